/*
 * Exercises JavaBridge against a JavaStaticClass whose handlers are plain delegates, so no Java
 * runtime is needed. The constructor registers it under a dotted name, tests look it up with
 * FindClass and call through the returned JavaClass, and sdk.Calls shows what got through. The
 * current platform decides whether a call is let through, so each test sets it first. Platform and
 * registry are static, hence the reset on both sides of a test.
 */
namespace Tidewell.Engine.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Dotted = "com.marloft.pellar.PellarJNI";
    private readonly JavaStaticClass sdk = new();

    public JavaBridgeTests()
    {
        PlatformInfo.Reset();
        JavaBridge.Clear();
        JavaBridge.Register(Dotted, sdk
            .On("GetPellarAppInfoJson", _ => "{\"Pellar_GameID\":\"42\"}")
            .On("IsInternalNetworkPlatform", _ => true)
            .On("GetScale", _ => 1.5f)
            .On("SetServerID", _ => { })
            .On("Crash", _ => throw new InvalidOperationException("java.lang.IllegalStateException")));
    }

    public void Dispose()
    {
        PlatformInfo.Reset();
        JavaBridge.Clear();
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer)]
    [InlineData(RuntimePlatform.DesktopEditor)]
    public void EveryCallIsRefusedOffAndroid(RuntimePlatform platform)
    {
        PlatformInfo.Current = platform;
        // Lookup works on any platform; it is the call that is refused.
        JavaClass java = JavaBridge.FindClass(Dotted)!;

        Assert.Throws<JavaCallException>(() => java.CallStatic("SetServerID", 7L));
        Assert.Throws<JavaCallException>(() => java.CallStatic<string>("GetPellarAppInfoJson"));
        Assert.Throws<JavaCallException>(() => java.CallStatic<bool>("IsInternalNetworkPlatform"));
        // The refusal must come before the handler runs, so nothing is recorded.
        Assert.Empty(sdk.Calls);
    }

    [Theory]
    [InlineData("com.marloft.pellar.PellarJNI", true)]
    [InlineData("com/marloft/pellar/PellarJNI", true)]
    [InlineData("com.marloft.pellar.Other", false)]
    [InlineData("com.marloft.pellar.pellarjni", false)]
    [InlineData("", false)]
    public void ClassesAreFoundByDottedOrSlashName(string name, bool found)
    {
        JavaClass? java = JavaBridge.FindClass(name);

        Assert.Equal(found, java is not null);
        // Name keeps the spelling that was asked for, dotted or with slashes.
        if (found) Assert.Equal(name, java!.Name);
    }

    [Fact]
    public void OnAndroidCallsReachTheClassWithTheirArgumentsAndResults()
    {
        PlatformInfo.Current = RuntimePlatform.Android;
        JavaClass java = JavaBridge.FindClass("com/marloft/pellar/PellarJNI")!;

        // Nine billion does not fit in 32 bits, so a narrowing to int would show here.
        java.CallStatic("SetServerID", 9_000_000_000L);
        java.CallStatic("SetServerID", 3, "role", null);
        // A bare null is passed as the whole params array and must count as no arguments, unlike
        // the null inside the list above, which stays an argument.
        java.CallStatic("SetServerID", null);

        Assert.Equal("{\"Pellar_GameID\":\"42\"}", java.CallStatic<string>("GetPellarAppInfoJson"));
        Assert.True(java.CallStatic<bool>("IsInternalNetworkPlatform"));
        Assert.Equal(1.5f, java.CallStatic<float>("GetScale"));
        Assert.Equal(new object?[] { 9_000_000_000L }, sdk.Calls[0].args);
        Assert.Equal(new object?[] { 3, "role", null }, sdk.Calls[1].args);
        Assert.Empty(sdk.Calls[2].args);
    }

    [Fact]
    public void FailedCallsOnAndroidRaiseOneKindOfError()
    {
        PlatformInfo.Current = RuntimePlatform.Android;
        JavaClass java = JavaBridge.FindClass(Dotted)!;

        Assert.Throws<JavaCallException>(() => java.CallStatic("NoSuchMethod"));
        JavaCallException crash = Assert.Throws<JavaCallException>(() => java.CallStatic("Crash"));
        Assert.IsType<InvalidOperationException>(crash.InnerException);
        // The handler returns a string, so the mismatch appears after the call and is reported as
        // a failed call.
        Assert.Throws<JavaCallException>(() => java.CallStatic<bool>("GetPellarAppInfoJson"));
        // A double argument and an int result are rejected as ArgumentException, apart from the
        // JavaCallException used for calls that fail.
        Assert.Throws<ArgumentException>(() => java.CallStatic("SetServerID", 1.5));
        Assert.Throws<ArgumentException>(() => java.CallStatic<int>("GetScale"));
    }
}
