using Tidewell.Engine;
using Tidewell.Skeleton;

namespace Tidewell.Shell;

/// <summary>
/// The demo scene's driver: heroes and monsters walk towards each other, stand, attack at random intervals and
/// flash when hit; a card panel shows a 5 × 5 grid of hero cards that a button reshuffles.
/// </summary>
public partial class Demo : BehaviourComponent
{
    public const string HeroGroupName = "hero";
    public const string MonsterGroupName = "monster";

    /// <summary>The demo that started last; it hosts the characters' flash routines.</summary>
    public static Demo? instance;

    public List<DemoHero> heroObjs = new();
    public List<DemoHero> monsterObjs = new();

    public override void Start()
    {
        instance = this;
        Collect(HeroGroupName, HeroType.Hero, heroObjs);
        Collect(MonsterGroupName, HeroType.Monster, monsterObjs);
        foreach (DemoHero hero in heroObjs) hero.Start(RandomOf(monsterObjs));
        foreach (DemoHero monster in monsterObjs) monster.Start(RandomOf(heroObjs));
        InitUI();
    }

    public override void Update()
    {
        foreach (DemoHero hero in heroObjs) hero.Update();
        foreach (DemoHero monster in monsterObjs) monster.Update();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // A missing group or a child without a skeleton is skipped with a warning, so a half-built scene still runs.
    private static void Collect(string groupName, HeroType kind, List<DemoHero> into)
    {
        SceneObject? group = SceneObject.Find(groupName);
        if (group is null)
        {
            EngineLog.Warning($"Demo: no scene object \"{groupName}\"; the group stays empty.");
            return;
        }
        foreach (SceneObject child in group.children)
        {
            SkeletonAnimator? animation = child.GetComponent<SkeletonAnimator>();
            if (animation is null || animation.skeletonData is null)
            {
                EngineLog.Warning($"Demo: \"{groupName}/{child.name}\" has no skeleton animation; it is left out.");
                continue;
            }
            into.Add(new DemoHero(animation, kind));
        }
    }

    // With no opponents a character still walks and attacks; its blows just hit nobody.
    private static DemoHero? RandomOf(List<DemoHero> group) =>
        group.Count == 0 ? null : group[GameRandom.Range(0, group.Count)];
}
