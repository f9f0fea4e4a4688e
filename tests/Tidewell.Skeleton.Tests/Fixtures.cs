using Tidewell.Engine;

namespace Tidewell.Skeleton.Tests;

/// <summary>
/// A two-bone arm: "root" at the origin and "arm" one unit to its right, with a 1 × 0.2 bar centred half a unit
/// along the arm. "swing" turns the root 0° → 90° over 1 s; "hit" keys "atk" at 0.25 s and lasts 0.5 s;
/// "tick" loops over 1 s with "tick" keyed at 0.5 s.
/// </summary>
internal static class Fixtures
{
    public const string ArmJson = """
    {
      "name": "arm",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1 }
      ],
      "slots": [
        { "name": "bar", "bone": "arm", "attachment": { "type": "rect", "x": 0.5, "width": 1, "height": 0.2, "color": "#ff0000" } }
      ],
      "animations": [
        { "name": "swing", "duration": 1, "bones": [ { "bone": "root", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] },
        { "name": "hit", "duration": 0.5, "events": [ { "time": 0.25, "name": "atk" } ] },
        { "name": "tick", "duration": 1, "events": [ { "time": 0.5, "name": "tick" } ] }
      ]
    }
    """;

    public static SkeletonData Arm() => SkeletonReader.Read(ArmJson, "arm.json");

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidewell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test output.");
    }

    public static string SkeletonPath(string name) =>
        Path.Combine(RepositoryRoot(), "Assets", "Tidewell", "bundle", "skeletons", name + ".json");
}

/// <summary>A clean engine with a headless render system and a camera at the origin, 10 units tall on 1280 × 720.</summary>
public abstract class SkeletonTest : IDisposable
{
    protected readonly HeadlessBackend Backend = new();
    protected readonly HeadlessHost Host;
    protected readonly RenderSystem Render;

    protected SkeletonTest()
    {
        EngineLoop.Reset();
        Host = new HeadlessHost();
        Render = new RenderSystem(Backend, () => Host.Clock.ElapsedSeconds);
        Render.Install();
        new SceneObject("Camera").AddComponent<Camera>();
    }

    public virtual void Dispose()
    {
        Render.Uninstall();
        EngineLoop.Reset();
    }

    protected void Frame(float deltaTime = 1f / 30) => Host.StepFrame(deltaTime);
}
