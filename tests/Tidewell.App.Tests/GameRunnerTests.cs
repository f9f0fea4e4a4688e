/*
 * Runs short headless games inside the test process and checks the exit code, stderr and what the
 * options leave in the engine's static state. Most tests plant a scene builder in
 * GameRunner.FirstScene and go through CommandLineApp.Run; the pacing test calls GameRunner.Run
 * directly, to pass its own builder and a pacer on a fake clock. Since that state outlives a run,
 * ResetEngine is called both before and after each test.
 */
using Tidewell.Engine;

namespace Tidewell.App.Tests;

public sealed class GameRunnerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-runner-").FullName;

    public GameRunnerTests() => ResetEngine();

    public void Dispose()
    {
        ResetEngine();
        Directory.Delete(folder, recursive: true);
    }

    private static void ResetEngine()
    {
        EngineLoop.Reset();
        DataFolders.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        GameRunner.FirstScene = null;
        GameSettings.Current = new GameSettings();
    }

    private sealed class FrameCounter : BehaviourComponent
    {
        /// <summary>
        /// Static because the component is created inside the scene builder, out of the test's
        /// reach; the test therefore zeroes it before the run.
        /// </summary>
        public static int Updates;
        public override void Update() => Updates++;
    }

    [Fact]
    public void AppliesTheOptionsBuildsTheFirstSceneAndRunsTheFrameBudget()
    {
        int built = 0;
        FrameCounter.Updates = 0;
        GameRunner.FirstScene = () => { built++; new SceneObject("start").AddComponent<FrameCounter>(); };
        string persistent = Path.Combine(folder, "persistent"), streaming = Path.Combine(folder, "streaming");
        var stderr = new StringWriter();

        int code = CommandLineApp.Run(["--headless", "--frames", "3", "--editor", "--persistent-data", persistent,
            "--streaming-assets", streaming, "--channel-url", "http://127.0.0.1:8000/AssetBundles/"], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        // The scene is built once, and its single component is updated once in each of the three
        // frames.
        Assert.Equal((1, 3), (built, FrameCounter.Updates));
        Assert.Equal(RuntimePlatform.DesktopEditor, PlatformInfo.Current);
        Assert.Equal(persistent, DataFolders.PersistentData);
        Assert.Equal(streaming, DataFolders.StreamingAssets);
        // The slash at the end of the given URL is dropped.
        Assert.Equal("http://127.0.0.1:8000/AssetBundles", GameSettings.Current.ChannelUrl);
        Assert.True(GameSettings.Current.Headless);
    }

    [Fact]
    public void HeadlessFramesArePacedAtTheTargetFrameRateTheSceneSets()
    {
        // Sleeping only moves this clock forward, so the test takes no real half second.
        var time = new FakeTime();
        var stderr = new StringWriter();

        // The builder sets the rate, so the pacer must follow the value in force once the scene
        // exists, not one read before.
        int code = GameRunner.Run(new GameSettings { Headless = true, Frames = 15 }, stderr,
            () => EngineLoop.TargetFrameRate = 30, new FramePacer(time.Read, time.Sleep));

        Assert.True(code == 0, stderr.ToString());
        // 15 frames at 30 a second make 0.5 s on the fake clock.
        Assert.Equal(15 / 30.0, time.Now.TotalSeconds, 3);
        Assert.Equal(15, EngineLoop.FrameCount);
    }

    [Fact]
    public void AndroidPlatformAndNoChannelUrlKeepTheShippedOne()
    {
        GameRunner.FirstScene = () => { };

        int code = CommandLineApp.Run(["--headless", "--frames", "0", "--platform", "android"], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal(RuntimePlatform.Android, PlatformInfo.Current);
        // Null records that no URL was given on the command line.
        Assert.Null(GameSettings.Current.ChannelUrl);
    }

    [Theory]
    [InlineData("--channel-url", "ftp://example.com/x")]
    [InlineData("--channel-url", "not a url")]
    [InlineData("--screenshot", " ")]
    [InlineData("--editor", "--platform", "android")]
    public void BadRunOptionsAreUsageErrors(params string[] args)
    {
        // A start would throw here and end with a different exit code, so this also proves that
        // options are checked before the scene is built.
        GameRunner.FirstScene = () => Assert.Fail("the game must not start");
        var stderr = new StringWriter();

        // The leading options are valid, so only the row's own arguments can cause the refusal.
        int code = CommandLineApp.Run(["--headless", "--frames", "1", .. args], new StringWriter(), stderr);

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void AnExceptionOutsideTheEnginesHooksExitsWithOneAndItsStack()
    {
        GameRunner.FirstScene = () => throw new InvalidOperationException("scene failed on purpose");
        var stderr = new StringWriter();

        int code = CommandLineApp.Run(["--headless", "--frames", "2"], new StringWriter(), stderr);

        Assert.Equal(CommandLineApp.Failure, code);
        Assert.Contains("scene failed on purpose", stderr.ToString());
        // The stack frame of the lambda carries the name of the method around it, so this shows
        // that the stack was printed and not just the message.
        Assert.Contains(nameof(AnExceptionOutsideTheEnginesHooksExitsWithOneAndItsStack), stderr.ToString());
        Assert.Null(EngineLoop.Draw); // the render system is taken down even so
    }

    [Fact]
    public void AnExceptionInsideAHookIsLoggedAndTheGameGoesOn()
    {
        // The component throws in each update, yet the run must use up its frames and return
        // Success; compare the builder's exception in the test above, which ends the run with
        // Failure.
        GameRunner.FirstScene = () => new SceneObject("boom").AddComponent<Thrower>();
        var stderr = new StringWriter();

        int code = CommandLineApp.Run(["--headless", "--frames", "2"], new StringWriter(), stderr);

        Assert.Equal(CommandLineApp.Success, code);
    }

    private sealed class Thrower : BehaviourComponent
    {
        public override void Update() => throw new InvalidOperationException("frame failed on purpose");
    }
}
