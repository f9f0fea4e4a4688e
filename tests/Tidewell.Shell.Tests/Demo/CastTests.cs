/*
 * Checks the cast data and what each character carries in the scene. The first two tests read
 * skeleton files straight from the project data without building a scene; the last two start the
 * demo and follow health and badges through its characters. A frame is stepped before a badge is
 * read, because it takes its place and its shown health from the character as frames run.
 */
using Tidewell.Engine;
using Tidewell.Skeleton;
using DemoHero = Tidewell.Shell.Demo.DemoHero;

namespace Tidewell.Shell.Tests.Demo;

/// <summary>The cast as authored: six skeletons of their own, each able to play the demo, and the badge over each character.</summary>
public sealed class CastTests : DemoTest
{
    /// <summary>
    /// Gives one row for each cast member, as its side and its index within that side. The rows
    /// come from the cast arrays, so a member added there is tested without a change here.
    /// </summary>
    public static TheoryData<HeroType, int> Members()
    {
        var data = new TheoryData<HeroType, int>();
        for (int i = 0; i < DemoCast.Heroes.Length; i++) data.Add(HeroType.Hero, i);
        for (int i = 0; i < DemoCast.Monsters.Length; i++) data.Add(HeroType.Monster, i);
        return data;
    }

    private static SkeletonData Load(DemoCastMember member) =>
        SkeletonReader.ReadFile(Path.Combine(DataFolders.ProjectData, DemoCast.SkeletonFolder, member.SkeletonFile));

    [Theory]
    [MemberData(nameof(Members))]
    public void EachMemberHasTheAnimationsAndTheHitEventTheDemoPlays(HeroType kind, int index)
    {
        SkeletonData data = Load(DemoCast.For(kind, index));
        // The two sides name their attack differently, and the hit event may carry either of two
        // names. It must lie on the attack animation itself, not merely exist in the skeleton.
        string attack = kind == HeroType.Hero ? "attack" : "attack1";

        Assert.NotNull(data.FindAnimation("idle"));
        Assert.NotNull(data.FindAnimation("run"));
        Animation blow = Assert.IsType<Animation>(data.FindAnimation(attack));
        Assert.Contains(blow.Events, e => e.Data.Name is "atk" or "attack1");
    }

    [Fact]
    public void NoTwoMembersShareASkeletonOrItsShape()
    {
        DemoCastMember[] cast = [.. DemoCast.Heroes, .. DemoCast.Monsters];
        SkeletonData[] skeletons = cast.Select(Load).ToArray();

        Assert.Equal(cast.Length, cast.Select(m => m.SkeletonFile).Distinct().Count());
        Assert.Equal(cast.Length, cast.Select(m => m.DisplayName).Distinct().Count());
        // Different bones or different parts, not one skeleton tinted.
        string Shape(SkeletonData s) => string.Join(",", s.Bones.Select(b => b.Name)) + "|" + string.Join(",", s.Slots.Select(x => x.Name));
        Assert.Equal(cast.Length, skeletons.Select(Shape).Distinct().Count());
    }

    [Fact]
    public void EveryCharacterCarriesItsNameAHealthBarAndAPointerBoxAndTheBadgeFollowsIt()
    {
        Shell.Demo demo = Start(3, 3);
        DemoHero[] all = [.. demo.heroObjs, .. demo.monsterObjs];

        // Heroes come before monsters, each side in cast order, so this also fixes which member
        // takes which place.
        Assert.Equal(["骑士 Knight", "游侠 Ranger", "法师 Mage", "兽人 Orc", "史莱姆 Slime", "蝙蝠 Bat"], all.Select(c => c.displayName));
        foreach (DemoHero c in all)
        {
            Assert.NotNull(c.sceneObject.GetComponent<RectCollider2D>());
            DemoBadge badge = c.sceneObject.GetComponent<DemoBadge>()!;
            Frame();
            // The badge must sit more than one unit above the character's position and share its
            // x, even while the character is walking.
            Assert.True(badge.top.y > c.sceneObject.position.y + 1f);
            Assert.Equal(c.sceneObject.position.x, badge.top.x, 3);
        }
    }

    [Fact]
    public void EachBlowTakesItsShareOfHealthAndAKnockedOutCharacterGetsUpWhole()
    {
        Shell.Demo demo = Start(1, 1);
        DemoHero monster = demo.monsterObjs[0];
        DemoBadge badge = monster.sceneObject.GetComponent<DemoBadge>()!;

        // Restarting the flash is also what takes health away, so each call here stands for one
        // blow.
        monster.RestartFlash();
        Frame();
        Assert.Equal(DemoHero.MaxHealth - DemoHero.HitDamage, monster.health);
        Assert.Equal(monster.health / DemoHero.MaxHealth, badge.shownHealth, 3);

        // Rounding up counts a last, partial blow: 100 health at 30 a blow would need 4. One has
        // been dealt already, so the loop starts at 1, and its final blow brings health back to
        // full instead of leaving it at zero.
        int blowsToKnockOut = (int)MathF.Ceiling(DemoHero.MaxHealth / DemoHero.HitDamage);
        for (int i = 1; i < blowsToKnockOut; i++) monster.RestartFlash();
        Frame();
        Assert.Equal(DemoHero.MaxHealth, monster.health);
        Assert.Equal(1f, badge.shownHealth, 3);
    }
}
