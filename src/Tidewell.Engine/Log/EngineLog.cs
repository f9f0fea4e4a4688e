namespace Tidewell.Engine;

/// <summary>
/// The engine's log. Every entry goes to each registered sink; with no sink registered, entries go to the console.
/// Observers see every entry too, without taking the console's place.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static ILogSink[] observers = Array.Empty<ILogSink>();
    private static readonly ConsoleLogSink fallback = new();

    public static void Info(object? message) => Write(new LogEntry(LogLevel.Info, TextOf(message)));
    public static void Warning(object? message) => Write(new LogEntry(LogLevel.Warning, TextOf(message)));
    public static void Error(object? message) => Write(new LogEntry(LogLevel.Error, TextOf(message)));

    /// <summary>Logs an exception with its type, message and stack.</summary>
    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(new LogEntry(LogLevel.Exception, TextOf(e), e));
    }

    /// <summary>
    /// How an exception reads in the log (its ToString() when unset). A layer that knows more about some exceptions
    /// sets it: the script layer shows the hot-fix stack of exceptions from hot-fix code.
    /// </summary>
    public static Func<Exception, string>? ExceptionText { get; set; }

    private static string TextOf(Exception e)
    {
        if (ExceptionText is not { } describe) return e.ToString();
        try { return describe(e); }
        catch (Exception failure) when (failure is not OutOfMemoryException) { return e.ToString(); }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Lets <paramref name="observer"/> see every entry; unlike a sink it leaves the console fallback in place.</summary>
    public static void AddObserver(ILogSink observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        lock (gate) observers = observers.Append(observer).ToArray();
    }

    public static void RemoveObserver(ILogSink observer)
    {
        lock (gate) observers = observers.Where(s => !ReferenceEquals(s, observer)).ToArray();
    }

    public static void ClearSinks()
    {
        lock (gate) sinks = Array.Empty<ILogSink>();
    }

    /// <summary>
    /// Hands the entry to every sink. A sink that fails (a full disk, a closed pipe) is skipped:
    /// logging must never take the app down, and there is nowhere left to report it.
    /// </summary>
    public static void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        foreach (ILogSink observer in observers) TryWrite(observer, entry);
        ILogSink[] current = sinks;
        if (current.Length == 0)
        {
            TryWrite(fallback, entry);
            return;
        }
        foreach (ILogSink sink in current) TryWrite(sink, entry);
    }

    private static void TryWrite(ILogSink sink, LogEntry entry)
    {
        try { sink.Write(entry); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    // A null message is logged as the word the engine has always printed for it.
    private static string TextOf(object? message) => message?.ToString() ?? "Null";
}
