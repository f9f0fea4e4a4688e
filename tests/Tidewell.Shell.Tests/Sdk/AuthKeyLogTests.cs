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
        Assert.Equal(
            ["appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新> ****[12] ****[7]", "不支持的配置项: PELLAR_AUTHKEY=****[8]"],
            Logged(LogLevel.Info));
        AssertNoLogHolds("java-key-123", "filekey", "typo-key");
    }

    [Fact]
    public void AnUnsetKeyShowsEmpty()
    {
        Bridge.Initialize("Pellar_AuthKey=k\nPellar_AuthKey=");

        Assert.Equal(
            ["appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新>  ****[1]", "appConfig覆盖了Pellar提供的值 Pellar_AuthKey <旧> <新> ****[1] "],
            Logged(LogLevel.Info));
    }

    [Fact]
    public void AnAppInfoReplyThatFailsToParseIsNotLogged()
    {
        OnAndroidWith(FakePellarJni.WithAppInfo("""{"Pellar_AuthKey":"java-key-123",""" ));

        Bridge.Initialize(null);

        Assert.Contains("Pellar初始化失败：解析Json时出错 ", Logged(LogLevel.Error));
        AssertNoLogHolds("java-key-123");
    }

    private void AssertNoLogHolds(params string[] secrets)
    {
        foreach (LogEntry entry in log.Entries)
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, entry.Text, StringComparison.Ordinal);
    }
}
