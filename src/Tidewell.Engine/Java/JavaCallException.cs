namespace Tidewell.Engine;

/// <summary>
/// A static Java call that could not be made or failed on the Java side: refused off Android, an unknown method,
/// a Java-side exception, or a result of the wrong kind. Callers turn it into a failure result.
/// </summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message, Exception? inner = null) : base(message, inner) { }
}
