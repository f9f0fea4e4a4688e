namespace Tidewell.Engine;

/// <summary>
/// The engine's log. Every entry goes to each registered sink; with no sink registered, entries go to the console.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static readonly ConsoleLogSink fallback = new();

    public static void Info(object? message) => Write(new LogEntry(LogLevel.Info, message?.ToString() ?? "Null"));
    public static void Warning(object? message) => Write(new LogEntry(LogLevel.Warning, message?.ToString() ?? "Null"));
    public static void Error(object? message) => Write(new LogEntry(LogLevel.Error, message?.ToString() ?? "Null"));

    /// <summary>Logs an exception with its type, message and stack.</summary>
    public static void Exception(Exception e) => Write(new LogEntry(LogLevel.Exception, e.ToString(), e));

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void ClearSinks()
    {
        lock (gate) sinks = Array.Empty<ILogSink>();
    }

    public static void Write(LogEntry entry)
    {
        ILogSink[] current = sinks;
        if (current.Length == 0)
        {
            fallback.Write(entry);
            return;
        }
        foreach (ILogSink sink in current) sink.Write(entry);
    }
}
