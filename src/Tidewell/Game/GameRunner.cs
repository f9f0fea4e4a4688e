using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// Runs the game: applies the settings, opens the window (or the headless backend), builds the first scene and
/// runs paced frames until the frame budget is spent or the window closes, then saves the screenshot.
/// </summary>
public static class GameRunner
{
    /// <summary>Builds the first scene; null builds the shell's, which shows the placeholder when no module could be loaded.</summary>
    public static Action? FirstScene { get; set; }

    public static int Run(GameSettings settings, TextWriter stderr, Action? buildFirstScene = null) =>
        Run(settings, stderr, buildFirstScene, new FramePacer());

    /// <param name="pacer">Holds frames to the target rate; tests give it a hand-driven clock.</param>
    internal static int Run(GameSettings settings, TextWriter stderr, Action? buildFirstScene, FramePacer pacer)
    {
        Apply(settings);

        IRenderBackend backend;
        try
        {
            backend = settings.Headless ? new HeadlessBackend() : new WindowBackend();
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"tidewell: cannot open the game window: {e.Message}. Run with --headless, or under a virtual X display (Xvfb): xvfb-run -a tidewell ...");
            return CommandLineApp.Failure;
        }

        using (backend)
        {
            var renderSystem = new RenderSystem(backend);
            renderSystem.Install();
            try
            {
                (buildFirstScene ?? SampleScene(settings) ?? FirstScene ?? BuildShellScene)();
                RunFrames(backend, settings.Frames, pacer);
                if (settings.ScreenshotPath is { } path) backend.SaveScreenshot(path);
            }
            finally
            {
                renderSystem.Uninstall();
            }
        }
        return CommandLineApp.Success;
    }

    private static Action? SampleScene(GameSettings settings) =>
        settings.Scene == GameSettings.DemoScene ? Tidewell.Shell.DemoScene.Load : null;

    // The hot-fix module opens the game's scenes; without one the placeholder says why there is no game.
    private static void BuildShellScene() => Tidewell.Shell.ShellScene.Build(PlaceholderScene.Build, GameSettings.Current.Watch);

    private static void Apply(GameSettings settings)
    {
        GameSettings.Current = settings;
        if (settings.PersistentData is { } persistent) DataFolders.PersistentData = persistent;
        if (settings.StreamingAssets is { } streaming) DataFolders.StreamingAssets = streaming;
        if (settings.ProjectData is { } project) DataFolders.ProjectData = project;
        PlatformInfo.Current = settings.Platform;
        ChannelSettings.DefaultURL = settings.ChannelUrl ?? ChannelData.DefaultURL;
        // On Android the Java side answers the SDK's calls; here a simulated SDK stands in for it.
        if (settings.Platform == RuntimePlatform.Android) SimulatedPellarJni.Register();
    }

    // Both backends go through the same pacing, so headless runs give asynchronous work the wall time a window would.
    private static void RunFrames(IRenderBackend backend, int? frameBudget, FramePacer pacer)
    {
        var screenSleep = new ScreenSleep();
        // Ctrl+C ends the run like closing the window does, so the screenshot is still written.
        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            Loop(backend, frameBudget, pacer, screenSleep, () => interrupted);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static void Loop(IRenderBackend backend, int? frameBudget, FramePacer pacer, ScreenSleep screenSleep, Func<bool> interrupted)
    {
        TimeSpan last = pacer.Now;
        for (int frame = 0; frameBudget is null || frame < frameBudget; frame++)
        {
            if (backend.ShouldClose || interrupted()) break;
            backend.PollInput();
            TimeSpan now = pacer.Now;
            // The first frame has no previous one to measure from: it gets one slot of the target rate.
            double delta = frame == 0 ? FramePacer.Period(EngineLoop.TargetFrameRate).TotalSeconds : (now - last).TotalSeconds;
            last = now;
            screenSleep.Apply(EngineLoop.SleepTimeout);
            EngineLoop.Step((float)delta);
            pacer.WaitForNextFrame(EngineLoop.TargetFrameRate);
        }
    }
}
