/*
 * Checks how the demo's characters choose targets, walk, attack and flash when hit. Tests start a
 * scene, often place characters with Stand, and set countdown by hand: a tiny value makes an
 * attack due in the next frame, a huge one keeps it away. The outcome is read from the playing
 * animation, the positions and the fill phase of the mesh, which is 0.5 during a flash and 0
 * otherwise.
 */
using Tidewell.Engine;
using DemoHero = Tidewell.Shell.Demo.DemoHero;

namespace Tidewell.Shell.Tests.Demo;

public sealed class CharacterTests : DemoTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WithTwoHeroesAndOneMonsterBothHeroesTargetTheMonsterAndItTargetsOneOfThem(int seed)
    {
        // This replaces the base class's seed before the scene starts, so the monster's choice
        // between two heroes is tried under several random sequences.
        GameRandom.InitState(seed);
        Shell.Demo demo = Start(2, 1);

        Assert.Same(demo, Shell.Demo.instance);
        Assert.Equal(2, demo.heroObjs.Count);
        DemoHero monster = Assert.Single(demo.monsterObjs);
        Assert.All(demo.heroObjs, h => Assert.Same(monster, h.target));
        Assert.Contains(monster.target!, demo.heroObjs);
    }

    [Fact]
    public void CharactersWalkTwoUnitsTowardsTheOtherSide()
    {
        // The scene is built without Start, because Start also runs the first frame and the
        // starting positions must be read before it.
        Shell.Demo demo = DemoScene.Build(1, 1);
        Vector3 heroFrom = SceneObject.Find("hero")!.children[0].position;
        Vector3 monsterFrom = SceneObject.Find("monster")!.children[0].position;
        Frame();
        DemoHero hero = demo.heroObjs[0], monster = demo.monsterObjs[0];

        Assert.Equal(2f, hero.walkTarget.x - heroFrom.x, 2);
        Assert.Equal(-2f, monster.walkTarget.x - monsterFrom.x, 2);
        // Ninety frames of 1/30 s give three seconds to cover the two units; 0.1 from the target
        // counts as arrived.
        for (int i = 0; i < 90; i++) Frame();

        Assert.True(Vector3.Distance(hero.skeleton.sceneObject.position, hero.walkTarget) <= 0.1f);
        Assert.True(Vector3.Distance(monster.skeleton.sceneObject.position, monster.walkTarget) <= 0.1f);
    }

    [Theory]
    [InlineData(1000f, "idle")]
    [InlineData(0.001f, "attack")]
    public void AHeroReachingItsTargetStopsRunningOnTheNextStandingFrameUnlessItsAttackIsDue(float countdownOnArrival, string next)
    {
        Shell.Demo demo = Start(1, 1);
        DemoHero hero = demo.heroObjs[0];
        // The limit of 200 frames keeps the loop from running forever. "run" is checked after the
        // arriving frame too, so the change of animation belongs to the frame after it.
        for (int i = 0; i < 200 && Vector3.Distance(hero.skeleton.sceneObject.position, hero.walkTarget) > 0.1f; i++)
        {
            Frame();
            Assert.Equal("run", Playing(hero));
        }
        // A countdown of 0.001 runs out within the next 1/30 s frame, so the attack takes the
        // place of idle; 1000 leaves idle as the only choice.
        hero.countdown = countdownOnArrival;

        Frame();

        Assert.Equal(next, Playing(hero));
    }

    [Theory]
    [InlineData(HeroType.Hero, "attack")]
    [InlineData(HeroType.Monster, "attack1")]
    public void AnAttackPlaysOnceAndFallsBackToALoopingIdle(HeroType kind, string attack)
    {
        Shell.Demo demo = Start(1, 1);
        DemoHero character = kind == HeroType.Hero ? demo.heroObjs[0] : demo.monsterObjs[0];
        Stand(character, countdown: 0.001f);

        Frame();

        Assert.Equal(attack, Playing(character));
        Assert.False(Current(character).Loop);
        // Starting an attack also sets the wait before the next one, between 3 and 7 seconds.
        Assert.InRange(character.countdown, 3f, 7f);

        // A long countdown keeps a second attack from starting before the fall back to idle can be
        // seen. The loop allows five seconds for the attack to finish.
        character.countdown = 1000f;
        for (int i = 0; i < 150 && Playing(character) == attack; i++) Frame();
        Assert.Equal("idle", Playing(character));
        Assert.True(Current(character).Loop);
    }

    [Fact]
    public void AnAttackEventWhileTheTargetFlashesKeepsItFlashingForAFifthOfASecondFromTheNewEvent()
    {
        Shell.Demo demo = Start(2, 1);
        DemoHero first = demo.heroObjs[0], second = demo.heroObjs[1], monster = demo.monsterObjs[0];
        Stand(monster);
        var hits = new List<float>();
        foreach (DemoHero hero in demo.heroObjs)
        {
            Stand(hero);
            // Records the scaled time of each "atk" event, which is the moment a blow lands rather
            // than the moment the attack starts.
            hero.skeleton.state.Event += (_, e) => { if (e.Data.Name == "atk") hits.Add(GameTime.time); };
        }

        // The second blow lands 0.1 s after the first.
        first.countdown = 0.001f;
        Frame(0.05f);
        Frame(0.05f);
        second.countdown = 0.001f;
        for (int i = 0; i < 100 && hits.Count < 2; i++)
        {
            Frame(0.05f);
            // Between the two blows the monster must stay lit without a gap.
            if (hits.Count == 1) Assert.Equal(0.5f, FillPhase(monster));
        }
        Assert.Equal(2, hits.Count);
        Assert.Equal(0.1f, hits[1] - hits[0], 3);

        // Past the first flash's end, still lit by the second.
        while (GameTime.time < hits[0] + 0.25f) Frame(0.05f);
        Assert.Equal(0.5f, FillPhase(monster));

        while (GameTime.time < hits[1] + 0.25f) Frame(0.05f);
        Assert.Equal(0f, FillPhase(monster));
        // The attacker must stay unlit, since only the target of a blow flashes.
        Assert.Equal(0f, FillPhase(first));
    }

    [Fact]
    public void AtTimeScaleZeroNothingMovesNoCountdownRunsAndAFlashDoesNotEnd()
    {
        Shell.Demo demo = Start(1, 1);
        DemoHero hero = demo.heroObjs[0], monster = demo.monsterObjs[0];
        // The monster stands with a short countdown and a flash just begun, while the hero is left
        // walking, so one run covers waiting, flashing and moving. The 60 frames below last two
        // seconds, enough for all three to change if they used real time.
        Stand(monster, countdown: 0.5f);
        monster.RestartFlash();
        Vector3 heroAt = hero.skeleton.sceneObject.position;
        float heroCountdown = hero.countdown;
        string monsterPlays = Playing(monster);

        GameTime.timeScale = 0f;
        for (int i = 0; i < 60; i++) Frame();

        Assert.Equal(heroAt, hero.skeleton.sceneObject.position);
        Assert.Equal(heroCountdown, hero.countdown);
        Assert.Equal(0.5f, monster.countdown);
        Assert.Equal(monsterPlays, Playing(monster));
        Assert.Equal(0.5f, FillPhase(monster));

        GameTime.timeScale = 1f;
        // Ten frames are a third of a second: longer than the 0.2 s flash, yet shorter than the
        // monster's 0.5 s countdown.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0f, FillPhase(monster));
        Assert.NotEqual(heroAt, hero.skeleton.sceneObject.position);
    }
}
