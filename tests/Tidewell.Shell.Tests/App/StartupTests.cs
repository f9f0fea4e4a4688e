/*
 * Follows AppMain from creation through the first frame, in which it looks for a hot-fix bundle,
 * loads the module, runs the registrations and calls CheckHotFix. Each test arranges the platform,
 * channel and files first, because start-up reads them as it goes, and then judges the outcome
 * mainly from logged text. The modules from TestModules.Entrance log a tag naming where they were
 * put, which shows which copy ran. A "GameStart" line also proves that CheckHotFix ran, since that
 * is what triggers it.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Shell.Tests.App;

public sealed class StartupTests : StartupTestBase
{
    /// <summary>
    /// Both rows ask for editor mode; only the platform decides whether the request is kept.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, false)]
    [InlineData(RuntimePlatform.DesktopEditor, true)]
    public void CreationFixesTheScreenPolicyAndKeepsEditorModeOnlyInsideTheEditor(RuntimePlatform platform, bool editorModeKept)
    {
        PlatformInfo.Current = platform;
        // A deliberately different resolution, so that finding 1280 by 720 afterwards proves
        // creation set it. AddTo is called directly because StartUp would also step a frame.
        UiRoot.SetDesignResolution(800, 600, UiScreenMatch.MatchHeight);

        AppMain app = AppMain.AddTo(new SceneObject("AppMain"), editorMode: true);

        Assert.Equal(30, EngineLoop.TargetFrameRate);
        Assert.Equal(-1, EngineLoop.SleepTimeout);
        Assert.Same(app, AppMain.instance);
        Assert.Equal(editorModeKept, app.EditorMode);
        Assert.Equal((1280, 720, UiScreenMatch.MatchWidthOrHeight), (UiRoot.DesignWidth, UiRoot.DesignHeight, UiRoot.ScreenMatch));
        Assert.NotNull(SceneObject.Find("PellarProxy"));
        Assert.Empty(Infos); // the search waits for the first frame
    }

    /// <summary>
    /// The unset name is replaced by insideTV, which counts as a test channel. Matching is
    /// case-sensitive: Channel_Name_Not_Set is neither replaced nor treated as one.
    /// </summary>
    [Theory]
    [InlineData("channel_name_not_set", "insideTV", true)]
    [InlineData("insideTV", "insideTV", true)]
    [InlineData("dev", "dev", true)]
    [InlineData("Channel_Name_Not_Set", "Channel_Name_Not_Set", false)]
    [InlineData("huawei", "huawei", false)]
    public void TestChannelsLoadTheSymbolsAndOthersDoNot(string channel, string settled, bool symbols)
    {
        Pellar.Instance.PellarChannelName = channel;
        // Unreadable symbols make loading fail, and so show whether they were read at all.
        TestModule module = TestModules.Entrance("streaming");
        // The signature covers the same unreadable bytes, so it matches the bundle and the only
        // thing left to fail is reading the symbols.
        WriteBundle(Streaming, [("hotfix.dll", module.Dll), ("hotfix.pdb", "not symbols"u8.ToArray()), ("hotfix.sig", signer.Sign(module.Dll, "not symbols"u8.ToArray()))]);

        StartUp();

        Assert.Equal(settled, Pellar.Instance.PellarChannelName);
        Assert.Equal(symbols, Infos.Contains("当前是测试渠道"));
        if (symbols)
        {
            Assert.StartsWith("加载热更DLL失败", Assert.Single(Errors));
            Assert.DoesNotContain("CheckHotFix from streaming", Infos);
        }
        else
        {
            Assert.Empty(Errors);
            Assert.Contains("CheckHotFix from streaming", Infos);
        }
    }

    [Fact]
    public void OnATestChannelGoodSymbolsLoadAndTheModuleRuns()
    {
        Pellar.Instance.PellarChannelName = "dev";
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        StartUp();

        Assert.Contains("当前是测试渠道", Infos);
        Assert.Contains("GameStart from streaming", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void OffTheTestChannelsTheSymbolsAreStillRequired()
    {
        Pellar.Instance.PellarChannelName = "huawei";
        TestModule module = TestModules.Entrance("persistent");
        // The signature is made over the real symbols but the symbols are left out, so the missing
        // entry is what rules the bundle out.
        WriteBundle(Persistent, [("hotfix.dll", module.Dll), ("hotfix.sig", signer.Sign(module.Dll, module.Pdb))]);

        AppMain app = StartUp();

        // A bundle without its symbols is no candidate: the load would need them.
        Assert.DoesNotContain("找到了 dll:" + BundlePath(Persistent), Infos);
        // Assert.Collection fixes both the number of errors and their order: first the reason,
        // then the overall failure.
        Assert.Collection(Errors, e => Assert.Contains("no hotfix.pdb", e), e => Assert.Equal("Load AssetBundle failure", e));
        Assert.Null(app.Domain);
        Assert.DoesNotContain("CheckHotFix from persistent", Infos);
    }

    [Fact]
    public void AFailureInTheRegistrationsIsLoggedAndCheckHotFixStillRuns()
    {
        WriteBundle(Streaming, TestModules.Entrance("streaming"));
        // The hook would throw at every row, yet one error naming row 1 is expected, because the
        // sequence stops at the first failure. Unlike a failed load, this leaves the domain in
        // place.
        AppMain.registrationFault = row => throw new InvalidOperationException("row " + row + " refused");

        AppMain app = StartUp();

        Assert.Equal(["加载热更DLL失败row 1 refused"], Errors);
        Assert.NotNull(app.Domain);
        Assert.Contains("CheckHotFix from streaming", Infos);
    }

    [Fact]
    public void AModuleWithoutGameEntranceFailsToLoadAndRunsNothing()
    {
        // The module compiles, is signed and even has a CheckHotFix method, but on a class of
        // another name; the entry point is looked up on GameEntrance.
        TestModule module = TestModules.Compile("public static class Elsewhere { public static void CheckHotFix() { } }");
        WriteBundle(Streaming, module);

        AppMain app = StartUp();

        Assert.StartsWith("加载热更DLL失败", Assert.Single(Errors));
        Assert.Null(app.checkhotfix);
    }

    [Fact]
    public void InEditorModeTheModuleComesFromTheProjectFilesUnsigned()
    {
        // Needed because creation drops the editor mode request on any other platform.
        PlatformInfo.Current = RuntimePlatform.DesktopEditor;
        TestModule module = TestModules.Entrance("project");
        Directory.CreateDirectory(Project + "/Tidewell/bundle/dll");
        File.WriteAllBytes(Project + "/Tidewell/bundle/dll/hotfix.dll.bytes", module.Dll);
        File.WriteAllBytes(Project + "/Tidewell/bundle/dll/hotfix.pdb.bytes", module.Pdb);

        StartUp(editorMode: true);

        // No bundle is written, so the search still reports its failure before the project files
        // are used; this one error belongs to a successful editor start.
        Assert.Equal(["Load AssetBundle failure"], Errors);
        Assert.Contains("-----目前脚本处于Editor环境-----", Infos);
        Assert.Contains("GameStart from project", Infos);
    }

    [Fact]
    public void InEditorModeMissingProjectFilesAreReportedNotThrown()
    {
        PlatformInfo.Current = RuntimePlatform.DesktopEditor;

        AppMain app = StartUp(editorMode: true);

        // The order matters: the bundle search fails first, then the fallback to project files.
        // StartUp returns normally, so the second failure was caught and logged.
        Assert.Equal("Load AssetBundle failure", Errors[0]);
        Assert.StartsWith("加载热更DLL失败", Errors[1]);
        Assert.Null(app.Domain);
    }
}
