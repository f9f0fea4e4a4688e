/*
 * Pins the exact text that ToJsonStr writes for the request and share records, including a boolean
 * written as a quoted string.
 */
using System.Text.Json.Nodes;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class RecordWriteTests
{
    [Theory]
    [InlineData(true, """{"isPhone":"true"}""")]
    [InlineData(false, """{"isPhone":"false"}""")]
    public void LoginRequestsWriteTheirOneKeyQuoted(bool isPhone, string expected)
    {
        Assert.Equal(expected, new WXLoginInfo { isPhone = isPhone }.ToJsonStr());
        Assert.Equal(expected, new FennickLoginInfo { isPhone = isPhone }.ToJsonStr());
    }

    /// <summary>
    /// Expected values are raw literals, so their backslashes are real characters in the output.
    /// Non-ASCII letters and &lt;&gt;&amp;' must stay unescaped.
    /// </summary>
    [Theory]
    [InlineData("INV-42", """{"Invitation_code":"INV-42"}""")]
    [InlineData("q\"b\\s\bt\tn\nf\fr\r", """{"Invitation_code":"q\"b\\s\bt\tn\nf\fr\r"}""")]
    [InlineData("中文/é<>&'", """{"Invitation_code":"中文/é<>&'"}""")]
    [InlineData("\u0001\u001f", """{"Invitation_code":"\u0001\u001f"}""")]
    [InlineData("", """{"Invitation_code":""}""")]
    [InlineData(null, """{"Invitation_code":""}""")]
    public void AShareWritesItsCodeWithTheShortEscapes(string? code, string expected)
    {
        string text = new WXShareInfo { Invitation_code = code }.ToJsonStr();

        Assert.Equal(expected, text);
        // Parsing the text back proves the escapes are valid JSON; a null code returns as "".
        Assert.Equal(code ?? "", (string?)JsonNode.Parse(text)!["Invitation_code"]);
    }
}
