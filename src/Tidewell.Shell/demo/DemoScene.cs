using Tidewell.Engine;
using Tidewell.Skeleton;
using Tidewell.Ui;

namespace Tidewell.Shell;

/// <summary>
/// The demo scene built by code: a camera, the painted battlefield, the groups "hero" (facing right, on the left)
/// and "monster" (facing left, on the right) with a name, a health bar and a pointer box on each character, every
/// child already playing "idle", and the <see cref="Demo"/> driver.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const float ViewHeight = 12f;

    // Feet positions inside each group; the groups stand 6 units apart so that after walking 2 units each the
    // two lines face each other 2 units apart.
    private static readonly Vector3[] Places = [new(0f, 1.0f), new(-0.4f, -1.7f), new(0.2f, -4.4f)];
    private const float GroupOffset = 3f;
    private const float HorizonY = 2.9f;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Registers the scene if needed and loads it.</summary>
    public static void Load()
    {
        if (!SceneManager.IsRegistered(Name)) Register();
        SceneManager.LoadScene(Name);
    }

    /// <summary>The registered build: the whole cast, three heroes against three monsters.</summary>
    public static void Build() => Build(DemoCast.Heroes.Length, DemoCast.Monsters.Length);

    /// <summary>
    /// Builds the scene's objects with <paramref name="heroes"/> and <paramref name="monsters"/> characters (0 or
    /// more each); past the cast's size the cast repeats, each repeat a little further back.
    /// </summary>
    public static Demo Build(int heroes, int monsters)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(heroes);
        ArgumentOutOfRangeException.ThrowIfNegative(monsters);

        float cameraX = CameraX();
        var cameraObject = new SceneObject("Main Camera") { position = new Vector3(cameraX, 0f) };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.viewHeight = ViewHeight;
        camera.backgroundColor = new Color(0.36f, 0.52f, 0.40f);
        // The view's origin is the middle of the strip beside the card panel: the battlefield is painted there.
        float stripWidth = (UiRoot.DesignWidth - DemoPanelLayout.StripLeft) * ViewHeight / UiRoot.DesignHeight;
        DemoBackdrop.Build(Vector2.zero, stripWidth + 0.5f, ViewHeight, HorizonY);

        var skeletons = new Dictionary<string, SkeletonData>(StringComparer.Ordinal);
        Group(Demo.HeroGroupName, HeroType.Hero, -GroupOffset, heroes, skeletons);
        Group(Demo.MonsterGroupName, HeroType.Monster, GroupOffset, monsters, skeletons);

        return new SceneObject("Demo").AddComponent<Demo>();
    }

    /// <summary>Where the character at <paramref name="index"/> of its group stands once it has walked, in world units.</summary>
    public static Vector3 StandPoint(HeroType kind, int index)
    {
        float side = kind == HeroType.Hero ? -1f : 1f;
        return new Vector3(side * GroupOffset, 0f) + Place(index) + new Vector3(-side * 2f, 0f);
    }

    /// <summary>A world point as a pixel of a window of the design size, through the scene's camera.</summary>
    public static Vector2 DesignPixelOf(Vector3 world)
    {
        float pixelsPerUnit = UiRoot.DesignHeight / ViewHeight;
        return new Vector2(UiRoot.DesignWidth / 2f + (world.x - CameraX()) * pixelsPerUnit, UiRoot.DesignHeight / 2f - world.y * pixelsPerUnit);
    }

    private static Vector3 Place(int index) => Places[index % Places.Length] + new Vector3(-0.35f * (index / Places.Length), 0.25f * (index / Places.Length), 0f);

    private static void Group(string name, HeroType kind, float x, int count, Dictionary<string, SkeletonData> skeletons)
    {
        var group = new SceneObject(name) { position = new Vector3(x, 0f) };
        for (int i = 0; i < count; i++)
        {
            DemoCastMember member = DemoCast.For(kind, i);
            if (!skeletons.TryGetValue(member.SkeletonFile, out SkeletonData? data))
                skeletons[member.SkeletonFile] = data = SkeletonReader.ReadFile(Path.Combine(DataFolders.ProjectData, DemoCast.SkeletonFolder, member.SkeletonFile));
            var child = new SceneObject($"{name}{i + 1}") { position = group.position + Place(i) };
            child.SetParent(group);
            SkeletonAnimator animation = SkeletonAnimator.AddTo(child, data, "idle", loop: true);
            // Lower characters stand nearer the viewer and draw over the ones behind them; repeats stand behind.
            animation.meshRenderer.sortingOrder = i % Places.Length - 3 * (i / Places.Length);
            RectCollider2D box = child.AddComponent<RectCollider2D>();
            box.size = new Vector2(member.Width, member.Height);
            box.offset = new Vector2(0f, member.Height / 2f);
            DemoBadge.AddTo(child, member.DisplayName, member.Height);
        }
    }

    // Centres the view's origin on the strip the card panel leaves free, for the 16:9 design.
    private static float CameraX()
    {
        float viewWidth = ViewHeight * UiRoot.DesignWidth / UiRoot.DesignHeight;
        return -(DemoPanelLayout.StripCentre / UiRoot.DesignWidth - 0.5f) * viewWidth;
    }
}
