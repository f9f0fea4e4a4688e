using Tidewell.Engine;

namespace Tidewell.Script.Engine;

/// <summary>
/// Makes the engine's log show exceptions from hot-fix code as a module author reads them: hot-fix frames with file
/// and line, one line per host call. Every path that logs one (behaviours, routines, callbacks, continuations on the
/// main thread) goes through the engine's log.
/// </summary>
public static class HotFixLog
{
    public static void Install() => EngineLog.ExceptionText = HotFixStackTrace.Format;
}
