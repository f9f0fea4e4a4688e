using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Base of the shell's forwarding behaviours: the engine's hooks, all empty and overridable, plus a small timer.
/// </summary>
/// <remarks>
/// The hooks are the behaviour component's own virtual slots, inherited as they are. Re-declaring them here as
/// empty overrides would make the engine, which calls only the hooks a type overrides, run every empty hook of
/// every subclass each frame.
/// </remarks>
public class BaseMono : BehaviourComponent
{
    /// <summary>
    /// The timer's mark: a real-time stamp (seconds since start) in real-time mode, or the scaled seconds
    /// accumulated so far in accumulating mode. Both modes share it, so start and test a timer in one mode.
    /// </summary>
    public float releaseTime;

    /// <summary>Starts or restarts the timer: stamps the real time, or clears the accumulated time.</summary>
    public void IsTimeGetTime(bool _isTimeScale)
    {
        releaseTime = _isTimeScale ? GameTime.realtimeSinceStartup : 0f;
    }

    /// <summary>
    /// Whether <paramref name="time"/> seconds have passed since <see cref="IsTimeGetTime"/>. In accumulating mode
    /// each call adds this frame's scaled step first, so the timer runs only while it is tested. NaN never triggers;
    /// a true answer stays true until the timer is restarted.
    /// </summary>
    public bool IsTimeTrigger(bool _isTimeScale, float time)
    {
        if (_isTimeScale)
        {
            // The current time in double keeps long sessions from losing the fraction of a second to rounding.
            double elapsed = GameTime.realClock.ElapsedSeconds - releaseTime;
            return elapsed >= time;
        }
        releaseTime += GameTime.deltaTime;
        return releaseTime >= time;
    }
}
