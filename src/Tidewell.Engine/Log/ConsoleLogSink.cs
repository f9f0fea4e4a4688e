namespace Tidewell.Engine;

/// <summary>
/// Writes entries to standard error (or a given writer) as "[level] text", the tag coloured by level
/// when writing to a terminal that is not redirected and NO_COLOR is unset.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private const string Reset = "\u001b[0m";

    private readonly TextWriter? writer;
    private readonly bool colour;
    private readonly object gate = new();

    public ConsoleLogSink(TextWriter? writer = null, bool? colour = null)
    {
        this.writer = writer;
        this.colour = colour ?? (writer is null && !Console.IsErrorRedirected
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")));
    }

    public void Write(LogEntry entry)
    {
        string tag = Tag(entry.Level);
        string line = colour ? $"{ColourOf(entry.Level)}[{tag}]{Reset} {entry.Text}" : $"[{tag}] {entry.Text}";
        // Standard error is looked up on each write, so a redirected Console.Error is followed.
        lock (gate) (writer ?? Console.Error).WriteLine(line);
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };

    internal static string ColourOf(LogLevel level) => level switch
    {
        LogLevel.Info => "\u001b[37m",
        LogLevel.Warning => "\u001b[33m",
        LogLevel.Error => "\u001b[31m",
        _ => "\u001b[35m",
    };
}
