/*
 * Pins how Initialize turns override text into bridge properties and log entries. A line is cut at
 * its first "=", white space and invisible characters are dropped, quotes at the ends of the value
 * are cut off, and the key must then match a known name in its exact case. Lines apply from top to
 * bottom, so a later one wins. The text is the argument of Initialize or, when that is null, the
 * app config file.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class AppConfigTextTests : SdkTestBase
{
    private const string Replaced = "appConfig覆盖了Pellar提供的值 ";

    [Theory]
    [InlineData("   // Pellar_GameName=X", null, new string[0])]
    [InlineData("Pellar_GameName", null, new string[0])]
    [InlineData("Pellar_GameName = \"My Game\"", "MyGame", new[] { Replaced + "Pellar_GameName <旧> <新>  MyGame" })]
    [InlineData("\tPellar_GameName=\"\"A\"\"\r", "A", new[] { Replaced + "Pellar_GameName <旧> <新>  A" })]
    [InlineData("Pellar_GameName=A\nPellar_GameName=B", "B",
        new[] { Replaced + "Pellar_GameName <旧> <新>  A", Replaced + "Pellar_GameName <旧> <新> A B" })]
    [InlineData("pellar_gamename=X", null, new[] { "不支持的配置项: pellar_gamename=****[1]" })]
    [InlineData("Some Key = a = b", null, new[] { "不支持的配置项: SomeKey=****[3]" })]
    [InlineData("Pellar_Channel_ID=7", null, new[] { "不支持的配置项: Pellar_Channel_ID=****[1]" })]
    [InlineData("\uFEFFPellar_GameName\u00A0=\tA\u200B", "A", new[] { Replaced + "Pellar_GameName <旧> <新>  A" })]
    public void LinesFollowTheFormat(string text, string? gameName, string[] infoLines)
    {
        // Lines that begin with // or have no "=" leave neither a value nor an entry. For an
        // unsupported key the value is shown only as ****[n], n being its cleaned length: "Some
        // Key = a = b" splits into SomeKey and a=b, hence ****[3].
        Bridge.Initialize(text);

        Assert.Equal(gameName, Bridge.PellarGameName);
        // Stays null even in the Pellar_Channel_ID row, because that key is not accepted from
        // override text.
        Assert.Null(Bridge.PellarChannelIDStr);
        // Override entries print the old value and then the new one; an unset old value prints as
        // nothing, which leaves the two spaces in the expected text.
        Assert.Equal(infoLines, Logged(LogLevel.Info));
    }

    [Fact]
    public void AKeyWithNothingAfterTheEqualsSignSetsTheEmptyText()
    {
        Bridge.Initialize("Pellar_GameID=");
        // Empty text is not the same as null, which is what a key that never appeared leaves
        // behind.
        Assert.Equal("", Bridge.PellarGameIDStr);
    }

    /// <summary>
    /// A row holds the line, a reader for its property, the expected value and the full log entry.
    /// The reader returns object because the properties differ in type: Pellar_GameID is read as a
    /// long, TestLoginStatus as an int. The test keys and Pellar_ChannelName use a shorter entry
    /// that shows the new value without the old one.
    /// </summary>
    public static TheoryData<string, Func<Pellar, object?>, object?, string> Keys => new()
    {
        { "Package_VersionName=1.2", p => p.PackageVersionName, "1.2", Replaced + "Package_VersionName <旧> <新>  1.2" },
        { "Package_VersionCode=12", p => p.PackageVersionCodeStr, "12", Replaced + "Package_VersionCode <旧> <新>  12" },
        { "Pellar_PlatformID=3", p => p.PellarPlatformIDStr, "3", Replaced + "Pellar_PlatformID <旧> <新>  3" },
        { "Pellar_PlatformName=pn", p => p.PellarPlatformName, "pn", Replaced + "Pellar_PlatformName <旧> <新>  pn" },
        { "Pellar_PackageName=a.b", p => p.PellarPackageName, "a.b", Replaced + "Pellar_PackageName <旧> <新>  a.b" },
        { "Pellar_GameName=g", p => p.PellarGameName, "g", Replaced + "Pellar_GameName <旧> <新>  g" },
        { "Pellar_GameID=-5", p => p.PellarGameID, -5L, Replaced + "Pellar_GameID <旧> <新>  -5" },
        { "TestPlatformUID=uid-1", p => p.TestPlatformUID, "uid-1", "appConfig使用TestPlatformUID uid-1" },
        { "TestLoginStatus=4", p => p.TestLoginStatus, 4, "appConfig使用TestLoginStatus 4" },
        { "TestLoginStatus=-1", p => p.TestLoginStatus, -1, "appConfig使用TestLoginStatus -1" },
        { "TestHasMainUpgrade=TRUE", p => p.TestHasMainUpgrade, true, "appConfig使用TestHasMainUpgrade TRUE" },
        { "Pellar_ChannelName=dev", p => p.PellarChannelName, "dev", "appConfig使用PellarChannelName dev" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeySetsItsValueAndLogsIt(string line, Func<Pellar, object?> read, object? expected, string logLine)
    {
        Bridge.Initialize(line);

        Assert.Equal(expected, read(Bridge));
        Assert.Equal([logLine], Logged(LogLevel.Info));
    }

    [Theory]
    [InlineData("TestLoginStatus=4\nTestLoginStatus=four")]
    [InlineData("TestLoginStatus=4\nTestLoginStatus=99999999999")]
    public void AnUnreadableTestStatusKeepsTheValueItHad(string text)
    {
        // 99999999999 is beyond the int maximum of 2147483647, so it fails just as "four" does:
        // the second line is dropped with one warning and the 4 stays.
        Bridge.Initialize(text);

        Assert.Equal(4, Bridge.TestLoginStatus);
        Assert.Single(Logged(LogLevel.Warning));
    }

    [Fact]
    public void AnUnreadableUpgradeFlagKeepsTheValueItHad()
    {
        Bridge.Initialize("TestHasMainUpgrade=true\nTestHasMainUpgrade=yes");

        Assert.True(Bridge.TestHasMainUpgrade);
        Assert.Single(Logged(LogLevel.Warning));
    }

    [Fact]
    public void CarriageReturnsReadLikeLineFeedsAlone()
    {
        const string lines = "// comment=1\n  Pellar_GameName = \"A B\" \nTestLoginStatus=3\n\nunknown=x=y\nPellar_GameID=\nPellar_ChannelName=dev\n";
        WriteAppConfig(lines);
        Bridge.Initialize(null);
        string lfValues = Snapshot(Bridge);
        string[] lfLines = Logged(LogLevel.Info);

        // Both resets are needed: the first run's values and log entries must not leak into the
        // second half of the comparison.
        Pellar.ResetInstance();
        log.Clear();
        WriteAppConfig(lines.Replace("\n", "\r\n"));
        Bridge.Initialize(null);

        Assert.Equal(lfValues, Snapshot(Bridge));
        Assert.Equal(lfLines, Logged(LogLevel.Info));
        Assert.Equal("AB", Bridge.PellarGameName);
        Assert.Equal("", Bridge.PellarGameIDStr);
    }

    /// <summary>
    /// string.Join writes null as nothing, so the game ID gets a marker of its own to keep null
    /// apart from the empty text that "Pellar_GameID=" sets.
    /// </summary>
    private static string Snapshot(Pellar p) => string.Join("|", p.PackageVersionName, p.PackageVersionCodeStr, p.PellarPlatformIDStr,
        p.PellarPlatformName, p.PellarChannelName, p.PellarPackageName, p.PellarGameName, p.PellarGameIDStr is null ? "<null>" : p.PellarGameIDStr,
        p.PellarAuthKey, p.TestPlatformUID, p.TestLoginStatus, p.TestHasMainUpgrade);
}
