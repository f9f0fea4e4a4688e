namespace Tidewell.Engine;

/// <summary>Writes entries to standard error, coloured by level when the terminal allows it.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly bool colour;

    public ConsoleLogSink(TextWriter? writer = null, bool? colour = null)
    {
        this.writer = writer ?? Console.Error;
        this.colour = colour ?? (writer is null && !Console.IsErrorRedirected);
    }

    public void Write(LogEntry entry)
    {
        string tag = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "exception",
        };
        if (!colour)
        {
            writer.WriteLine($"[{tag}] {entry.Text}");
            return;
        }
        string code = entry.Level switch
        {
            LogLevel.Info => "\u001b[37m",
            LogLevel.Warning => "\u001b[33m",
            _ => "\u001b[31m",
        };
        writer.WriteLine($"{code}[{tag}]\u001b[0m {entry.Text}");
    }
}
