namespace Tidewell.Engine;

/// <summary>A real clock that moves only when told to; headless tests drive real time with it.</summary>
public sealed class ManualRealClock : IRealClock
{
    public double ElapsedSeconds { get; private set; }

    /// <summary>Moves the clock forward; negative or non-finite amounts are refused.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The real clock only moves forward by a finite amount.");
        ElapsedSeconds += seconds;
    }
}
