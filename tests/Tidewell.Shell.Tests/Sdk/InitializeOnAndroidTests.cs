/*
 * Follows Initialize on Android against a fake Java class. It first asks for the app info as JSON
 * text, then for the seven flags, then for the account provider's name, and applies override text
 * on top. These nine calls do not depend on one another: a failure logs one error, leaves its own
 * value unset and lets the rest go on. OnAndroidWith installs the fake, whose recorded calls show
 * what was asked and in which order.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class InitializeOnAndroidTests : SdkTestBase
{
    /// <summary>
    /// The version code is a JSON number and the other values are strings; the bridge hands them
    /// all out as text, so 57 is expected as "57".
    /// </summary>
    private const string FullAppInfo = """
        {"Package_VersionName":"1.4.2","Package_VersionCode":57,"Pellar_PlatformID":"9","Pellar_PlatformName":"plat",
         "Pellar_Channel_ID":"31","Pellar_ChannelName":"channel_name_not_set","Pellar_PackageName":"com.x.y",
         "Pellar_GameName":"G \"quoted\"","Pellar_GameID":"-3","Pellar_AuthKey":"ak"}
        """;

    [Fact]
    public void AppInfoFlagsAndProviderAreRead()
    {
        // Answer replaces the true that WithAppInfo set for this flag. The single false must turn
        // up in the fourth place below and nowhere else.
        OnAndroidWith(FakePellarJni.WithAppInfo(FullAppInfo).Answer("GuiAvailableRegist", false));

        Bridge.Initialize(null);

        Pellar p = Bridge;
        Assert.Equal(["1.4.2", "57", "9", "plat", "31", "channel_name_not_set", "com.x.y", "G \"quoted\"", "-3", "ak"],
            new[] { p.PackageVersionName, p.PackageVersionCodeStr, p.PellarPlatformIDStr, p.PellarPlatformName, p.PellarChannelIDStr,
                p.PellarChannelName, p.PellarPackageName, p.PellarGameName, p.PellarGameIDStr, p.PellarAuthKey });
        Assert.Equal([true, true, true, false, true, true, true],
            new[] { p.IsInternalNetworkPlatform(), p.SupportPlatformAccount(), p.GuiAvailableLogin(), p.GuiAvailableRegist(),
                p.GuiAvailableChangePass(), p.GuiAvailableRestorePass(), p.GuiAvailableChangeAccount() });
        Assert.Equal("prov", p.GetAccountProviderName());
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void MissingOrEmptyKeysGiveNullAndOnlyTheChannelReadsAreLogged()
    {
        OnAndroidWith(FakePellarJni.WithAppInfo("""{"Package_VersionName":"","Pellar_GameName":null}"""));

        Bridge.Initialize(null);

        // The key is present with empty text here and absent for the game ID; both read as null.
        Assert.Null(Bridge.PackageVersionName);
        Assert.Null(Bridge.PellarGameIDStr);
        Assert.Null(Bridge.PellarChannelIDStr);
        Assert.Null(Bridge.PellarChannelName);
        Assert.Equal("null", Bridge.PellarGameName); // a JSON literal reads as written
        // The other missing keys stay silent. The list also fixes the order of the two channel
        // reads.
        Assert.Equal(["Pellar_Channel_ID 获取失败", "PellarChannelName 获取失败"], Logged(LogLevel.Error));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("""{"Pellar_GameName":"a","Pellar_GameName":"b"}""")]
    [InlineData("")]
    [InlineData(null)]
    public void AReplyThatIsNoJsonObjectIsLoggedAndTheFlagsAreStillRead(string? reply)
    {
        // The replies cover broken text, valid JSON that is no object, a repeated key, empty text
        // and no reply at all.
        var fake = OnAndroidWith(FakePellarJni.WithAppInfo(reply));

        Bridge.Initialize(null);

        // Just one error: the channel reads, which complain about missing keys in a readable
        // object, add nothing when the reply cannot be used.
        Assert.Equal(["Pellar初始化失败：解析Json时出错 "], Logged(LogLevel.Error));
        Assert.Null(Bridge.PellarGameName);
        Assert.True(Bridge.GuiAvailableChangeAccount());
        Assert.Equal("prov", Bridge.GetAccountProviderName());
        // One app info call, seven flags and the provider name make nine.
        Assert.Equal(9, fake.Calls.Count);
    }

    [Fact]
    public void AFailedAppInfoCallStillMakesTheFlagAndProviderCalls()
    {
        var fake = OnAndroidWith(FakePellarJni.WithAppInfo(null).Throw("GetPellarAppInfoJson"));

        Bridge.Initialize(null);

        // A call that throws has its own message, different from the one for a reply that arrives
        // but cannot be parsed.
        Assert.Equal(["Pellar初始化失败: JNI调用GetPellarAppInfoJson不成功"], Logged(LogLevel.Error));
        // FlagMethods doubles as the expected call order, so the order of its entries matters
        // here.
        Assert.Equal(["GetPellarAppInfoJson", .. FakePellarJni.FlagMethods, "GetAccountProviderName"], fake.CalledMethods);
        Assert.True(Bridge.SupportPlatformAccount());
        Assert.Equal("prov", Bridge.GetAccountProviderName());
    }

    [Theory]
    [InlineData("IsInternalNetworkPlatform", "Pellar初始化失败: JNI调用IsInternalNetworkPlatform不成功")]
    [InlineData("SupportPlatformAccount", "Pellar初始化失败: JNI调用SupportPlatformAccount不成功")]
    [InlineData("GuiAvailableLogin", "Pellar初始化失败: JNI调用GuiAvailableLogin不成功")]
    [InlineData("GuiAvailableRegist", "Pellar初始化失败: JNI调用GuiAvailableRegist不成功")]
    [InlineData("GuiAvailableChangePass", "Pellar初始化失败: JNI调用GuiAvailableChangePasst不成功")]
    [InlineData("GuiAvailableRestorePass", "Pellar初始化失败: JNI调用GuiAvailableRestorePass不成功")]
    [InlineData("GuiAvailableChangeAccount", "Pellar初始化失败: JNI调用GuiAvailableChangeAccount不成功")]
    [InlineData("GetAccountProviderName", "Pellar初始化失败: JNI调用GetAccountProviderName不成功")]
    public void EachFailedCallIsLoggedAndTheOthersGoOn(string failing, string errorText)
    {
        var fake = OnAndroidWith(FakePellarJni.WithAppInfo(FullAppInfo).Throw(failing));

        Bridge.Initialize(null);

        Assert.Equal([errorText], Logged(LogLevel.Error));
        // The fake records a call before it answers or throws, so the failing one is counted too.
        Assert.Equal(9, fake.Calls.Count);
        // This flag is the last one asked for. It is false only when its own call fails, and stays
        // true after a failure of any earlier one.
        Assert.Equal(failing != "GuiAvailableChangeAccount", Bridge.GuiAvailableChangeAccount());
    }

    [Fact]
    public void TheOverrideTextWinsOverJavaAndLogsTheJavaValue()
    {
        OnAndroidWith(FakePellarJni.WithAppInfo(FullAppInfo));

        Bridge.Initialize("Pellar_PlatformName=desk\nPellar_ChannelName=dev");

        Assert.Equal("desk", Bridge.PellarPlatformName);
        Assert.Equal("dev", Bridge.PellarChannelName);
        // The platform entry shows Java's "plat" as the old value, so Java is read before the
        // override is applied. The channel name entry gives the new value only.
        Assert.Equal(["appConfig覆盖了Pellar提供的值 Pellar_PlatformName <旧> <新> plat desk", "appConfig使用PellarChannelName dev"],
            Logged(LogLevel.Info));
    }
}
