using System.Collections;

namespace Tidewell.Engine;

/// <summary>
/// A timed routine hosted by a behaviour component: an enumerator the engine steps after each wait it yields.
/// Yield null (next frame), a <see cref="WaitInstruction"/>, a <see cref="CustomWaitInstruction"/>, an
/// <see cref="EngineOperation"/> (until done), another <see cref="Routine"/> (until it ends) or a nested enumerator
/// (run in place until it ends). Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    private IEnumerator top;
    private IEnumerator[]? outer;
    private int outerDepth;

    internal readonly BehaviourComponent owner;
    internal RoutineWait wait;
    internal int readyFrame;
    internal double deadline;
    internal object? waitTarget;

    internal Routine(BehaviourComponent owner, IEnumerator body)
    {
        this.owner = owner;
        top = body;
        this.body = body;
    }

    /// <summary>The enumerator the routine was started with.</summary>
    internal readonly IEnumerator body;

    /// <summary>True once the routine has run to its end, failed, been stopped or lost its component.</summary>
    public bool isDone { get; private set; }

    /// <summary>Ends the routine at once; it is not stepped again.</summary>
    internal void End()
    {
        if (isDone) return;
        isDone = true;
        waitTarget = null;
        owner.RoutineEnded(this);
        RoutineScheduler.RoutineEnded();
    }

    /// <summary>Runs the routine up to its next wait (or its end). An exception is logged and ends it.</summary>
    internal void Advance()
    {
        while (!isDone)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                End();
                return;
            }
            if (isDone) return;
            if (!moved)
            {
                if (outerDepth == 0) { End(); return; }
                top = outer![--outerDepth];
                outer[outerDepth] = null!;
                continue;
            }
            if (SetWait(top.Current)) return;
        }
    }

    // Records what the routine now waits for; false means a nested enumerator was entered and stepping goes on.
    private bool SetWait(object? yielded)
    {
        int frame = GameTime.frameCount;
        readyFrame = frame + 1;
        waitTarget = null;
        switch (yielded)
        {
            case null:
                wait = RoutineWait.NextFrame;
                return true;
            case WaitForEndOfFrame:
                wait = RoutineWait.EndOfFrame;
                readyFrame = RoutineScheduler.InEndOfFramePhase ? frame + 1 : frame;
                RoutineScheduler.WaitsForEndOfFrame(this);
                return true;
            case WaitForSeconds s:
                wait = RoutineWait.ScaledSeconds;
                deadline = GameTime.preciseTime + s.seconds;
                return true;
            case WaitForSecondsRealtime r:
                wait = RoutineWait.RealSeconds;
                deadline = GameTime.preciseRealtime + r.seconds;
                return true;
            case CustomWaitInstruction custom:
                wait = RoutineWait.Custom;
                waitTarget = custom;
                return true;
            case EngineOperation operation:
                wait = RoutineWait.Operation;
                waitTarget = operation;
                return true;
            case Routine other:
                wait = RoutineWait.Routine;
                waitTarget = ReferenceEquals(other, this) ? null : other;
                if (waitTarget is null) wait = RoutineWait.NextFrame;
                return true;
            case IEnumerator nested:
                outer ??= new IEnumerator[4];
                if (outerDepth == outer.Length) Array.Resize(ref outer, outer.Length * 2);
                outer[outerDepth++] = top;
                top = nested;
                return false;
            default:
                wait = RoutineWait.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the wait is over, checked in the routine phase (not for end-of-frame waits).</summary>
    internal bool IsReady(int frame)
    {
        if (frame < readyFrame) return false;
        switch (wait)
        {
            case RoutineWait.NextFrame: return true;
            case RoutineWait.ScaledSeconds: return !(GameTime.preciseTime < deadline);
            case RoutineWait.RealSeconds: return !(GameTime.preciseRealtime < deadline);
            case RoutineWait.Operation: return ((EngineOperation)waitTarget!).isDone;
            case RoutineWait.Routine: return ((Routine)waitTarget!).isDone;
            case RoutineWait.Custom:
                try { return !((CustomWaitInstruction)waitTarget!).keepWaiting; }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    End();
                    return false;
                }
            default: return false;
        }
    }
}

internal enum RoutineWait : byte
{
    NextFrame,
    EndOfFrame,
    ScaledSeconds,
    RealSeconds,
    Custom,
    Operation,
    Routine,
}
