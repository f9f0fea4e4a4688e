/*
 * Starts the game through the command line, once with the demo scene for ten headless frames and
 * once with a scene name that does not exist. The game keeps its state in statics, so Reset runs
 * before and after each test to keep runs apart.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.App.Tests;

public sealed class DemoSceneRunTests : IDisposable
{
    public DemoSceneRunTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        EngineLoop.Reset();
        UiRoot.Reset();
        DataFolders.Reset();
        GameRunner.FirstScene = null;
        GameSettings.Current = new GameSettings();
        Tidewell.Shell.Demo.instance = null;
    }

    [Fact]
    public void TheDemoSceneRunsHeadless()
    {
        var stderr = new StringWriter();

        int code = CommandLineApp.Run(["--scene", "demo", "--headless", "--frames", "10"], new StringWriter(), stderr);

        // Written as True with a message so that a failing run shows its stderr.
        Assert.True(code == CommandLineApp.Success, stderr.ToString());
        Assert.Equal("Demo", SceneManager.ActiveSceneName);
        Assert.NotNull(Tidewell.Shell.Demo.instance);
        Assert.Equal(3, Tidewell.Shell.Demo.instance!.heroObjs.Count);
    }

    [Fact]
    public void AnUnknownSceneIsAUsageError()
    {
        // If the game did start, this would throw and the exit code would no longer be UsageError.
        GameRunner.FirstScene = () => Assert.Fail("the game must not start");

        int code = CommandLineApp.Run(["--scene", "nowhere", "--headless", "--frames", "1"], new StringWriter(), new StringWriter());

        Assert.Equal(CommandLineApp.UsageError, code);
    }
}
