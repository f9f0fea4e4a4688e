/*
 * Drives the Pellar bridge against SimulatedPellarJni inside the test process, with a HeadlessHost
 * stepped by hand in place of a running game. The constructor resets the shared static state,
 * registers the simulated class and initializes the bridge; Dispose puts that state back for the
 * next test. Start turns an operation's name into a bridge call whose callback appends its answer,
 * as text, to one list. The tests then look at that list before and after a frame, and at the log
 * sink for errors and warnings.
 */
using Tidewell.App;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.JavaSide;

/// <summary>The bridge against the simulated SDK, as `--platform android` runs it: every answer arrives on a later frame.</summary>
public sealed class SimulatedPellarAnswerTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    /// <summary>
    /// Answers in the order their callbacks ran, with fields joined by "|". xUnit builds a new
    /// instance for each theory row, so every row starts with an empty list.
    /// </summary>
    private readonly List<string> got = [];
    private readonly string streamingAssets;

    public SimulatedPellarAnswerTests()
    {
        // Engine loop, Java classes, bridge instance and platform are static and may carry
        // leftovers from an earlier test, so they are cleared before anything new is set up.
        EngineLoop.Reset();
        JavaBridge.Clear();
        Pellar.ResetInstance();
        PlatformInfo.Current = RuntimePlatform.Android;
        streamingAssets = Directory.CreateTempSubdirectory("tidewell-sim-").FullName;
        DataFolders.StreamingAssets = streamingAssets;
        EngineLog.AddSink(log);
        host = new HeadlessHost();
        // The class must be registered before Initialize, which already talks to the Java side.
        JavaBridge.Register(SimulatedPellarJni.ClassName, new SimulatedPellarJni(() => null));
        Bridge.Initialize(null);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        // After this reset DataFolders no longer holds the temporary path, which is why the folder
        // is deleted through the field.
        DataFolders.Reset();
        Pellar.ResetInstance();
        JavaBridge.Clear();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        EngineLoop.Reset();
        Directory.Delete(streamingAssets, recursive: true);
    }

    private static Pellar Bridge => Pellar.Instance;

    /// <summary>
    /// Formats each answer so that one string comparison covers it. A missing account leaves its
    /// place blank, and a null string from StartChangePassAsync or StartLoadData is written as
    /// "&lt;null&gt;". An unknown name throws, so a mistyped row fails instead of waiting for an
    /// answer.
    /// </summary>
    private void Start(string op)
    {
        switch (op)
        {
            case "StartLoginAsnyc": Bridge.StartLoginAsnyc(r => got.Add($"{r.Status}|{r.AccountInfo?.UID}|{r.AccountInfo?.LoggedIn}")); break;
            case "FennickPhone": Bridge.StartFennickLoginWithGUI(new FennickLoginInfo { isPhone = true }, r => got.Add($"{r.Status}|{r.LoginType}|{r.AccountInfo?.UID}")); break;
            case "FennickVisitor": Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), r => got.Add($"{r.Status}|{r.LoginType}|{r.AccountInfo?.UID}")); break;
            case "StartWXLoginWithGUI": Bridge.StartWXLoginWithGUI(new WXLoginInfo(), r => got.Add($"{r.Status}|{r.wxAccountInfo?.AccountID}|{r.wxAccountInfo?.LoggedIn}")); break;
            // The token is recorded by its length and the server time as a positive-or-not flag,
            // so the expected text needs neither exact value: "sim-10001|True|32|True".
            case "StartRestorePassAsync": Bridge.StartRestorePassAsync(r => got.Add($"{r.UID}|{r.LoggedIn}|{r.Token?.Length}|{r.ServerTime > 0}")); break;
            case "StartChangePassAsync": Bridge.StartChangePassAsync(t => got.Add(t ?? "<null>")); break;
            case "StartMainUpgradeAsync": Bridge.StartMainUpgradeAsync(null, r => got.Add($"{r.Status}|{r.ErrorMsg}")); break;
            case "SetUpdateAge": Bridge.SetUpdateAge(age => got.Add(age.ToString())); break;
            case "platformExitGame": Bridge.platformExitGame(b => got.Add(b.ToString())); break;
            case "startAuthCheck": Bridge.startAuthCheck(b => got.Add(b.ToString())); break;
            case "StartSaveData": Bridge.StartSaveData(1, "d", b => got.Add(b.ToString())); break;
            case "StartLoadData": Bridge.StartLoadData(1, (b, d) => got.Add($"{b}|{d ?? "<null>"}")); break;
            case "ReportRoleInfo": Bridge.ReportRoleInfo("{}", b => got.Add(b.ToString())); break;
            default: throw new ArgumentOutOfRangeException(nameof(op), op, null);
        }
    }

    /// <summary>
    /// Each row pairs a name known to Start with the text its callback must produce. "Vistor" is
    /// spelled as LoginType prints it. StartLoadData expects "False|&lt;null&gt;" because nothing
    /// was saved in that row's fresh simulation.
    /// </summary>
    [Theory]
    [InlineData("StartLoginAsnyc", "Succeed|sim-10001|True")]
    [InlineData("FennickPhone", "Succeed|Phone|sim-10001")]
    [InlineData("FennickVisitor", "Succeed|Vistor|sim-10001")]
    [InlineData("StartWXLoginWithGUI", "Succeed|wx-sim-1|True")]
    [InlineData("StartRestorePassAsync", "sim-10001|True|32|True")]
    [InlineData("StartChangePassAsync", "true")]
    [InlineData("StartMainUpgradeAsync", "NoNewVersion|")]
    [InlineData("SetUpdateAge", "18")]
    [InlineData("platformExitGame", "True")]
    [InlineData("startAuthCheck", "True")]
    [InlineData("StartSaveData", "True")]
    [InlineData("StartLoadData", "False|<null>")]
    [InlineData("ReportRoleInfo", "True")]
    public void EachOperationIsAnsweredOnTheNextFrame(string op, string expected)
    {
        Start(op);
        // No answer may arrive inside the call itself; callers rely on the callback coming later.
        Assert.Empty(got);

        host.StepFrame(0.02f);

        // The whole list is compared, so a callback that ran twice would fail as surely as one
        // that never ran.
        Assert.Equal([expected], got);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TheSimulatedSdkRemembersWhatItWasTold()
    {
        Bridge.SetServerID(42L);
        Bridge.SetCharacterIDStr("hero-3");
        // Save and load share slot 7 and are queued in the same frame, so the load must see the
        // save made just before it.
        Bridge.StartSaveData(7, "level=3", _ => { });
        Bridge.StartLoadData(7, (ok, data) => got.Add($"{ok}|{data}"));
        Assert.True(Bridge.ChangeWXLoginUUID());
        // Filled in by the callback during StepFrame; if no answer came, it would still be null at
        // the assertions below.
        AccountInfo? account = null;
        Bridge.StartLoginAsnyc(r => account = r.AccountInfo);
        WXAccountInfo? wx = null;
        Bridge.StartWXLoginWithGUI(new WXLoginInfo(), r => wx = r.wxAccountInfo);

        host.StepFrame(0.02f);

        Assert.Equal(["True|level=3"], got);
        Assert.Equal((42L, "hero-3"), (account!.ServerID, account.CharacterID));
        // The other test gets "wx-sim-1" from a fresh simulation; the ChangeWXLoginUUID call above
        // moves the account on to "wx-sim-2".
        Assert.Equal("wx-sim-2", wx!.AccountID);
    }

    [Fact]
    public void TheQueriesAnswerAtOnce()
    {
        // These results are checked before any frame is stepped, so they must come straight from
        // the call.
        Assert.False(Bridge.hasPlatformExitGame());
        Assert.False(Bridge.IsCreateQrPng("https://example.invalid/", 128, 128, streamingAssets, "qr.png"));
        Assert.Equal("sim-10001", Bridge.GetYiJieUserID());
        // The calls from here on give no result to check; the test asks only that they and the
        // following frame log no error or warning.
        Bridge.OnAppExiting();
        Bridge.ShowAgreement();
        Bridge.ShowPrivateLaw();
        Bridge.StartRestartApp();
        Bridge.StartWXShareWithGUI(new WXShareInfo { Invitation_code = "INV" });

        host.StepFrame(0.02f);

        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
    }
}
