using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Shell;
using Tidewell.Ui;

namespace Tidewell.App.Tests.GameStart;

/// <summary>
/// The shipped game run headless frame by frame, as the runner does it: the first scene, the shipped module in
/// the interpreter, a channel with nothing new, the log captured. Frames of 1/30 s on a hand-driven clock; the
/// HTTP answers arrive on their own time, so waits loop on frames with a wall-clock limit.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 30f;

    public readonly MemoryLogSink Log = new();
    public readonly HeadlessBackend Backend = new();
    public string? NoModuleReason;
    private readonly string persistent = Directory.CreateTempSubdirectory("tidewell-gamestart-").FullName;
    private readonly PatchLoop.ServedBuild channel;
    private readonly RenderSystem renderSystem;
    private readonly HeadlessHost host;

    public HeadlessGame(RuntimePlatform platform, string? streamingAssets = null)
    {
        Reset();
        EngineLog.AddSink(Log);
        File.WriteAllText(Path.Combine(persistent, "PatchData"), "<PatchData Build=\"empty\"><Bundles /></PatchData>");
        channel = new PatchLoop.ServedBuild(persistent);
        DataFolders.PersistentData = persistent;
        if (streamingAssets is not null) DataFolders.StreamingAssets = streamingAssets;
        PlatformInfo.Current = platform;
        ChannelSettings.DefaultURL = channel.BaseUrl;
        if (platform == RuntimePlatform.Android) SimulatedPellarJni.Register();
        renderSystem = new RenderSystem(Backend);
        renderSystem.Install();
        host = new HeadlessHost();
        ShellScene.Build(why => NoModuleReason = why);
    }

    public string[] Infos => Log.Texts(LogLevel.Info).ToArray();
    public string[] Errors => Log.Texts(LogLevel.Error).Concat(Log.Texts(LogLevel.Exception)).ToArray();

    /// <summary>The status line the module shows on the UI root, or null when there is none.</summary>
    public string? StatusLine => UiRoot.instance.children.OfType<UiText>().FirstOrDefault(t => t.name == "statusLine")?.text;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Backend.PollInput();
            host.StepFrame(Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after 15 s of wall time.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
                Assert.Fail($"{what} did not happen; log:\n{string.Join("\n", Log.Entries.Select(e => e.Level + " " + e.Text))}");
            Step();
            Thread.Sleep(2);
        }
    }

    public bool Logged(string line) => Log.Entries.Any(e => e.Text == line);

    public bool LoggedStart(string prefix) => Log.Entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>A press and release of the pointer at a world point, one frame each.</summary>
    public void Click(Vector3 world)
    {
        Vector2 pixel = DemoScene.DesignPixelOf(world);
        Backend.SetPointer(pixel, true);
        Step();
        Backend.SetPointer(pixel, false);
        Step();
    }

    public void Dispose()
    {
        renderSystem.Uninstall();
        channel.Dispose();
        EngineLog.RemoveSink(Log);
        Reset();
        Directory.Delete(persistent, recursive: true);
    }

    private static void Reset()
    {
        EngineLoop.Reset();
        UiRoot.Reset();
        DataFolders.Reset();
        PlatformInfo.Reset();
        JavaBridge.Clear();
        Pellar.ResetInstance();
        Tidewell.Shell.Demo.instance = null;
    }
}
