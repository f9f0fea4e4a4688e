/*
 * Drives the path from a Java answer to a C# callback: Start begins an operation on the bridge
 * with a recording callback, Deliver sends the message to "PellarProxy" and steps a frame, and the
 * test compares the strings collected in got. Callbacks come in two kinds, those used up by their
 * first answer and those that stay registered for later ones. The remaining tests cover messages
 * nobody waits for, restarted operations and callbacks that throw.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

/// <summary>Java answers sent to "PellarProxy" through the message channel, as on a phone.</summary>
public sealed class ReceiverTests : SdkTestBase
{
    private readonly HeadlessHost host;
    private readonly List<string> got = [];

    public ReceiverTests()
    {
        // Created in the constructor body because a field initialiser here would run before the
        // base class builds its sandbox, whose EngineLoop.Reset would then come after the host was
        // made.
        host = new HeadlessHost(); // after the base has reset the engine
        // Runs while the platform is still the sandbox's DesktopPlayer with no Java class
        // registered; the switch to Android follows on the next line.
        Bridge.Initialize(null);
        OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());
    }

    /// <summary>
    /// Registers a callback by starting the operation that the message answers. Each callback
    /// flattens its result into one string; a null part prints as nothing, so "Succeed||u1" has an
    /// empty middle, and "&lt;null&gt;" is written only where a test must tell null from empty
    /// text. An unknown name throws, so a mistyped row fails at once.
    /// </summary>
    private void Start(string message)
    {
        switch (message)
        {
            case "OnJavaLoginResult": Bridge.StartLoginAsnyc(r => got.Add($"{r.Status}|{r.ErrorMsg}|{r.AccountInfo?.UID}")); break;
            case "OnJavaWXLoginResult": Bridge.StartWXLoginWithGUI(new WXLoginInfo(), r => got.Add($"{r.Status}|{r.ErrorMsg}|{r.wxAccountInfo?.AccountID}")); break;
            case "OnJavaFennickLoginResult": Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), r => got.Add($"{r.Status}|{r.LoginType}|{r.AccountInfo?.UID}")); break;
            case "OnJavaRestorePassResult": Bridge.StartRestorePassAsync(r => got.Add($"{r.UID}|{r.LoggedIn}")); break;
            case "OnJavaChangePassResult": Bridge.StartChangePassAsync(t => got.Add(t ?? "<null>")); break;
            case "OnJavaMainUpgradeResult": Bridge.StartMainUpgradeAsync(null, r => got.Add($"{r.Status}|{r.ErrorMsg}")); break;
            case "OnJavaUpdateAge": Bridge.SetUpdateAge(age => got.Add(age.ToString())); break;
            case "OnJavaReturnPlatformExitGame": Bridge.platformExitGame(b => got.Add(b.ToString())); break;
            case "OnJavaAuthResult": Bridge.startAuthCheck(b => got.Add(b.ToString())); break;
            case "OnJavaSaveDataResult": Bridge.StartSaveData(1, "d", b => got.Add(b.ToString())); break;
            case "OnJavaLoadDataResult": Bridge.StartLoadData(1, (b, d) => got.Add($"{b}|{d ?? "<null>"}")); break;
            case "OnJavaReportRoleInfoResult": Bridge.ReportRoleInfo("r", b => got.Add(b.ToString())); break;
            default: throw new ArgumentOutOfRangeException(nameof(message), message, null);
        }
    }

    /// <summary>
    /// Sends all copies before the single frame step, so times: 2 differs from two Deliver calls,
    /// which step a frame between the messages.
    /// </summary>
    private void Deliver(string message, string? text, int times = 1)
    {
        for (int i = 0; i < times; i++) MessageChannel.Send("PellarProxy", message, text);
        host.StepFrame(0.02f);
    }

    /// <summary>
    /// A null expected value means the callback must not run at all, as for the age "sixteen".
    /// Exit, auth, save and role answers count only the exact text "true" as true, while the load
    /// answer is looser: "yes" gives True, "FALSE" and "" give False. Its data may be a JSON value,
    /// passed on as text, so ["yes",{"a":1}] arrives as True|{"a":1}; a key repeated inside that
    /// data rejects the whole array, its leading true included.
    /// </summary>
    [Theory]
    [InlineData("OnJavaLoginResult", """{"Status":0,"AccountInfo":"{\"UID\":\"u1\"}"}""", "Succeed||u1", false)]
    [InlineData("OnJavaLoginResult", "not json", "InternalError|the Java answer is no JSON object|", false)]
    [InlineData("OnJavaWXLoginResult", """{"Status":1,"AccountInfo":"{\"AccountID\":\"w\"}"}""", "Cancelled||w", false)]
    [InlineData("OnJavaWXLoginResult", null, "InternalError|the Java answer is no JSON object|", false)]
    [InlineData("OnJavaFennickLoginResult", """{"Status":0,"LoginType":1,"AccountInfo":"{\"UID\":\"f\"}"}""", "Succeed|Phone|f", false)]
    [InlineData("OnJavaRestorePassResult", """{"UID":"r","LoggedIn":"true","Token":"secret"}""", "r|True", false)]
    [InlineData("OnJavaRestorePassResult", "[]", "|False", false)]
    [InlineData("OnJavaChangePassResult", "anything {", "anything {", false)]
    [InlineData("OnJavaMainUpgradeResult", """{"Status":3}""", "NoNewVersion|", false)]
    [InlineData("OnJavaMainUpgradeResult", "", "InternalError|the Java answer is no JSON object", false)]
    [InlineData("OnJavaUpdateAge", "16", "16", true)]
    [InlineData("OnJavaUpdateAge", "-3", "-3", true)]
    [InlineData("OnJavaUpdateAge", "sixteen", null, true)]
    [InlineData("OnJavaUpdateAge", "99999999999", null, true)]
    [InlineData("OnJavaReturnPlatformExitGame", "true", "True", false)]
    [InlineData("OnJavaReturnPlatformExitGame", "True", "False", false)]
    [InlineData("OnJavaAuthResult", "true", "True", false)]
    [InlineData("OnJavaAuthResult", "1", "False", false)]
    [InlineData("OnJavaSaveDataResult", "true", "True", true)]
    [InlineData("OnJavaSaveDataResult", "TRUE", "False", true)]
    [InlineData("OnJavaReportRoleInfoResult", "true", "True", true)]
    [InlineData("OnJavaReportRoleInfoResult", "no", "False", true)]
    [InlineData("OnJavaLoadDataResult", """[true,"saved data"]""", "True|saved data", true)]
    [InlineData("OnJavaLoadDataResult", """[false,""]""", "False|<null>", true)]
    [InlineData("OnJavaLoadDataResult", """["yes",{"a":1}]""", "True|{\"a\":1}", true)]
    [InlineData("OnJavaLoadDataResult", """["FALSE"]""", "False|<null>", true)]
    [InlineData("OnJavaLoadDataResult", """["","d"]""", "False|d", true)]
    [InlineData("OnJavaLoadDataResult", """{"0":true}""", "False|<null>", true)]
    [InlineData("OnJavaLoadDataResult", """[true,{"d":1,"d":2}]""", "False|<null>", true)]
    public void EachMessageReachesItsCallbackOnceOrEveryTime(string message, string? text, string? expected, bool kept)
    {
        Start(message);
        // Drops whatever starting the operation logged, so the final check covers the delivery
        // alone.
        log.Clear();

        Deliver(message, text, times: 2);

        // Two messages were sent: a kept callback must run twice, a one-time callback once, and a
        // null expectation means no call.
        string[] calls = expected is null ? [] : kept ? [expected, expected] : [expected];
        Assert.Equal(calls, got);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// These names repeat the cases of Start, and nothing links the two lists, so a new message
    /// needs an entry in both.
    /// </summary>
    [Theory]
    [InlineData("OnJavaLoginResult")]
    [InlineData("OnJavaWXLoginResult")]
    [InlineData("OnJavaFennickLoginResult")]
    [InlineData("OnJavaRestorePassResult")]
    [InlineData("OnJavaChangePassResult")]
    [InlineData("OnJavaMainUpgradeResult")]
    [InlineData("OnJavaUpdateAge")]
    [InlineData("OnJavaReturnPlatformExitGame")]
    [InlineData("OnJavaAuthResult")]
    [InlineData("OnJavaSaveDataResult")]
    [InlineData("OnJavaLoadDataResult")]
    [InlineData("OnJavaReportRoleInfoResult")]
    public void AMessageWithNothingWaitingIsDroppedSilently(string message)
    {
        Deliver(message, "true");

        Assert.Empty(got);
        Assert.Empty(log.Entries); // also: the receiver has a method of this name, else the channel would warn
    }

    /// <summary>
    /// Each operation holds one callback, not a queue. With two deliveries the login callback
    /// "second" runs once and is used up, while "save second" stays registered and runs twice.
    /// </summary>
    [Fact]
    public void ASecondStartReplacesTheWaitingCallback()
    {
        Bridge.StartLoginAsnyc(_ => got.Add("first"));
        Bridge.StartLoginAsnyc(_ => got.Add("second"));
        Bridge.StartSaveData(1, "a", _ => got.Add("save first"));
        Bridge.StartSaveData(1, "b", _ => got.Add("save second"));

        Deliver("OnJavaLoginResult", "{}", times: 2);
        Deliver("OnJavaSaveDataResult", "true", times: 2);

        Assert.Equal(["second", "save second", "save second"], got);
    }

    /// <summary>
    /// Holds only if the bridge clears the waiting callback before invoking it; clearing afterwards
    /// would wipe the one just registered, and "second" would never arrive. The third delivery
    /// shows that the new callback is used up as well.
    /// </summary>
    [Fact]
    public void AnOperationStartedAgainFromItsOwnCallbackKeepsTheNewCallback()
    {
        Bridge.StartLoginAsnyc(_ =>
        {
            got.Add("first");
            Bridge.StartLoginAsnyc(_ => got.Add("second"));
        });

        Deliver("OnJavaLoginResult", "{}");
        Deliver("OnJavaLoginResult", "{}");
        Deliver("OnJavaLoginResult", "{}");

        Assert.Equal(["first", "second"], got);
    }

    /// <summary>
    /// The exception must not escape through Deliver, and the callback must already be unregistered
    /// when it throws, so the second message finds nothing to call.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedByTheEngineAndNotCalledAgain()
    {
        Bridge.platformExitGame(_ =>
        {
            got.Add("called");
            throw new InvalidOperationException("from the callback");
        });

        Deliver("OnJavaReturnPlatformExitGame", "true", times: 2);

        Assert.Equal(["called"], got);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("from the callback", StringComparison.Ordinal));
    }
}
