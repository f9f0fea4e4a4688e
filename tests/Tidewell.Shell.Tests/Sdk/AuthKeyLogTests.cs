/*
 * Checks that the auth key's value does not show in the log, whether it comes from Java or from
 * override text, intact or damaged. The tests run Initialize and compare the entries with their
 * masked form; AssertNoLogHolds then searches the log for the plain text. A mask reads ****[n],
 * where n counts the characters left after cleaning.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class AuthKeyLogTests : SdkTestBase
{
    [Fact]
    public void OverrideLinesShowTheKeyMasked()
    {
        OnAndroidWith(FakePellarJni.WithAppInfo("""{"Pellar_AuthKey":"java-key-123","Pellar_Channel_ID":"1","Pellar_ChannelName":"c"}"""));

        Bridge.Initialize("Pellar_AuthKey = \"file key\"\nPELLAR_AUTHKEY=typo-key");

        Assert.Equal("filekey", Bridge.PellarAuthKey);
        // The old java-key-123 has 12 characters; "file key" loses its quotes and space and counts
        // 7. The upper-case name is an unsupported key, yet its value is masked as well.
        Assert.Equal(
            ["appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新> ****[12] ****[7]", "不支持的配置项: PELLAR_AUTHKEY=****[8]"],
            Logged(LogLevel.Info));
        AssertNoLogHolds("java-key-123", "filekey", "typo-key");
    }

    [Theory]
    [InlineData("\tPellar_AuthKey=secret-value")]
    [InlineData("Pellar_AuthKey\t=\tsecret-value")]
    [InlineData("\u00A0Pellar_AuthKey\u00A0=secret-value")]
    [InlineData("\uFEFFPellar_AuthKey=secret-value")]
    [InlineData("Pellar_Auth\u200BKey=secret-value")]
    [InlineData("\u0001Pellar_AuthKey\u007F=secret-value\r")]
    [InlineData("\u2003Pellar_AuthKey\u3000=\u000Bsecret-value\u000C")]
    public void InvisibleCharactersAroundTheKeyNeverLetItsValueIntoTheLog(string line)
    {
        // The two added lines are near misses of the key name. They must not replace the value set
        // by the first line, and their own values must be masked too.
        Bridge.Initialize(line + "\npellar_authkey\t=secret-value\nPellar_Auth_Key=secret-value");

        Assert.Equal("secret-value", Bridge.PellarAuthKey);
        Assert.Equal(
            ["appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新>  ****[12]", "不支持的配置项: pellar_authkey=****[12]", "不支持的配置项: Pellar_Auth_Key=****[12]"],
            Logged(LogLevel.Info));
        AssertNoLogHolds("secret-value", "secret");
    }

    // Lines of a damaged file: the key's "=" or a line break lost, a stray line break inside the value, the key's
    // line run into the one before it with its name damaged too.
    [Theory]
    [InlineData("Pellar_AuthKey\uFFFDs3cr3t-auth-key\uFFFDTestLoginStatus=3", "不支持的配置项: ****[46]=****[1]")]
    [InlineData("Pellar_AuthKey>s3cr3t-a=uth-key", "不支持的配置项: ****[23]=****[7]")]
    [InlineData("Pellar_AuthKeyXs3cr3tauthkey=3", "不支持的配置项: ****[28]=****[1]")]
    [InlineData("Pellar_AuthKey=s3cr3t\n-auth-keyTestLoginStatus=3", "不支持的配置项: ****[24]=****[1]")]
    [InlineData("Pellar_GameName = \"My Game\"Pellar_AuthK<ys3cr3t-auth-key", "appConfig覆盖了Pellar提供的值 Pellar_GameName <旧> <新>  ****[36]")]
    public void ALineThatMayHoldTheAuthKeyIsShownMasked(string text, string shown)
    {
        // In the first row the only "=" follows TestLoginStatus, so the whole run before it
        // becomes the key name: 14 + 1 + 15 + 1 + 15 = 46 characters. In the last row the quote
        // inside the value is kept and counted: 6 + 1 + 29 = 36.
        Bridge.Initialize(text);

        // Contains, not Equal: the row with the stray line break also logs its first line, which
        // is a valid override.
        Assert.Contains(shown, Logged(LogLevel.Info));
        AssertNoLogHolds("s3cr3t", "auth-key", "authkey");
    }

    [Fact]
    public void AnUnsetKeyShowsEmpty()
    {
        Bridge.Initialize("Pellar_AuthKey=k\nPellar_AuthKey=");

        // An empty value prints as nothing, not as ****[0], both as the old value and as the new
        // one.
        Assert.Equal(
            ["appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新>  ****[1]", "appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新> ****[1] "],
            Logged(LogLevel.Info));
    }

    [Fact]
    public void AnAppInfoReplyThatFailsToParseIsNotLogged()
    {
        OnAndroidWith(FakePellarJni.WithAppInfo("""{"Pellar_AuthKey":"java-key-123",""" ));

        Bridge.Initialize(null);

        // The reply breaks off after the key; the error has a fixed text that quotes nothing of
        // it.
        Assert.Contains("Pellar初始化失败：解析Json时出错 ", Logged(LogLevel.Error));
        AssertNoLogHolds("java-key-123");
    }

    private void AssertNoLogHolds(params string[] secrets)
    {
        // Entries of every level are searched. The ordinal comparison lets the name Pellar_AuthKey
        // appear, as it does not match "authkey".
        foreach (LogEntry entry in log.Entries)
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, entry.Text, StringComparison.Ordinal);
    }
}
