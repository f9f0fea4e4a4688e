namespace Tidewell.Engine;

/// <summary>
/// Static calls into the app's Java layer. Java classes are C# objects registered under their dotted name;
/// a class is found by dotted or slash name. Off Android every call is refused.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, IJavaStaticClass> classes = new(StringComparer.Ordinal);

    public static void Register(string className, IJavaStaticClass javaClass) => classes[Normalize(className)] = javaClass;

    public static void Unregister(string className) => classes.Remove(Normalize(className));

    public static void Clear() => classes.Clear();

    /// <summary>A fresh handle on the named class, or null when no such class is known.</summary>
    public static JavaClass? FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return classes.TryGetValue(Normalize(className), out IJavaStaticClass? target) ? new JavaClass(className, target) : null;
    }

    private static string Normalize(string className) => className.Replace('/', '.');
}
