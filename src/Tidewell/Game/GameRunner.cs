using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// Runs the game: applies the settings, opens the window (or the headless backend), builds the first scene and
/// runs paced frames until the frame budget is spent or the window closes, then saves the screenshot.
/// </summary>
public static class GameRunner
{
    /// <summary>Builds the first scene; the shell puts its start-up object here.</summary>
    public static Action? FirstScene { get; set; }

    public static int Run(GameSettings settings, TextWriter stderr, Action? buildFirstScene = null)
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
                (buildFirstScene ?? FirstScene ?? PlaceholderScene.Build)();
                RunFrames(backend, settings.Frames);
                if (settings.ScreenshotPath is { } path) backend.SaveScreenshot(path);
            }
            finally
            {
                renderSystem.Uninstall();
            }
        }
        return CommandLineApp.Success;
    }

    private static void Apply(GameSettings settings)
    {
        GameSettings.Current = settings;
        if (settings.PersistentData is { } persistent) DataFolders.PersistentData = persistent;
        if (settings.StreamingAssets is { } streaming) DataFolders.StreamingAssets = streaming;
        PlatformInfo.Current = settings.Platform;
        ChannelSettings.DefaultURL = settings.ChannelUrl ?? ChannelData.DefaultURL;
    }

    private static void RunFrames(IRenderBackend backend, int? frameBudget)
    {
        var pacer = new FramePacer();
        var screenSleep = new ScreenSleep();
        var clock = Stopwatch.StartNew();
        TimeSpan last = clock.Elapsed;
        for (int frame = 0; frameBudget is null || frame < frameBudget; frame++)
        {
            if (backend.ShouldClose) break;
            backend.PollInput();
            TimeSpan now = clock.Elapsed;
            // The first frame has no previous one to measure from: it gets one slot of the target rate.
            double delta = frame == 0 ? FramePacer.Period(EngineLoop.TargetFrameRate).TotalSeconds : (now - last).TotalSeconds;
            last = now;
            screenSleep.Apply(EngineLoop.SleepTimeout);
            EngineLoop.Step((float)delta);
            pacer.WaitForNextFrame(EngineLoop.TargetFrameRate);
        }
    }
}
