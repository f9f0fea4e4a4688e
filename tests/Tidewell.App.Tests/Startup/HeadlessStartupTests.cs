using Tidewell.App;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.Startup;

/// <summary>
/// The game as shipped by the build: the bundle and public key beside the executable, the first scene's AppMain,
/// the sample module's entry points run by the interpreter.
/// </summary>
public sealed class HeadlessStartupTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly string persistent = Directory.CreateTempSubdirectory("tidewell-app-").FullName;
    private readonly PatchLoop.ServedBuild channel;

    public HeadlessStartupTests()
    {
        Reset();
        EngineLog.AddSink(log);
        // The module's patch check asks the channel first: a build with nothing new keeps these runs about start-up.
        File.WriteAllText(Path.Combine(persistent, "PatchData"), "<PatchData Build=\"empty\"><Bundles /></PatchData>");
        channel = new PatchLoop.ServedBuild(persistent);
    }

    public void Dispose()
    {
        channel.Dispose();
        EngineLog.RemoveSink(log);
        Reset();
        Directory.Delete(persistent, recursive: true);
    }

    private static void Reset()
    {
        EngineLoop.Reset();
        DataFolders.Reset();
        PlatformInfo.Reset();
        JavaBridge.Clear();
        Pellar.ResetInstance();
    }

    // GameStart waits for the channel's patch list over HTTP: three seconds of frames leave room for a slow first request.
    private int Run(params string[] extra)
    {
        var stderr = new StringWriter();
        int code = CommandLineApp.Run(["--headless", "--frames", "90", "--persistent-data", persistent, "--channel-url", channel.BaseUrl, .. extra], new StringWriter(), stderr);
        Assert.Equal("", stderr.ToString());
        return code;
    }

    private string[] Infos => log.Texts(LogLevel.Info).ToArray();

    [Fact]
    public void TheShippedModuleStartsAndRunsItsEntryPoints()
    {
        Assert.Equal(CommandLineApp.Success, Run());

        string shipped = DataFolders.StreamingAssets + "/AssetBundles/dll/hotfix";
        Assert.Contains(DataFolders.PersistentData + "/AssetBundles/dll/hotfix||False", Infos);
        Assert.Contains(shipped + "||True", Infos);
        Assert.Contains("找到了 dll:" + shipped, Infos);
        Assert.Contains("-----目前脚本处于正式环境-----", Infos);
        Assert.Single(Infos, l => l.StartsWith("CheckHotFix:"));
        Assert.Single(Infos, l => l == "GameStart: 游戏开始");
        Assert.True(Array.FindIndex(Infos, l => l.StartsWith("CheckHotFix:")) < Array.IndexOf(Infos, "GameStart: 游戏开始"));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Exception));
        Assert.Equal(30, EngineLoop.TargetFrameRate);
    }

    [Fact]
    public void AsAndroidTheUnsetChannelBecomesTheInsideTestChannelWithSymbols()
    {
        Assert.Equal(CommandLineApp.Success, Run("--platform", "android"));

        Assert.Contains("当前是测试渠道", Infos);
        Assert.Contains(Infos, l => l.StartsWith("CheckHotFix:") && l.Contains("insideTV") && l.Contains("1.0.0"));
        Assert.Contains("GameStart: 游戏开始", Infos);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void UnderTheEditorTheModuleComesFromTheProjectFiles()
    {
        Assert.Equal(CommandLineApp.Success, Run("--editor"));

        Assert.Contains("-----目前脚本处于Editor环境-----", Infos);
        Assert.Contains("GameStart: 游戏开始", Infos);
    }
}
