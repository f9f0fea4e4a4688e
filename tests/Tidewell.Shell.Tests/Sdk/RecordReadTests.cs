/*
 * Pins how the FromJsonStr methods turn JSON text from the Java side into records. Failure has two
 * levels: text that is no JSON object, or that repeats a key, gives null instead of a record,
 * while an unusable value inside a good object only leaves that one member at its default. Most
 * tests join the members with "|" and compare a single string, in which null and empty text look
 * alike. Nothing here needs the engine, so the class stands without the SDK sandbox.
 */
using System.Text.Json.Nodes;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class RecordReadTests
{
    // UID|Username|Password|CharacterID|ServerID|LoggedIn|Binded|extra keys
    [Theory]
    [InlineData("""{"UID":"u1","Username":"n","Password":"p","CharacterID":"c","ServerID":"12","LoggedIn":"true","Binded":"false","nickname":"Nick","level":3}""",
        "u1|n|p|c|12|True|False|level,nickname")]
    [InlineData("""{"UID":12345,"ServerID":-5}""", "12345||||-5|False|False|")]
    [InlineData("""{"ServerID":4294967296}""", "||||0|False|False|")]
    [InlineData("""{"ServerID":"abc"}""", "||||0|False|False|")]
    [InlineData("""{"ServerID":1.5}""", "||||0|False|False|")]
    [InlineData("""{"LoggedIn":"yes","Binded":"TRUE"}""", "||||0|True|True|")]
    [InlineData("""{"LoggedIn":"False","Binded":1}""", "||||0|False|True|")]
    [InlineData("""{"LoggedIn":"","UID":"","note":""}""", "||||0|False|False|")]
    [InlineData("""{"Username":"a\"b\\c \u4e2d"}""", "|a\"b\\c 中|||0|False|False|")]
    [InlineData("""{"uid":"lower","Extra":{"deep":[1,""]}}""", "||||0|False|False|Extra,uid")]
    public void AnAccountReadsItsKeysAndKeepsTheRest(string json, string expected)
    {
        // Keys match by exact case, and values convert loosely: the number 12345 becomes the text
        // "12345", and "12" becomes 12. A ServerID that is fractional, not numeric or beyond 32
        // bits gives 0. For the flags, "yes", "TRUE" and 1 are true, while "False", empty text and
        // a missing key are false.
        AccountInfo info = AccountInfo.FromJsonStr(json)!;

        // Unknown top-level keys land in ExtraJson, except those holding empty text, which is why
        // "note" is missing from its row. Ordinal sorting frees the expectation from the order of
        // the keys and puts "Extra" before "uid".
        string extras = string.Join(",", info.ExtraJson.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal(expected, string.Join("|", info.UID, info.Username, info.Password, info.CharacterID, info.ServerID,
            info.LoggedIn, info.Binded, extras));
    }

    [Fact]
    public void ANewAccountHasItsOwnEmptyExtraJson()
    {
        var a = new AccountInfo();
        var b = new AccountInfo();

        // Both accounts exist before one is changed, so a dictionary shared between instances
        // would show up in b.
        a.ExtraJson["x"] = 1;

        Assert.Empty(b.ExtraJson);
        Assert.Null(a.UID);
        Assert.Equal(0, a.ServerID);
        Assert.Equal("", new MainUpgradeResultInfo().ErrorMsg);
    }

    /// <summary>
    /// The row "\"{}\"" is a JSON string that merely contains an object, and it is not unwrapped at
    /// the top level. A repeated key spoils the text at any depth shown, even under "Extra", which
    /// the record would otherwise just carry along.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"{}\"")]
    [InlineData("""{"UID":"a","UID":"b"}""")]
    [InlineData("""{"Extra":{"x":1,"x":2}}""")]
    public void TextThatIsNoJsonObjectGivesNoRecord(string? text)
    {
        Assert.Null(AccountInfo.FromJsonStr(text));
        Assert.Null(WXAccountInfo.FromJsonStr(text));
        Assert.Null(LoginResultInfo.FromJsonStr(text));
        Assert.Null(FennickLoginResultInfo.FromJsonStr(text));
        Assert.Null(WXLoginResultInfo.FromJsonStr(text));
        Assert.Null(RestorePassResultInfo.FromJsonStr(text));
        Assert.Null(MainUpgradeResultInfo.FromJsonStr(text));
        Assert.Null(WXShareInfo.FromJsonStr(text));
    }

    // Status|InternalErrorCode|ErrorMsg|NoVerify|account UID (or <none>)|account extra keys
    [Theory]
    [InlineData("""{"Status":4,"AccountInfo":"{\"UID\":\"u\",\"level\":2}","InternalErrorCode":9,"ErrorMsg":"x","NoVerify":"true"}""",
        "WrongPassword|0||False|u|level")]
    [InlineData("{}", "Succeed|0||False|<none>|")]
    [InlineData("""{"Status":"7"}""", "Failed|0||False|<none>|")]
    [InlineData("""{"Status":"abc"}""", "Succeed|0||False|<none>|")]
    [InlineData("""{"Status":42}""", "42|0||False|<none>|")]
    [InlineData("""{"Status":100,"AccountInfo":{"UID":"as-object"}}""", "InternalError|0||False|as-object|")]
    [InlineData("""{"Status":0,"AccountInfo":"not json"}""", "Succeed|0||False|<none>|")]
    [InlineData("""{"Status":0,"AccountInfo":""}""", "Succeed|0||False|<none>|")]
    public void ALoginResultReadsItsStatusAndTheNestedAccount(string json, string expected)
    {
        // Only Status and AccountInfo are taken from the text: the first row also sends
        // InternalErrorCode, ErrorMsg and NoVerify, yet expects their defaults. Status accepts a
        // number or numeric text, so "7" is Failed; unreadable text gives Succeed, and the
        // undeclared 42 is kept as it is. AccountInfo may be an object or a string holding one,
        // and if it cannot be read the account is null while the outer result survives.
        LoginResultInfo info = LoginResultInfo.FromJsonStr(json)!;

        string extras = info.AccountInfo is null ? "" : string.Join(",", info.AccountInfo.ExtraJson.Select(p => p.Key));
        Assert.Equal(expected, string.Join("|", info.Status, info.InternalErrorCode, info.ErrorMsg, info.NoVerify,
            info.AccountInfo is null ? "<none>" : info.AccountInfo.UID, extras));
    }

    [Fact]
    public void TheOtherResultsReadTheirKeys()
    {
        FennickLoginResultInfo fennick = FennickLoginResultInfo.FromJsonStr(
            """{"Status":6,"LoginType":"5","ErrorMsg":"e","AccountInfo":"{\"UID\":\"f\",\"Binded\":\"true\"}"}""")!;
        // ErrorMsg stays null although the text carries "e", whereas LoginType is read from the
        // quoted "5".
        Assert.Equal((ELoginResultStatus.VerifyFailed, LoginType.QQ, null, "f", true),
            (fennick.Status, fennick.LoginType, fennick.ErrorMsg, fennick.AccountInfo!.UID, fennick.AccountInfo.Binded));
        Assert.Equal(LoginType.Vistor, FennickLoginResultInfo.FromJsonStr("{}")!.LoginType);

        WXLoginResultInfo wx = WXLoginResultInfo.FromJsonStr(
            """{"Status":2,"AccountInfo":"{\"LoggedIn\":\"true\",\"Game\":\"g\",\"AccountID\":\"id\",\"AccountName\":\"name\",\"LoginTime\":\"t\",\"avatar\":\"x\",\"unionid\":\"\"}"}""")!;
        WXAccountInfo account = wx.wxAccountInfo!;
        Assert.Equal((EWXLoginResultStatus.GetUlrFail, true, "g", "id", "name", "t"),
            (wx.Status, account.LoggedIn, account.Game, account.AccountID, account.AccountName, account.LoginTime));
        // "unionid" is unknown too, but its empty text keeps it out of ExtraJson.
        Assert.Equal(["avatar"], account.ExtraJson.Select(p => p.Key));
        Assert.Null(WXLoginResultInfo.FromJsonStr("""{"Status":1}""")!.wxAccountInfo);
    }

    [Theory]
    [InlineData("""{"Username":"n","Password":"p","UID":"u","LoggedIn":"yes","Token":"t","ServerTime":1700000000}""", "n|p|u|t|1700000000|True")]
    [InlineData("""{"ServerTime":1700000000000,"LoggedIn":"FALSE"}""", "||||0|False")]
    [InlineData("""{"Token":"","LoggedIn":""}""", "||||0|False")]
    public void ARestoreResultReadsItsKeys(string json, string expected)
    {
        // ServerTime has a 32-bit range: 1700000000 fits, while 1700000000000 gives 0.
        RestorePassResultInfo info = RestorePassResultInfo.FromJsonStr(json)!;
        Assert.Equal(expected, string.Join("|", info.Username, info.Password, info.UID, info.Token, info.ServerTime, info.LoggedIn));
    }

    [Theory]
    [InlineData("""{"Status":3}""", EMainUpgradeResultStatus.NoNewVersion, "")]
    [InlineData("""{"Status":9,"ErrorMsg":"bad json"}""", EMainUpgradeResultStatus.JSONError, "bad json")]
    [InlineData("""{"ErrorMsg":""}""", EMainUpgradeResultStatus.Succeed, "")]
    [InlineData("""{"Status":7}""", (EMainUpgradeResultStatus)7, "")]
    public void AnUpgradeResultReadsStatusAndMessage(string json, EMainUpgradeResultStatus status, string errorMsg)
    {
        // Unlike the login results, this record does read ErrorMsg, and uses "" instead of null
        // when it is absent. Status 7 has no declared name and still comes through unchanged.
        MainUpgradeResultInfo info = MainUpgradeResultInfo.FromJsonStr(json)!;
        Assert.Equal((status, errorMsg), (info.Status, info.ErrorMsg));
    }

    [Theory]
    [InlineData("""{"Invitation_code":"abc"}""", "\"abc\"")]
    [InlineData("""{"Invitation_code":"a\"b\\c\n"}""", "\"a\\\"b\\\\c\\n\"")]
    [InlineData("""{"Invitation_code":"\u4e2d"}""", "\"中\"")]
    [InlineData("""{"Invitation_code":5}""", "5")]
    [InlineData("""{"Invitation_code":""}""", null)]
    [InlineData("{}", null)]
    public void AShareReadsTheCodeInItsWrittenJsonForm(string json, string? code)
    {
        Assert.Equal(code, WXShareInfo.FromJsonStr(json)!.Invitation_code);
    }

    [Fact]
    public void TheEnumerationsKeepTheirWireValues()
    {
        // Enum.GetValues sorts by value, so reordering the declarations passes, while adding,
        // removing or renumbering a member fails.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 100], Enum.GetValues<ELoginResultStatus>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3, 4, 100], Enum.GetValues<EWXLoginResultStatus>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<LoginType>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 8, 9, 100], Enum.GetValues<EMainUpgradeResultStatus>().Select(v => (int)v));
        // Both spellings are pinned as they stand, since ToString exposes the member names.
        Assert.Equal(["Vistor", "GetUlrFail"], [LoginType.Vistor.ToString(), EWXLoginResultStatus.GetUlrFail.ToString()]);
    }
}
