namespace Tidewell.Engine;

/// <summary>
/// One log entry. <see cref="Text"/> is exactly what the caller logged; for exceptions it is the type, message
/// and stack, and <see cref="Exception"/> keeps the exception itself.
/// </summary>
public sealed record LogEntry(LogLevel Level, string Text, Exception? Exception = null);
