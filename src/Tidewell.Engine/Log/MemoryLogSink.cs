namespace Tidewell.Engine;

/// <summary>Keeps every entry in order; tests read what was logged from here.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Clear() { lock (gate) entries.Clear(); }

    public void Write(LogEntry entry) { lock (gate) entries.Add(entry); }
}
