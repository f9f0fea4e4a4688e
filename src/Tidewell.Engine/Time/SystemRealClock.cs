using System.Diagnostics;

namespace Tidewell.Engine;

/// <summary>The real clock of a running game: a monotonic stopwatch started when this clock is made.</summary>
public sealed class SystemRealClock : IRealClock
{
    private readonly long startTicks = Stopwatch.GetTimestamp();

    public double ElapsedSeconds => Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
}
