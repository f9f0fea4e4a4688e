using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Every Java call of the bridge goes through here. A call result is an array: slot 0 the success flag,
/// slot 1 the Java method's result (typed form) or a failure text.
/// </summary>
public static class Util
{
    internal const string NotAndroidText = "this method can only be called on Android platform";
    internal const string ClassNotFoundText = "Java class not found:";

    /// <summary>Calls a Java static method without a result: [true] or [false, failure text].</summary>
    public static object?[] TryCallStaticJavaMethod(string className, string methodName, params object?[]? args)
    {
        if (!PlatformInfo.IsAndroid) return [false, NotAndroidText];
        JavaClass? javaClass = FindClass(className);
        if (javaClass is null) return [false, ClassNotFoundText + className];
        try
        {
            javaClass.CallStatic(methodName, args ?? []);
            return [true];
        }
        catch (Exception e)
        {
            return [false, CallFailedText(className, methodName, e)];
        }
    }

    /// <summary>Calls a Java static method that returns a T (bool, string or float): [true, result] or [false, failure text].</summary>
    public static object?[] TryCallStaticJavaMethod<T>(string className, string methodName, params object?[]? args)
    {
        if (!PlatformInfo.IsAndroid) return [false, NotAndroidText];
        JavaClass? javaClass = FindClass(className);
        if (javaClass is null) return [false, ClassNotFoundText + className];
        try
        {
            T result = javaClass.CallStatic<T>(methodName, args ?? []);
            return [true, result];
        }
        catch (Exception e)
        {
            return [false, CallFailedText(className, methodName, e)];
        }
    }

    /// <summary>True in the desktop test environment: the engine's desktop editor or desktop player, on any desktop OS.</summary>
    public static bool IsPlatformWindows() => PlatformInfo.IsDesktop;

    internal static bool Succeeded(object?[] callResult) => callResult is [true, ..];

    // A fresh handle every call: the Java side may register its class late, and nothing here should go stale.
    private static JavaClass? FindClass(string? className) => className is null ? null : JavaBridge.FindClass(className);

    // A missing or throwing Java method is the caller's failed call, not a crash of the shell.
    private static string CallFailedText(string className, string methodName, Exception e) =>
        $"Java call {className}.{methodName} failed: {e.GetType().Name}: {e.Message}";
}
