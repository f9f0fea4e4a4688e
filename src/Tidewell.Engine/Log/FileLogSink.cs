using System.Globalization;
using System.Text;

namespace Tidewell.Engine;

/// <summary>
/// Appends entries to a UTF-8 text file as "time [level] text", flushed after each entry so that a crash
/// loses nothing already logged. The text is written unchanged; a multi-line text spans several lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();
    private bool disposed;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null) Directory.CreateDirectory(folder);
        FilePath = full;
        // Shared read so the log can be followed while the app runs.
        var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public string FilePath { get; }

    public void Write(LogEntry entry)
    {
        string time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (gate)
        {
            if (disposed) return;
            writer.WriteLine($"{time} [{ConsoleLogSink.Tag(entry.Level)}] {entry.Text}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            writer.Dispose();
        }
    }
}
