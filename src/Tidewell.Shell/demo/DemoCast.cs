namespace Tidewell.Shell;

/// <summary>One character of the demo: its skeleton file, the name shown over it and the box the pointer hits.</summary>
public sealed record DemoCastMember(string SkeletonFile, string DisplayName, float Width, float Height);

/// <summary>Who fights in the demo: three heroes and three monsters, each its own skeleton.</summary>
public static class DemoCast
{
    public const string SkeletonFolder = "Tidewell/bundle/skeletons";

    public static readonly DemoCastMember[] Heroes =
    [
        new("hero.json", "骑士 Knight", 0.9f, 1.95f),
        new("archer.json", "游侠 Ranger", 0.9f, 1.9f),
        new("mage.json", "法师 Mage", 0.9f, 2.05f),
    ];

    public static readonly DemoCastMember[] Monsters =
    [
        new("monster.json", "兽人 Orc", 1.0f, 1.95f),
        new("slime.json", "史莱姆 Slime", 1.0f, 1.0f),
        new("bat.json", "蝙蝠 Bat", 1.3f, 1.7f),
    ];

    /// <summary>The cast member that stands at <paramref name="index"/> of its group; larger groups repeat the cast.</summary>
    public static DemoCastMember For(HeroType kind, int index)
    {
        DemoCastMember[] cast = kind == HeroType.Hero ? Heroes : Monsters;
        return cast[index % cast.Length];
    }
}
