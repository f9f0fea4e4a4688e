namespace Tidewell.Engine;

/// <summary>A handle on one Java class, made by <see cref="JavaBridge.FindClass"/>.</summary>
public sealed class JavaClass
{
    private readonly IJavaStaticClass target;

    internal JavaClass(string name, IJavaStaticClass target)
    {
        Name = name;
        this.target = target;
    }

    public string Name { get; }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[]? args)
    {
        Guard(args);
        target.CallStatic(methodName, args ?? Array.Empty<object?>());
    }

    /// <summary>Calls a static method that returns a bool, string or float.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        Guard(args);
        object? result = target.CallStatic(methodName, args ?? Array.Empty<object?>());
        if (result is null) return default!;
        return result is T typed ? typed : (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Guard(object?[]? args)
    {
        if (!PlatformInfo.IsAndroid)
            throw new InvalidOperationException("Java calls are only possible on Android.");
        if (args is null) return;
        foreach (object? a in args)
        {
            if (a is not (int or long or string or null))
                throw new ArgumentException($"A Java static call takes int, long or string arguments, not {a.GetType().Name}.");
        }
    }
}
