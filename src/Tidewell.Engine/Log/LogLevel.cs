/*
 * Classifies log entries; ConsoleLogSink picks tag and colour by it, treating any unlisted value
 * as Exception.
 */
namespace Tidewell.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
