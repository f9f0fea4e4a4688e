/*
 * Maps the bridge's operations to Java calls, log entries and return values, on Android and on the
 * desktop. Run starts an operation by name with fixed arguments, and its callback, if it takes
 * one, adds that name to the shared list "got". The theories compare the calls recorded by the
 * fake, the log and that list, which stays empty as long as no answer has come in. Later tests
 * call the bridge directly to cover failing Java calls, odd answers and the replacing of stored
 * callbacks.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>Which Java call each operation makes, with what arguments and log line, on Android and off it.</summary>
public sealed class OperationCallTests : SdkTestBase
{
    /// <summary>
    /// Filled by callbacks only. xUnit makes a new instance of the class per test case, so it
    /// starts empty each time.
    /// </summary>
    private readonly List<string> got = [];

    /// <summary>
    /// The arguments here and the expected ones in the rows of the Android theory belong together;
    /// change them in step.
    /// </summary>
    private void Run(string op)
    {
        switch (op)
        {
            case "StartLoginAsnyc": Bridge.StartLoginAsnyc(_ => got.Add(op)); break;
            case "StartFennickLoginWithGUI": Bridge.StartFennickLoginWithGUI(new FennickLoginInfo { isPhone = true }, _ => got.Add(op)); break;
            case "StartWXLoginWithGUI": Bridge.StartWXLoginWithGUI(new WXLoginInfo(), _ => got.Add(op)); break;
            case "ChangeWXLoginUUID": Bridge.ChangeWXLoginUUID(); break;
            case "StartRestorePassAsync": Bridge.StartRestorePassAsync(_ => got.Add(op)); break;
            case "StartChangePassAsync": Bridge.StartChangePassAsync(_ => got.Add(op)); break;
            // Larger than an int can hold, so a narrowing on the way to Java would change the
            // number.
            case "SetServerID": Bridge.SetServerID(9876543210L); break;
            case "SetCharacterIDStr": Bridge.SetCharacterIDStr("c-1"); break;
            case "GetYiJieUserID": Bridge.GetYiJieUserID(); break;
            case "OnAppExiting": Bridge.OnAppExiting(); break;
            case "StartMainUpgradeAsync": Bridge.StartMainUpgradeAsync("{\"k\":1}", _ => got.Add(op)); break;
            case "StartWXShareWithGUI": Bridge.StartWXShareWithGUI(new WXShareInfo { Invitation_code = "c" }); break;
            case "ShowPrivateLaw": Bridge.ShowPrivateLaw(); break;
            case "ShowAgreement": Bridge.ShowAgreement(); break;
            case "IsCreateQrPng": Bridge.IsCreateQrPng("https://x/y?z=1", 256, 128, "/data/qr", "code.png"); break;
            case "StartRestartApp": Bridge.StartRestartApp(); break;
            case "SetUpdateAge": Bridge.SetUpdateAge(_ => got.Add(op)); break;
            case "hasPlatformExitGame": Bridge.hasPlatformExitGame(); break;
            case "platformExitGame": Bridge.platformExitGame(_ => got.Add(op)); break;
            case "startAuthCheck": Bridge.startAuthCheck(_ => got.Add(op)); break;
            case "StartSaveData": Bridge.StartSaveData(3, "data", _ => got.Add(op)); break;
            case "StartLoadData": Bridge.StartLoadData(3, (_, _) => got.Add(op)); break;
            case "ReportRoleInfo": Bridge.ReportRoleInfo("role", _ => got.Add(op)); break;
            // A misspelt name in a row has to fail loudly; otherwise the desktop theory, which
            // expects no calls, could pass without running anything.
            default: throw new ArgumentOutOfRangeException(nameof(op), op, null);
        }
    }

    [Theory]
    [InlineData("StartLoginAsnyc", "StartLoginWithGUI", "JNI Call: PellarJNI:StartLoginWithGUI")]
    [InlineData("StartFennickLoginWithGUI", "StartFennickLoginWithGUI", "Pellar TryCallStaticJavaMethod StartFennickLoginWithGUI", "{\"isPhone\":\"true\"}")]
    [InlineData("StartWXLoginWithGUI", "StartWXLoginWithGUI", "Pellar TryCallStaticJavaMethod StartWXLoginWithGUI", "{\"isPhone\":\"false\"}")]
    [InlineData("ChangeWXLoginUUID", "ChangeWXLoginAccountUUID", "Pellar TryCallStaticJavaMethod ChangeWXLoginWithGUI")]
    [InlineData("StartRestorePassAsync", "StartRestorePassWithGUI", "JNI Call: PellarJNI:StartRestorePassWithGUI")]
    [InlineData("StartChangePassAsync", "StartChangePassWithGUI", "JNI Call: PellarJNI:StartChangePassWithGUI")]
    [InlineData("SetServerID", "SetServerID", "JNI Call: PellarJNI:SetServerID", 9876543210L)]
    [InlineData("SetCharacterIDStr", "SetCharacterID", "JNI Call: PellarJNI:SetCharacterID", "c-1")]
    [InlineData("GetYiJieUserID", "GetYiJieUseId", null)]
    [InlineData("OnAppExiting", "OnAppExiting", "JNI Call: PellarJNI:OnAppExiting")]
    [InlineData("StartMainUpgradeAsync", "StartMainVerUpgrade", "JNI Call: Pellar:doMainUpgrade <jsonStr> {\"k\":1}", "{\"k\":1}")]
    [InlineData("StartWXShareWithGUI", "StartWXShareWithGUI", "JNI Call: PellarJNI:StartWXShareWithGUI", "{\"Invitation_code\":\"c\"}")]
    [InlineData("ShowPrivateLaw", "ShowPrivateLaw", null)]
    [InlineData("ShowAgreement", "ShowAgreement", null)]
    [InlineData("IsCreateQrPng", "CreateQrPng", "IsCreateQrPng call start", "https://x/y?z=1", 256, 128, "/data/qr", "code.png")]
    [InlineData("StartRestartApp", "StartRestartApp", "Pellar TryCallStaticJavaMethod StartRestartApp")]
    [InlineData("SetUpdateAge", "SetUpdateAge", null)]
    [InlineData("hasPlatformExitGame", "hasPlatformExitGame", null)]
    [InlineData("platformExitGame", "platformExitGame", null)]
    [InlineData("startAuthCheck", "StartCheckAuth", null)]
    [InlineData("StartSaveData", "StartSaveData", null, 3, "data")]
    [InlineData("StartLoadData", "StartLoadData", null, 3)]
    [InlineData("ReportRoleInfo", "ReportRoleInfo", null, "role")]
    public void OnAndroidEachOperationMakesItsCall(string op, string method, string? logLine, params object[] args)
    {
        // The three added answers are for methods that return a value. The accepting fake does not
        // know them and would throw.
        var fake = OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall()
            .Answer("GetYiJieUseId", "y").Answer("CreateQrPng", true).Answer("hasPlatformExitGame", true));

        Run(op);

        (string Method, object?[] Args) call = Assert.Single(fake.Calls);
        // The Java name often differs from the operation: startAuthCheck calls StartCheckAuth, and
        // ChangeWXLoginUUID calls ChangeWXLoginAccountUUID while its log entry names
        // ChangeWXLoginWithGUI.
        Assert.Equal(method, call.Method);
        // A row without trailing values gives an empty params array, so it also asserts that no
        // argument is passed. Request records arrive as one JSON text with booleans written as
        // strings, as in {"isPhone":"true"}.
        Assert.Equal(args, call.Args);
        // A null log line in a row means that the operation must write no Info entry.
        Assert.Equal(logLine is null ? [] : [logLine], Logged(LogLevel.Info));
        Assert.Empty(got); // answers come later, as messages
    }

    [Theory]
    [InlineData("StartWXLoginWithGUI", "Pellar TryCallStaticJavaMethod StartWXLoginWithGUI")]
    [InlineData("ChangeWXLoginUUID", "Pellar TryCallStaticJavaMethod ChangeWXLoginWithGUI")]
    [InlineData("StartRestorePassAsync", "JNI Call: PellarJNI:StartRestorePassWithGUI")]
    [InlineData("StartChangePassAsync", "JNI Call: PellarJNI:StartChangePassWithGUI")]
    [InlineData("SetServerID", "JNI Call: PellarJNI:SetServerID")]
    [InlineData("SetCharacterIDStr", "JNI Call: PellarJNI:SetCharacterID")]
    [InlineData("GetYiJieUserID", null)]
    [InlineData("OnAppExiting", "JNI Call: PellarJNI:OnAppExiting")]
    [InlineData("StartWXShareWithGUI", "JNI Call: PellarJNI:StartWXShareWithGUI")]
    [InlineData("ShowPrivateLaw", null)]
    [InlineData("ShowAgreement", null)]
    [InlineData("IsCreateQrPng", "IsCreateQrPng call start")]
    [InlineData("StartRestartApp", "Pellar TryCallStaticJavaMethod StartRestartApp")]
    [InlineData("SetUpdateAge", null)]
    [InlineData("hasPlatformExitGame", null)]
    [InlineData("platformExitGame", null)]
    [InlineData("startAuthCheck", null)]
    [InlineData("StartSaveData", "不支持的运行环境")]
    [InlineData("StartLoadData", "不支持的运行环境")]
    [InlineData("ReportRoleInfo", "不支持的运行环境")]
    public void OnTheDesktopNoCallIsMadeAndCallbacksWait(string op, string? logLine)
    {
        var fake = JavaCallsAccepted.AcceptingEveryCall();
        // The class is registered although the platform is not Android, so an empty call list
        // shows that the platform decides, not a missing class.
        JavaBridge.Register("com.marloft.pellar.PellarJNI", fake);

        Run(op);

        Assert.Empty(fake.Calls);
        // The rows leave out StartLoginAsnyc, StartFennickLoginWithGUI and StartMainUpgradeAsync,
        // which the desktop answers at once and which would fill this list.
        Assert.Empty(got);
        // Entries of every level are compared here, not just Info, because the rows pin the text
        // and leave the level open.
        Assert.Equal(logLine is null ? [] : [logLine], log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void AFailingJavaSideIsNotTheCallersProblem()
    {
        var fake = OnAndroidWith(new FakePellarJni()); // every method missing

        // Left out are the four operations that return a value; what they give on failure is
        // checked in the tests further down.
        foreach (string op in new[] { "StartLoginAsnyc", "StartFennickLoginWithGUI", "StartWXLoginWithGUI", "StartRestorePassAsync",
            "StartChangePassAsync", "SetServerID", "SetCharacterIDStr", "OnAppExiting", "StartMainUpgradeAsync", "StartWXShareWithGUI",
            "ShowPrivateLaw", "ShowAgreement", "StartRestartApp", "SetUpdateAge", "platformExitGame", "startAuthCheck", "StartSaveData",
            "StartLoadData", "ReportRoleInfo" })
            Run(op);

        // Nineteen operations and nineteen recorded calls: the fake records before it throws, so
        // each was tried once, without a retry, and no exception stopped the loop.
        Assert.Equal(19, fake.Calls.Count);
        // A failed call is not reported through the callback either; the caller simply gets no
        // answer.
        Assert.Empty(got);
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void OnAndroidAnUpgradeWithoutCustomJsonSendsAnEmptyObject(string? custom)
    {
        var fake = OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());

        Bridge.StartMainUpgradeAsync(custom, _ => got.Add("answer"));

        // Java receives an empty JSON object, never null or empty text, and the log entry shows
        // the same text that is sent.
        Assert.Equal(new object?[] { "{}" }, Assert.Single(fake.Calls).Args);
        Assert.Equal(["JNI Call: Pellar:doMainUpgrade <jsonStr> {}"], Logged(LogLevel.Info));
        Assert.Empty(got);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData("yes", false)] // no boolean: a failed call
    [InlineData(null, false)]
    public void TheBooleanAnswersAreTrueOnlyWhenJavaSaysTrue(object? answer, bool expected)
    {
        OnAndroidWith(new FakePellarJni().Answer("CreateQrPng", answer).Answer("hasPlatformExitGame", answer));

        // Anything but a boolean true counts as no: a null or the text "yes" gives false without
        // an exception.
        Assert.Equal(expected, Bridge.IsCreateQrPng("u", 1, 1, "p", "f"));
        Assert.Equal(expected, Bridge.hasPlatformExitGame());
    }

    [Fact]
    public void TheBooleanAnswersAreFalseWhenJavaThrows()
    {
        OnAndroidWith(new FakePellarJni().Throw("CreateQrPng").Throw("hasPlatformExitGame").Throw("ChangeWXLoginAccountUUID"));

        Assert.False(Bridge.IsCreateQrPng("u", 1, 1, "p", "f"));
        Assert.False(Bridge.hasPlatformExitGame());
        // Here false means that the call itself failed, since this method has no answer of its own
        // to pass on.
        Assert.False(Bridge.ChangeWXLoginUUID());
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer)]
    [InlineData(RuntimePlatform.DesktopEditor)]
    public void OffAndroidTheBooleanOperationsAreFalse(RuntimePlatform platform)
    {
        // The editor and the player are separate platform values, and both must count as not
        // Android.
        PlatformInfo.Current = platform;

        Assert.False(Bridge.IsCreateQrPng("u", 1, 1, "p", "f"));
        Assert.False(Bridge.hasPlatformExitGame());
        Assert.False(Bridge.ChangeWXLoginUUID());
    }

    [Fact]
    public void ChangeWXLoginUUIDIsTrueWhenTheCallWasMade()
    {
        OnAndroidWith(new FakePellarJni().Answer("ChangeWXLoginAccountUUID", null));
        // The Java method returns nothing, so its null still gives true. For the boolean questions
        // above the same null gives false.
        Assert.True(Bridge.ChangeWXLoginUUID());
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, "y-1", "null")]
    [InlineData(RuntimePlatform.Android, "y-1", "y-1")]
    [InlineData(RuntimePlatform.Android, null, null)]
    public void GetYiJieUserIDGivesTheJavaAnswerOrTheTextNull(RuntimePlatform platform, string? answer, string? expected)
    {
        // Registered directly, without OnAndroidWith, because the platform is part of the row and
        // one row runs on the desktop.
        JavaBridge.Register("com.marloft.pellar.PellarJNI", new FakePellarJni().Answer("GetYiJieUseId", answer));
        PlatformInfo.Current = platform;

        // Two outcomes look alike: the four-letter text "null" when no call is made, and a real
        // null when Java itself answers null.
        Assert.Equal(expected, Bridge.GetYiJieUserID());
    }

    [Fact]
    public void GetYiJieUserIDIsTheTextNullWhenJavaThrows()
    {
        OnAndroidWith(new FakePellarJni().Throw("GetYiJieUseId"));
        // A failed call gives the same text as the desktop does, so callers cannot tell the two
        // apart by the result.
        Assert.Equal("null", Bridge.GetYiJieUserID());
    }

    [Fact]
    public void ASaveStartedOffAndroidStillReplacesTheHandler()
    {
        OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());
        Bridge.StartSaveData(1, "a", _ => got.Add("android handler"));
        // Switching the platform halfway leaves the handler stored on Android in place for the
        // next save to meet.
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;

        // No Java call is made for this save, yet its handler is stored.
        Bridge.StartSaveData(1, "b", ok => got.Add("desktop handler " + ok));
        // Plays the message Java would send. There is one handler for saves, so only the latest
        // one hears it, and the true is written as "True".
        Bridge.OnJavaSaveDataResult(true);

        Assert.Equal(["desktop handler True"], got);
    }

    [Fact]
    public void MissingRequestRecordsAreRefusedBeforeAnythingIsStored()
    {
        OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());
        // Stores a handler that the refused call below must not push out.
        Bridge.StartWXLoginWithGUI(new WXLoginInfo(), _ => got.Add("kept"));

        // The record is checked before the handler is stored. In the opposite order the exception
        // would leave "replaced" waiting for an answer to a request that was never sent.
        Assert.Throws<ArgumentNullException>(() => Bridge.StartWXLoginWithGUI(null!, _ => got.Add("replaced")));
        Assert.Throws<ArgumentNullException>(() => Bridge.StartFennickLoginWithGUI(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => Bridge.StartWXShareWithGUI(null!));
        // Delivers the answer to the first login; it finds the first handler, which shows that the
        // refused call left no trace.
        Bridge.OnJavaWXLoginResult(new WXLoginResultInfo());

        Assert.Equal(["kept"], got);
    }
}
