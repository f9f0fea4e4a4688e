using System.Globalization;

namespace Tidewell.Engine;

/// <summary>A handle on one Java class, made by <see cref="JavaBridge.FindClass"/>.</summary>
public sealed class JavaClass
{
    internal const string RefusedText = "Java calls can only be made on Android.";

    private readonly IJavaStaticClass target;

    internal JavaClass(string name, IJavaStaticClass target)
    {
        Name = name;
        this.target = target;
    }

    /// <summary>The name the class was asked for, in the form given.</summary>
    public string Name { get; }

    /// <summary>Calls a static method without a result.</summary>
    /// <exception cref="JavaCallException">Not on Android, or the call failed on the Java side.</exception>
    /// <exception cref="ArgumentException">An argument is not an int, long or string.</exception>
    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, args);

    /// <summary>Calls a static method that returns a bool, string or float.</summary>
    /// <exception cref="JavaCallException">Not on Android, the call failed, or the result is not a <typeparamref name="T"/>.</exception>
    /// <exception cref="ArgumentException">An argument is not an int, long or string.</exception>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        if (typeof(T) != typeof(bool) && typeof(T) != typeof(string) && typeof(T) != typeof(float))
            throw new ArgumentException($"A Java static call returns bool, string or float, not {typeof(T).Name}.");
        object? result = Invoke(methodName, args);
        switch (result)
        {
            case T typed: return typed;
            case null when typeof(T) == typeof(string): return default!;
            case IConvertible when typeof(T) == typeof(float) && result is int or long or double:
                return (T)(object)Convert.ToSingle(result, CultureInfo.InvariantCulture);
            default:
                throw new JavaCallException(
                    $"{Name}.{methodName} returned {result?.GetType().Name ?? "null"} where {typeof(T).Name} was expected.");
        }
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!PlatformInfo.IsAndroid) throw new JavaCallException(RefusedText);
        object?[] arguments = args ?? Array.Empty<object?>();
        foreach (object? a in arguments)
        {
            if (a is not (int or long or string or null))
                throw new ArgumentException($"A Java static call takes int, long or string arguments, not {a.GetType().Name}.", nameof(args));
        }
        try
        {
            return target.CallStatic(methodName, arguments);
        }
        catch (JavaCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaCallException($"{Name}.{methodName} failed: {e.Message}", e);
        }
    }
}
