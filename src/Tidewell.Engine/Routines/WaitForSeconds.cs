namespace Tidewell.Engine;

/// <summary>Waits this many seconds of scaled game time; the wait does not advance while the time scale is 0.</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    /// <summary>Zero, negative and NaN durations end the wait at the first check.</summary>
    public float seconds { get; }
}
