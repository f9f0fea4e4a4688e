namespace Tidewell.Engine;

/// <summary>
/// Static calls into the app's Java layer. Java classes are C# objects registered by name; a class is found by its
/// dotted or slash name ("a.b.C" and "a/b/C" are one class). Finding works everywhere; calls are refused off Android.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, IJavaStaticClass> classes = new(StringComparer.Ordinal);

    public static void Register(string className, IJavaStaticClass javaClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        classes[Normalize(className)] = javaClass ?? throw new ArgumentNullException(nameof(javaClass));
    }

    public static void Unregister(string className) => classes.Remove(Normalize(className));

    public static void Clear() => classes.Clear();

    /// <summary>A fresh handle on the named class, or null when no such class is known.</summary>
    public static JavaClass? FindClass(string className)
    {
        if (string.IsNullOrEmpty(className)) return null;
        return classes.TryGetValue(Normalize(className), out IJavaStaticClass? target) ? new JavaClass(className, target) : null;
    }

    private static string Normalize(string className) => className.Replace('/', '.');
}
