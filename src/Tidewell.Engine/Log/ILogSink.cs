/*
 * Receives log entries from EngineLog, which swallows only I/O, disposed-object and access
 * exceptions thrown by Write.
 */
namespace Tidewell.Engine;

public interface ILogSink
{
    void Write(LogEntry entry);
}
