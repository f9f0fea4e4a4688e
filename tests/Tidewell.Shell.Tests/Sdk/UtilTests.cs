/*
 * Covers the reflection-like calls into static Java methods, which report failure in their result
 * instead of throwing. The result is an array: true first on success, followed by the value in the
 * generic form, or false and a message on failure. FakePellarJni plays the Java class, with
 * scripted answers and a record of its calls.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Sdk;

public sealed class UtilTests : SdkTestBase
{
    private const string Cls = "com.marloft.pellar.PellarJNI";

    [Theory]
    [InlineData(RuntimePlatform.DesktopEditor)]
    [InlineData(RuntimePlatform.DesktopPlayer)]
    public void OffAndroidBothFormsAreRefusedWithoutTouchingJava(RuntimePlatform platform)
    {
        // Both methods have answers ready, so a refusal can come only from the platform check, and
        // the empty call list proves Java was never reached.
        var fake = new FakePellarJni().Answer("GetAccountProviderName", "prov").Answer("OnAppExiting", null);
        JavaBridge.Register(Cls, fake);
        PlatformInfo.Current = platform;

        Assert.Equal(new object?[] { false, "this method can only be called on Android platform" },
            Util.TryCallStaticJavaMethod(Cls, "OnAppExiting", null));
        Assert.Equal(new object?[] { false, "this method can only be called on Android platform" },
            Util.TryCallStaticJavaMethod<string>(Cls, "GetAccountProviderName", null));
        Assert.Empty(fake.Calls);
    }

    [Fact]
    public void AnUnknownClassIsNamedInTheFailure()
    {
        PlatformInfo.Current = RuntimePlatform.Android;

        // The message repeats the class name as the caller wrote it, with slashes or dots.
        Assert.Equal(new object?[] { false, "Java class not found:com/nobody/Nothing" },
            Util.TryCallStaticJavaMethod("com/nobody/Nothing", "X", null));
        Assert.Equal(new object?[] { false, "Java class not found:com.nobody.Nothing" },
            Util.TryCallStaticJavaMethod<bool>("com.nobody.Nothing", "X", null));
    }

    [Fact]
    public void OnAndroidCallsReachTheClassInEitherFormWithTheirArguments()
    {
        var fake = OnAndroidWith(new FakePellarJni().Answer("StartSaveData", null).Answer("GetYiJieUseId", "u-1").Answer("CreateQrPng", true));

        Assert.Equal(new object?[] { true }, Util.TryCallStaticJavaMethod("com/marloft/pellar/PellarJNI", "StartSaveData", 3, "data"));
        // A null argument array means no arguments: the fake records an empty list for this call.
        Assert.Equal(new object?[] { true, "u-1" }, Util.TryCallStaticJavaMethod<string>(Cls, "GetYiJieUseId", null));
        Assert.Equal(new object?[] { true, true }, Util.TryCallStaticJavaMethod<bool>(Cls, "CreateQrPng", "u", 1, 2, "p", "f"));

        Assert.Equal(new object?[] { 3, "data" }, fake.Calls[0].Args);
        Assert.Empty(fake.Calls[1].Args);
    }

    [Theory]
    [InlineData("Missing")]          // no such Java method
    [InlineData("Throws")]           // the Java method throws
    [InlineData("BadArgument")]      // an argument kind Java cannot take
    [InlineData("WrongResultKind")]  // a result that is no T
    public void AJavaSideFailureBecomesAFailedResult(string method)
    {
        OnAndroidWith(new FakePellarJni().Throw("Throws").Answer("BadArgument", null).Answer("WrongResultKind", "not a bool"));
        // "Missing" fails because the fake has no answer scripted for it, and "BadArgument"
        // because of the double 1.5.
        object?[] args = method == "BadArgument" ? [1.5] : [];

        object?[] untyped = Util.TryCallStaticJavaMethod(Cls, method, args);
        object?[] typed = Util.TryCallStaticJavaMethod<bool>(Cls, method, args);

        // The untyped form has no T for the result to mismatch, so "WrongResultKind" is checked
        // only for the generic call. In the other cases both forms must name the method in their
        // message.
        if (method != "WrongResultKind")
        {
            Assert.False((bool)untyped[0]!);
            Assert.Contains(method, (string)untyped[1]!);
        }
        Assert.False((bool)typed[0]!);
        Assert.Contains(method, (string)typed[1]!);
    }

    /// <summary>
    /// Despite the method's name, the result here is true for the desktop editor and player and
    /// false for Android.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.DesktopEditor, true)]
    [InlineData(RuntimePlatform.DesktopPlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void TheDesktopIsTheTestEnvironment(RuntimePlatform platform, bool expected)
    {
        PlatformInfo.Current = platform;
        Assert.Equal(expected, Util.IsPlatformWindows());
    }
}
