using Tidewell.Engine;
using Tidewell.Skeleton;
using Tidewell.Ui;

namespace Tidewell.Shell;

/// <summary>
/// The demo scene built by code: a camera, the groups "hero" (facing right, on the left) and "monster" (facing
/// left, on the right), each child already playing "idle", and the <see cref="Demo"/> driver.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string HeroSkeletonPath = "Tidewell/bundle/skeletons/hero.json";
    public const string MonsterSkeletonPath = "Tidewell/bundle/skeletons/monster.json";

    public const float ViewHeight = 12f;

    // Feet positions inside each group; the groups stand 6 units apart so that after walking 2 units each the
    // two lines face each other 2 units apart.
    private static readonly Vector3[] Places = [new(0f, 1.6f), new(-0.4f, -1.2f), new(0.2f, -4f)];
    private const float GroupOffset = 3f;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Registers the scene if needed and loads it.</summary>
    public static void Load()
    {
        if (!SceneManager.IsRegistered(Name)) Register();
        SceneManager.LoadScene(Name);
    }

    /// <summary>The registered build: three heroes against two monsters.</summary>
    public static void Build() => Build(3, 2);

    /// <summary>Builds the scene's objects with 1 to 3 <paramref name="heroes"/> and 1 to 3 <paramref name="monsters"/>.</summary>
    public static Demo Build(int heroes, int monsters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(heroes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(heroes, Places.Length);
        ArgumentOutOfRangeException.ThrowIfLessThan(monsters, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(monsters, Places.Length);

        var cameraObject = new SceneObject("Main Camera") { position = new Vector3(CameraX(), 0f) };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.viewHeight = ViewHeight;
        camera.backgroundColor = new Color(0.36f, 0.52f, 0.40f);

        Group(Demo.HeroGroupName, SkeletonReader.ReadFile(Path.Combine(DataFolders.ProjectData, HeroSkeletonPath)), -GroupOffset, heroes);
        Group(Demo.MonsterGroupName, SkeletonReader.ReadFile(Path.Combine(DataFolders.ProjectData, MonsterSkeletonPath)), GroupOffset, monsters);

        return new SceneObject("Demo").AddComponent<Demo>();
    }

    private static void Group(string name, SkeletonData data, float x, int count)
    {
        var group = new SceneObject(name) { position = new Vector3(x, 0f) };
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject($"{name}{i + 1}") { position = group.position + Places[i] };
            child.SetParent(group);
            SkeletonAnimator animation = SkeletonAnimator.AddTo(child, data, "idle", loop: true);
            // Lower characters stand nearer the viewer and draw over the ones behind them.
            animation.meshRenderer.sortingOrder = i;
        }
    }

    // Centres the view's origin on the strip the card panel leaves free, for the 16:9 design.
    private static float CameraX()
    {
        float viewWidth = ViewHeight * UiRoot.DesignWidth / UiRoot.DesignHeight;
        return -(DemoPanelLayout.StripCentre / UiRoot.DesignWidth - 0.5f) * viewWidth;
    }
}
