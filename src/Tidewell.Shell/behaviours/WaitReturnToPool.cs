using System.Collections;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Calls <see cref="overAct"/> once, <see cref="waitTime"/> seconds of scaled game time after the last
/// <see cref="Check"/>. Hot-fix code uses it to hand pooled objects back; the component touches no pool itself.
/// </summary>
public class WaitReturnToPool : BehaviourComponent
{
    /// <summary>Countdown length in whole seconds of scaled time; below 1, <see cref="Check"/> only cancels.</summary>
    public int waitTime;

    public Action? overAct;

    /// <summary>Cancels every routine of this component, then restarts the countdown from the full <see cref="waitTime"/>.</summary>
    public void Check()
    {
        StopAllRoutines();
        // A destroyed component's routines could never run; there is nothing to restart.
        if (waitTime < 1 || IsDestroyed) return;
        StartRoutine(Countdown(waitTime));
    }

    private IEnumerator Countdown(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        overAct?.Invoke();
    }
}
