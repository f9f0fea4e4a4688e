/*
 * Checks how the channel URL option reaches new ChannelData objects, and which values the setting
 * rejects. UrlSeenByTheGame parses options as the command line would, runs the game in this
 * process for zero frames, and reads the URL from inside the first scene. The settings are static,
 * so they are reset before and after each test.
 */
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

public sealed class ChannelUrlTests : IDisposable
{
    public ChannelUrlTests()
    {
        EngineLoop.Reset();
        ChannelSettings.Reset(); // game runs of other tests leave their served URL behind
    }

    /// <summary>
    /// The runs also touch the data folders and the engine loop, so those are reset too, or later
    /// tests in this process would start with leftovers.
    /// </summary>
    public void Dispose()
    {
        ChannelSettings.Reset();
        DataFolders.Reset();
        EngineLoop.Reset();
    }

    private static string? UrlSeenByTheGame(params string[] options)
    {
        string? seen = null;
        // The URL must be read inside the callback, while the run's settings are in force. If the
        // scene never ran, the result would stay null.
        ParseAndRun(options, () => seen = new ChannelData().URL);
        return seen;
    }

    private static void ParseAndRun(string[] options, Action firstScene)
    {
        System.CommandLine.RootCommand root = new();
        RunGameCommand.Configure(root, TextWriter.Null, TextWriter.Null);
        // The fixed options come first: no window and zero frames, so the run ends right after the
        // first scene.
        GameSettings settings = RunGameCommand.ReadSettings(root.Parse(["--headless", "--frames", "0", .. options]));
        Assert.Equal(CommandLineApp.Success, GameRunner.Run(settings, TextWriter.Null, firstScene));
    }

    [Fact]
    public void ChannelUrlOptionBecomesTheDefaultUrlOfNewChannelsAndItsAbsenceKeepsTheShippedOne()
    {
        // The trailing slash is removed: .../AssetBundles/ is read back as .../AssetBundles. The
        // next run in the same process has no option and must not inherit port 8123.
        Assert.Equal("http://127.0.0.1:8123/AssetBundles", UrlSeenByTheGame("--channel-url", "http://127.0.0.1:8123/AssetBundles/"));
        Assert.Equal(ChannelData.DefaultURL, UrlSeenByTheGame());
        Assert.Equal("http://127.0.0.1:8000/AssetBundles", ChannelData.DefaultURL);
    }

    [Theory]
    [InlineData("AssetBundles")]
    [InlineData("ftp://127.0.0.1/AssetBundles")]
    [InlineData("file:///tmp/AssetBundles")]
    public void SettingRefusesWhatIsNoWebUrl(string value)
    {
        // A relative path, ftp and file are all refused, and the assignment must throw before it
        // stores anything, so the shipped URL is still in place.
        Assert.Throws<ArgumentException>(() => ChannelSettings.DefaultURL = value);
        Assert.Equal(ChannelData.DefaultURL, ChannelSettings.DefaultURL);
    }
}
