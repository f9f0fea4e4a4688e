namespace Tidewell.Engine;

/// <summary>The real (wall) clock behind <see cref="GameTime.realtimeSinceStartup"/>; tests swap in a manual one.</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double ElapsedSeconds { get; }
}
