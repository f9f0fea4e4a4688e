/*
 * Covers the three operations that the desktop answers inside the call itself: login, branded
 * login and the upgrade check. Initialize stores the test values, the operation builds a JSON text
 * from them and logs it, and the parsed result reaches the callback before the operation returns.
 * That is why the tests can assert on the results straight after the call.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>The answers the desktop test environment gives at once, built from the override text's test values.</summary>
public sealed class DesktopAnswerTests : SdkTestBase
{
    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer)]
    [InlineData(RuntimePlatform.DesktopEditor)]
    public void WithoutOverrideTheLoginSucceedsAtOnceWithNoUid(RuntimePlatform platform)
    {
        PlatformInfo.Current = platform;
        Bridge.Initialize(null);
        var results = new List<LoginResultInfo>();

        Bridge.StartLoginAsnyc(results.Add);

        LoginResultInfo result = Assert.Single(results);
        Assert.Equal(ELoginResultStatus.Succeed, result.Status);
        Assert.NotNull(result.AccountInfo);
        // The answer text carries an empty UID, and the parsed account gives it back as null.
        Assert.Null(result.AccountInfo.UID);
        Assert.False(result.AccountInfo.LoggedIn);
        Assert.Empty(result.AccountInfo.ExtraJson);
        Assert.Equal(["JNI Call: PellarJNI:StartLoginWithGUI", "A", """{"Status":0,"AccountInfo": "{\"UID\":\"\"}"}"""], Logged(LogLevel.Info));

        Bridge.OnJavaLoginResult(new LoginResultInfo()); // the slot was emptied by the answer
        Assert.Single(results);
    }

    [Fact]
    public void TheBrandedLoginDeliversTheTestStatusUidAndPhone()
    {
        Bridge.Initialize("TestLoginStatus=4\nTestPlatformUID=uid-7");
        log.Clear();
        var results = new List<FennickLoginResultInfo>();

        Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), results.Add);

        FennickLoginResultInfo result = Assert.Single(results);
        // The request is left at its defaults; Phone comes from the LoginType 1 in the answer
        // text, and WrongPassword from the Status 4 set by the override.
        Assert.Equal((ELoginResultStatus.WrongPassword, LoginType.Phone, "uid-7"), (result.Status, result.LoginType, result.AccountInfo!.UID));
        Assert.Equal(["Pellar TryCallStaticJavaMethod StartFennickLoginWithGUI",
            """{"Status":4,"LoginType":1,"AccountInfo": "{\"UID\":\"uid-7\"}"}"""], Logged(LogLevel.Info));
    }

    [Theory]
    [InlineData("a\"b")]
    [InlineData("back\\slash")]
    [InlineData("\\\"}")]
    public void AUidWithQuotesOrBackslashesArrivesUnchanged(string uid)
    {
        // The UID sits in a JSON text that is itself a string inside the answer, so it needs
        // escaping at both levels: a"b is a\"b in the inner text and a\\\"b in the outer one. The
        // override parser keeps these characters because it only cuts quotes off the ends of a
        // value.
        Bridge.Initialize("TestPlatformUID=" + uid);
        LoginResultInfo? login = null;
        FennickLoginResultInfo? fennick = null;

        Bridge.StartLoginAsnyc(r => login = r);
        Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), r => fennick = r);

        Assert.Equal(uid, login!.AccountInfo!.UID);
        Assert.Equal(uid, fennick!.AccountInfo!.UID);
    }

    [Theory]
    [InlineData(null, EMainUpgradeResultStatus.NoNewVersion, """{"Status":3}""")]
    [InlineData("TestHasMainUpgrade=true", EMainUpgradeResultStatus.Succeed, """{"Status":0}""")]
    [InlineData("TestHasMainUpgrade=false", EMainUpgradeResultStatus.NoNewVersion, """{"Status":3}""")]
    public void TheUpgradeCheckAnswersAtOnceFromTheTestFlag(string? overrideText, EMainUpgradeResultStatus status, string text)
    {
        Bridge.Initialize(overrideText);
        // Removes the entry Initialize wrote for the test flag, so that only those of the upgrade
        // check are compared.
        log.Clear();
        var results = new List<MainUpgradeResultInfo>();

        // The custom JSON has no bearing on the desktop answer, which depends on the flag alone.
        Bridge.StartMainUpgradeAsync("{\"ignored\":1}", results.Add);

        MainUpgradeResultInfo result = Assert.Single(results);
        Assert.Equal((status, ""), (result.Status, result.ErrorMsg));
        Assert.Equal(["大版本更新测试: appConfig中的TestHasUpgrade可配置", text], Logged(LogLevel.Info));
    }

    [Fact]
    public void TheDesktopAnswersNeedNoReceiverObject()
    {
        // Initialize is left out on purpose, since it is what creates the PellarProxy object.
        int answers = 0;

        Bridge.StartLoginAsnyc(_ => answers++);
        Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), _ => answers++);
        Bridge.StartMainUpgradeAsync(null, _ => answers++);

        Assert.Equal(3, answers);
        Assert.Null(SceneObject.Find("PellarProxy"));
    }

    [Fact]
    public void ACallbackFailureReachesTheCaller()
    {
        // The callback runs within the call, so its exception passes up through StartLoginAsnyc to
        // the caller.
        Assert.Throws<InvalidOperationException>(() => Bridge.StartLoginAsnyc(_ => throw new InvalidOperationException()));

        int calls = 0;
        // A login after the failed one must still be answered, and only once.
        Bridge.StartLoginAsnyc(_ => calls++);
        Assert.Equal(1, calls);
    }
}
