using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>
/// Follows the engine's screen-sleep setting. A desktop has no screen-sleep timer to keep open, so applying it is
/// a note in the log when it changes.
/// </summary>
internal sealed class ScreenSleep
{
    public const int NeverSleep = -1;
    private int? applied;

    public void Apply(int timeout)
    {
        if (applied == timeout) return;
        applied = timeout;
        if (timeout == NeverSleep) EngineLog.Info("Screen sleep: kept awake while the game runs (no-op on desktop).");
        else if (timeout > 0) EngineLog.Info($"Screen sleep: after {timeout} s (no-op on desktop).");
    }
}
