using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Shell;
using Tidewell.Ui;

namespace Tidewell.Bench.Demo;

/// <summary>
/// One frame of the demo scene without a window: with 200 characters (each a skeleton posed and drawn, with its
/// name, health bar and pointer box) against the same scene with none (backdrop, card panel and button only).
/// The ratio is what the characters cost. "Idle" holds every attack countdown, so the frames measured are the
/// steady ones, which allocate nothing; "Battle" lets the characters fight, and each attack and each hit-flash
/// routine allocates. The backend either drops the draw calls (the cost of the game's side of drawing) or is the
/// headless recorder of tests and --headless, which copies every call into a record.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBenchmarks
{
    public const int Characters = 200;
    private const float Dt = 1f / 30f;

    private IRenderBackend backend = null!;
    private RenderSystem renderSystem = null!;

    [Params("drop", "record")]
    public string Backend { get; set; } = "drop";

    [Params(false, true)]
    public bool Battle { get; set; }

    [GlobalSetup(Target = nameof(EmptyDemoFrame))]
    public void SetupEmpty() => Setup(0);

    [GlobalSetup(Target = nameof(DemoFrameWith200Characters))]
    public void SetupFull() => Setup(Characters);

    private void Setup(int characters)
    {
        EngineLoop.Reset();
        UiRoot.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        _ = new HeadlessHost();
        GameRandom.InitState(7);
        backend = Backend == "record" ? new HeadlessBackend() : new DroppingBackend();
        renderSystem = new RenderSystem(backend, static () => 0.0);
        renderSystem.Install();
        global::Tidewell.Shell.Demo demo = DemoScene.Build(characters / 2, characters - characters / 2);
        // Past the walk, and with the UI built and every text seen once.
        for (int i = 0; i < 90; i++)
        {
            Frame();
            if (!Battle) Hold(demo);
        }
    }

    private static void Hold(global::Tidewell.Shell.Demo demo)
    {
        foreach (global::Tidewell.Shell.Demo.DemoHero c in demo.heroObjs) c.countdown = 1000f;
        foreach (global::Tidewell.Shell.Demo.DemoHero c in demo.monsterObjs) c.countdown = 1000f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderSystem.Uninstall();
        backend.Dispose();
        UiRoot.Reset();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void EmptyDemoFrame() => Frame();

    [Benchmark]
    public void DemoFrameWith200Characters() => Frame();

    private void Frame()
    {
        backend.PollInput();
        EngineLoop.Step(Dt);
    }

    /// <summary>A backend with nothing behind it: it takes every draw call and keeps only a count.</summary>
    private sealed class DroppingBackend : IRenderBackend
    {
        private long work;

        public int Width => 1280;
        public int Height => 720;
        public bool ShouldClose => false;
        public Vector2 PointerPosition => default;
        public bool PointerButtonDown => false;
        public void PollInput() { }
        public void BeginFrame(Color background) => work++;
        public void DrawSprite(Texture texture, ScreenRect destination, Color tint, in Shading shading, bool flipX = false, bool flipY = false) => work++;
        public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> screenVertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, Color tint, in Shading shading) => work += triangles.Length;
        public void DrawRectangle(ScreenRect rect, Color color, float outline = 0f) => work++;
        public void DrawCircle(Vector2 center, float radius, Color color, float outline = 0f) => work++;
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => work++;
        public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) => work += text.Length;
        public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);
        public void EndFrame() { }
        public void SaveScreenshot(string path) { }
        public void Dispose() { }
    }
}
