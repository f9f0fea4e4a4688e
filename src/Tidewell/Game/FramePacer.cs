using System.Diagnostics;

namespace Tidewell.App;

/// <summary>
/// Holds each frame to its slot of 1/rate seconds, on a fixed schedule so that waits do not drift; a frame that
/// ran long starts a new schedule instead of rushing later frames to catch up.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The rate used while the game has not chosen one (target frame rate -1 or 0).</summary>
    public const int DefaultFrameRate = 60;

    private readonly Func<TimeSpan> now;
    private readonly Action<TimeSpan> sleep;
    private TimeSpan slotStart;

    public FramePacer(Func<TimeSpan>? now = null, Action<TimeSpan>? sleep = null)
    {
        if (now is null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed;
        }
        this.now = now;
        this.sleep = sleep ?? SleepPrecisely;
        slotStart = this.now();
    }

    /// <summary>The pacer's clock; the runner measures frame deltas on it too.</summary>
    public TimeSpan Now => now();

    public static int EffectiveRate(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;

    public static TimeSpan Period(int targetFrameRate) => TimeSpan.FromTicks(TimeSpan.TicksPerSecond / EffectiveRate(targetFrameRate));

    /// <summary>Waits until the current frame's slot has passed.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        TimeSpan period = Period(targetFrameRate);
        TimeSpan deadline = slotStart + period;
        TimeSpan t = now();
        if (t >= deadline + period)
        {
            slotStart = t;
            return;
        }
        while (t < deadline)
        {
            sleep(deadline - t);
            t = now();
        }
        slotStart = deadline;
    }

    // The OS sleep overshoots by up to a millisecond or so: sleep short of the deadline, then yield up to it.
    private static void SleepPrecisely(TimeSpan remaining)
    {
        TimeSpan coarse = remaining - TimeSpan.FromMilliseconds(1.5);
        if (coarse > TimeSpan.Zero) Thread.Sleep(coarse);
        else Thread.Yield();
    }
}
