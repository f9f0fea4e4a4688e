namespace Tidewell.Engine;

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    /// <summary>Zero, negative and NaN durations end the wait at the first check.</summary>
    public float seconds { get; }
}
