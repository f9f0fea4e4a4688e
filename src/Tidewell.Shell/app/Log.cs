using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The shell's log facade over the engine's log. Trace, Debug and Info share the information level;
/// Fatal is deliberately silent. The args forms take a composite format string.
/// </summary>
public static class Log
{
    public static void Trace(string msg) => EngineLog.Info(msg);
    public static void Debug(string msg) => EngineLog.Info(msg);
    public static void Info(string msg) => EngineLog.Info(msg);
    public static void Warning(string msg) => EngineLog.Warning(msg);
    public static void Error(string msg) => EngineLog.Error(msg);

    public static void Error(Exception e)
    {
        if (e is null) EngineLog.Error(null);
        else EngineLog.Exception(e);
    }

    public static void Fatal(string msg) { }

    public static void Trace(string message, params object?[]? args) => EngineLog.Info(Format(message, args));
    public static void Debug(string message, params object?[]? args) => EngineLog.Info(Format(message, args));
    public static void Info(string message, params object?[]? args) => EngineLog.Info(Format(message, args));
    public static void Warning(string message, params object?[]? args) => EngineLog.Warning(Format(message, args));
    public static void Error(string message, params object?[]? args) => EngineLog.Error(Format(message, args));

    public static void Fatal(string message, params object?[]? args) { }

    // A log call must never take the caller down: a broken format string is logged as written.
    private static string? Format(string? message, object?[]? args)
    {
        if (message is null) return null;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args ?? []);
        }
        catch (FormatException)
        {
            return message;
        }
    }
}
