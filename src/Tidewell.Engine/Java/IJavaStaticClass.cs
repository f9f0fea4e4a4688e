namespace Tidewell.Engine;

/// <summary>
/// A Java class as the engine hosts it: answers static calls by method name.
/// Arguments arrive as int, long or string; the result is a bool, string, float or nothing.
/// </summary>
public interface IJavaStaticClass
{
    object? CallStatic(string methodName, object?[] args);
}
