/*
 * Plays the shipped game through HeadlessGame and judges it by its log, its status line and the
 * last drawn frame. Start creates a game for a platform, if asked with its own appConfig.txt, and
 * enters what it creates in a list that Dispose empties. RunToTheDemo steps the game through
 * sign-in until the demo is ready, after which each test checks what is particular to it. On the
 * desktop the sign-in answer can be set through appConfig.txt; on Android it comes from a
 * simulated SDK.
 */
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.GameStart;

/// <summary>
/// The shipped module's GameStart: it signs in (a status line says so meanwhile), logs the answer's status and
/// UID, on Android checks for an upgrade and reports the role, and opens the demo scene by name.
/// </summary>
public sealed class GameStartTests : IDisposable
{
    private const string SigningIn = "正在登录… Signing in…";
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Last made goes first, so a game is shut down before the folder holding its streaming
        // assets is deleted.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    /// <summary>
    /// A null overrideText runs on the default streaming assets; any other text, even an empty one,
    /// replaces appConfig.txt in a private copy, so the built assets stay unchanged.
    /// </summary>
    private HeadlessGame Start(RuntimePlatform platform, string? overrideText = null)
    {
        string? streaming = null;
        if (overrideText is not null)
        {
            var folder = new TempFolder();
            // Entered before the copy and the game's construction, so the folder is deleted even
            // if one of those throws.
            owned.Add(folder);
            streaming = Path.Combine(folder.Path, "StreamingAssets");
            PatchLoop.PatchBuilds.CopyFolder(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), streaming);
            File.WriteAllText(Path.Combine(streaming, "appConfig.txt"), overrideText);
        }
        var game = new HeadlessGame(platform, streaming);
        owned.Add(game);
        return game;
    }

    /// <summary>
    /// Goes in two stages because the signing-in line is on screen only until the answer arrives;
    /// it has to be checked as soon as GameStart has logged its start.
    /// </summary>
    private static void RunToTheDemo(HeadlessGame game)
    {
        game.StepUntil(() => game.Logged("GameStart: 游戏开始"), "GameStart");
        Assert.Equal(SigningIn, game.StatusLine);
        game.StepUntil(() => game.LoggedStart("[game] 演示场景就绪 demo ready"), "the demo opening");
        Assert.Equal(DemoScene.Name, SceneManager.ActiveSceneName);
        // A reason here would mean that the game fell back to the placeholder instead of running
        // the module.
        Assert.Null(game.NoModuleReason);
    }

    [Theory]
    [InlineData(null, "Succeed", "(none)", "已登录 Signed in · UID (none)")]
    [InlineData("TestPlatformUID=tester-7\n", "Succeed", "tester-7", "已登录 Signed in · UID tester-7")]
    public void OnTheDesktopTheTestAnswerSignsInAndTheDemoOpens(string? overrideText, string status, string uid, string shown)
    {
        // The row with null still gets an empty appConfig.txt, so the expected UID "(none)" does
        // not hang on the settings shipped in that file.
        HeadlessGame game = Start(RuntimePlatform.DesktopPlayer, overrideText ?? "");

        RunToTheDemo(game);

        string[] infos = game.Infos;
        int asked = Array.IndexOf(infos, "JNI Call: PellarJNI:StartLoginWithGUI");
        int answered = Array.IndexOf(infos, $"[game] 登录结果 sign-in: {status}, UID {uid}");
        int opened = Array.IndexOf(infos, "[game] 打开场景 opening scene Demo");
        // IndexOf gives -1 for an absent line. With asked at 0 or more and each later index
        // greater than the one before, all three lines are proved present and in order.
        Assert.True(asked >= 0 && answered > asked && opened > answered, string.Join("\n", infos));
        Assert.Equal(shown, game.StatusLine);
        Assert.DoesNotContain(infos, l => l.Contains("upgrade check") || l.Contains("role report"));
        // Errors logged by the patch step are tolerated; any other error fails the test.
        Assert.DoesNotContain(game.Errors, e => !e.StartsWith("[patch]", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedSignInIsLoggedAndShownAndTheDemoStillOpens()
    {
        HeadlessGame game = Start(RuntimePlatform.DesktopPlayer, "TestLoginStatus=4\nTestPlatformUID=tester-7\n");

        RunToTheDemo(game);

        Assert.Contains("[game] 登录结果 sign-in: WrongPassword, UID tester-7", game.Infos);
        // The failure is logged as an error but does not stop the demo: RunToTheDemo has already
        // passed.
        Assert.Contains("[game] 登录失败 sign-in failed: WrongPassword; the demo opens offline", game.Errors);
        Assert.Equal("登录失败 Sign-in failed (WrongPassword) · 离线试玩 playing offline", game.StatusLine);
    }

    [Fact]
    public void OnAndroidTheSimulatedSdkSignsInThenTheUpgradeCheckAndTheRoleReportRun()
    {
        HeadlessGame game = Start(RuntimePlatform.Android);

        RunToTheDemo(game);
        // The report's answer arrives after the scene has begun to open, so the demo being ready
        // does not mean that it is in the log yet.
        game.StepUntil(() => game.LoggedStart("[game] 角色上报 role report:"), "the role report's answer");

        string[] infos = game.Infos;
        string[] expected =
        [
            "JNI Call: PellarJNI:StartLoginWithGUI",
            "[game] 登录结果 sign-in: Succeed, UID sim-10001",
            "JNI Call: Pellar:doMainUpgrade <jsonStr> {}",
            "[game] 版本检查 upgrade check: NoNewVersion",
            "[game] 角色上报 reporting role {\"UID\":\"sim-10001\",\"RoleName\":\"旅人\",\"Level\":1}",
            "[game] 打开场景 opening scene Demo",
            "[game] 角色上报 role report: accepted",
        ];
        int[] at = expected.Select(l => Array.IndexOf(infos, l)).ToArray();
        // The indexes must equal their own sorted copy: 3, 7, 5 sorts to 3, 5, 7 and fails. The
        // check against -1 is needed as well, since a missing first line would still sort into
        // place.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join("\n", infos));
        Assert.Equal("已登录 Signed in · UID sim-10001", game.StatusLine);
        Assert.DoesNotContain(game.Errors, e => !e.StartsWith("[patch]", StringComparison.Ordinal));
    }

    [Fact]
    public void ACharacterClickedInTheDemoShoutsAndIsMarkedWhileItsBubbleFadesInRealTime()
    {
        HeadlessGame game = Start(RuntimePlatform.DesktopPlayer);
        RunToTheDemo(game);
        // 45 frames of 1/30 s are 1.5 s of game time. Clicking earlier could miss, as the point
        // below is where the knight ends up.
        game.Step(45); // everyone has walked to their place
        // One unit above the standing point, so the click is aimed higher than the ground
        // position.
        Vector3 knight = DemoScene.StandPoint(HeroType.Hero, 0) + new Vector3(0f, 1f, 0f);

        game.Click(knight);

        Assert.Contains("[game] 点击 clicked 骑士 Knight: 看我的! Watch this!", game.Infos);
        Assert.Contains(game.Backend.LastFrame, d => d.Text == "看我的! Watch this!");
        Assert.Contains(game.Backend.LastFrame, d => d.Text == "▼");
        Assert.Equal("attack", Tidewell.Shell.Demo.instance!.heroObjs[0].animator.state.GetCurrent(0)!.Animation.Name);
        // 1.7 s comes to about 51 frames. By then the bubble's text must be gone, while the ▼ mark
        // stays.
        game.Step((int)(1.7f / HeadlessGame.Frame));
        Assert.DoesNotContain(game.Backend.LastFrame, d => d.Text == "看我的! Watch this!");
        Assert.Contains(game.Backend.LastFrame, d => d.Text == "▼");
    }

    [Fact]
    public void WithNoModuleThePlaceholderGetsOneLineSayingWhy()
    {
        // An empty streaming-assets folder holds no module, and the game's test channel offers
        // none either, so loading has to fail.
        var empty = new TempFolder();
        owned.Add(empty);
        var game = new HeadlessGame(RuntimePlatform.DesktopPlayer, empty.Path);
        owned.Add(game);

        game.Step(2);

        Assert.Equal("Load AssetBundle failure", game.NoModuleReason);
        // Even without a module the boot camera is removed, while the main object stays in the
        // scene.
        Assert.Null(SceneObject.Find(ShellScene.BootCameraName));
        Assert.NotNull(SceneObject.Find(ShellScene.AppMainObjectName));
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("tidewell-gamestart-sa-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
