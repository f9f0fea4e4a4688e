/*
 * Checks the simulated Java class at the level of the calls it accepts, mostly through Util's
 * static-call helpers and once through the whole Pellar bridge. The constructor empties the static
 * engine and Java registries and selects Android, and each test registers its own
 * SimulatedPellarJni with the auth key it wants supplied. The helpers return an array whose first
 * element tells whether the call succeeded, followed by the value when there is one.
 */
using System.Text.Json.Nodes;
using Tidewell.App;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.JavaSide;

public sealed class SimulatedPellarJniTests : IDisposable
{
    private const string Cls = "com.marloft.pellar.PellarJNI";

    public SimulatedPellarJniTests()
    {
        EngineLoop.Reset();
        JavaBridge.Clear();
        PlatformInfo.Current = RuntimePlatform.Android;
    }

    public void Dispose()
    {
        JavaBridge.Clear();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        EngineLoop.Reset();
    }

    [Theory]
    [InlineData("key-from-env", "key-from-env")]
    [InlineData(null, "")]
    public void TheAppInfoHoldsEveryKeyAndTheAuthKeyFromOutside(string? authKey, string expectedKey)
    {
        // The key comes in through a delegate, so the test supplies it without touching the
        // process environment.
        JavaBridge.Register(Cls, new SimulatedPellarJni(() => authKey));

        object?[] call = Util.TryCallStaticJavaMethod<string>(Cls, "GetPellarAppInfoJson");

        Assert.True((bool)call[0]!);
        JsonObject info = JsonNode.Parse((string)call[1]!)!.AsObject();
        string[] keys = ["Package_VersionName", "Package_VersionCode", "Pellar_PlatformID", "Pellar_PlatformName", "Pellar_Channel_ID",
            "Pellar_ChannelName", "Pellar_PackageName", "Pellar_GameName", "Pellar_GameID", "Pellar_AuthKey"];
        // Both sides are sorted, so the order of keys in the JSON does not matter, but a missing
        // or an extra key fails.
        Assert.Equal(keys.Order(), info.Select(p => p.Key).Order());
        Assert.Equal("channel_name_not_set", (string?)info["Pellar_ChannelName"]);
        Assert.Equal(expectedKey, (string?)info["Pellar_AuthKey"]);
    }

    [Theory]
    [InlineData("StartLoginWithGUI")]
    [InlineData("SetServerID", 7L)]
    [InlineData("StartSaveData", 1, "data")]
    [InlineData("StartMainVerUpgrade", "{}")]
    public void CallsWithoutAResultAreAccepted(string method, params object[] args)
    {
        JavaBridge.Register(Cls, new SimulatedPellarJni(() => null));
        // The class is registered under its dotted name and called here with slashes, so both
        // forms must find it. A call without a result returns just the success flag.
        Assert.Equal(new object?[] { true }, Util.TryCallStaticJavaMethod("com/marloft/pellar/PellarJNI", method, args));
    }

    /// <summary>
    /// Arguments stay boxed as written: 7 arrives as an int and 7L as a long, and the int is not
    /// widened to fit SetServerID.
    /// </summary>
    [Theory]
    [InlineData("SetServerID", 7)]          // int where Java takes long
    [InlineData("StartLoadData")]           // argument missing
    [InlineData("NoSuchMethod")]
    public void WrongCallsFailAsOnJava(string method, params object[] args)
    {
        JavaBridge.Register(Cls, new SimulatedPellarJni(() => null));
        Assert.False((bool)Util.TryCallStaticJavaMethod(Cls, method, args)[0]!);
    }

    [Fact]
    public void TheBridgeStartsCleanlyAgainstIt()
    {
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        DataFolders.StreamingAssets = Directory.CreateTempSubdirectory("tidewell-app-").FullName;
        try
        {
            JavaBridge.Register(Cls, new SimulatedPellarJni(() => "k"));

            Pellar.Instance.Initialize(null);

            Assert.Equal("channel_name_not_set", Pellar.Instance.PellarChannelName);
            Assert.Equal("k", Pellar.Instance.PellarAuthKey);
            Assert.Equal("simulated", Pellar.Instance.GetAccountProviderName());
            Assert.True(Pellar.Instance.GuiAvailableLogin());
            Assert.Empty(sink.Texts(LogLevel.Error));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
            // Must run before Reset, since the temporary folder's path is held nowhere but in
            // DataFolders.
            Directory.Delete(DataFolders.StreamingAssets, recursive: true);
            DataFolders.Reset();
        }
    }
}
