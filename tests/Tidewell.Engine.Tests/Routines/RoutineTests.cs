/*
 * Checks how routines started on a component are stepped, paused, stopped and resumed from each
 * kind of wait. The iterators record entries in Trace, and the tests advance frames by hand and
 * compare the entries with what should have run by then. A routine runs up to its first yield
 * inside StartRoutine; later steps happen during frames and depend on its component being alive,
 * enabled and active.
 */
using System.Collections;

namespace Tidewell.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    private sealed class Holder : BehaviourComponent { }

    private BehaviourComponent NewHost(string name = "host") => new SceneObject(name).AddComponent<Holder>();

    /// <summary>
    /// Records the entry only once the wait lets go, so the moment it appears in Trace is the
    /// moment the wait ended.
    /// </summary>
    private static IEnumerator WaitThenRecord(object wait, string entry)
    {
        yield return wait;
        Record(entry);
    }

    [Fact]
    public void UnderTimeScaleZeroScaledWaitsStopAndRealTimeWaitsGoOn()
    {
        BehaviourComponent host = NewHost();
        GameTime.timeScale = 0f;
        host.StartRoutine(WaitThenRecord(new WaitForSeconds(0.5f), "scaled"));
        host.StartRoutine(WaitThenRecord(new WaitForSecondsRealtime(0.5f), "real"));

        // Four frames make 0.4 s, just short of both waits; the fifth reaches 0.5 s of real time.
        Host.StepFrames(4, 0.1f);
        Assert.Empty(Trace);
        Host.StepFrames(1, 0.1f);
        Assert.Equal(["real"], Trace);

        // Two more seconds of real time bring the scaled wait no nearer, since scaled time stands
        // still.
        Host.StepFrames(20, 0.1f);
        Assert.Equal(["real"], Trace);

        GameTime.timeScale = 1f;
        // The scaled wait still needs its full 0.5 s, which takes five frames at normal speed.
        Host.StepFrames(5, 0.1f);
        Assert.Equal(["real", "scaled"], Trace);
    }

    [Fact]
    public void RealTimeWaitsFollowTheManualClockAloneAndCachedWaitsCanBeReused()
    {
        BehaviourComponent host = NewHost();
        var second = new WaitForSecondsRealtime(1f);
        host.StartRoutine(Ticks(second));

        // Frames of zero length add no time themselves, so only the manual clock can end the wait.
        Frame(0f);
        Host.Clock.Advance(1.0);
        Frame(0f);
        Host.Clock.Advance(0.5);
        Frame(0f);
        Host.Clock.Advance(0.5);
        Frame(0f);

        // The clock passes 1.0, 1.5 and 2.0 s. The middle frame gives no tick, because the same
        // wait object starts a new full second each time it is yielded.
        Assert.Equal(["tick", "tick"], Trace);

        static IEnumerator Ticks(WaitForSecondsRealtime wait)
        {
            while (true) { yield return wait; Record("tick"); }
        }
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        BehaviourComponent host = NewHost();
        host.StartRoutine(Steps());
        // No frame has run yet, so this entry comes from StartRoutine itself.
        Assert.Equal(["step 0"], Trace);

        Host.StepFrames(2, 0.02f);
        Assert.Equal(["step 0", "step 1", "step 2"], Trace);

        static IEnumerator Steps()
        {
            for (int i = 0; ; i++) { Record($"step {i}"); yield return null; }
        }
    }

    [Fact]
    public void StopAllRoutinesAndDestroyingTheComponentEndEveryRoutine()
    {
        BehaviourComponent stopped = NewHost("stopped");
        BehaviourComponent doomed = NewHost("doomed");
        Routine a = stopped.StartRoutine(Forever("a"));
        Routine b = stopped.StartRoutine(Forever("b"));
        Routine c = doomed.StartRoutine(Forever("c"));
        // Lets all three routines run once, so that the empty trace later comes from stopping them
        // and not from their never having started.
        Frame();
        Trace.Clear();

        stopped.StopAllRoutines();
        SceneObject.Destroy(doomed.sceneObject);
        Frame();

        Assert.Empty(Trace);
        Assert.True(a.isDone && b.isDone && c.isDone);
        // A destroyed component refuses new routines with an exception.
        Assert.Throws<InvalidOperationException>(() => doomed.StartRoutine(Forever("late")));
    }

    [Fact]
    public void StopRoutineEndsOneAndDisabledComponentsPauseTheirRoutines()
    {
        BehaviourComponent host = NewHost();
        Routine a = host.StartRoutine(Forever("a"));
        host.StartRoutine(Forever("b"));
        host.StopRoutine(a);
        Trace.Clear();

        // Disabling only pauses: the routine must still be there to record "b" once the component
        // is enabled and its object active again.
        host.enabled = false;
        Host.StepFrames(3, 0.02f);
        Assert.Empty(Trace);

        host.enabled = true;
        host.sceneObject.SetActive(false);
        Frame();
        Assert.Empty(Trace);

        host.sceneObject.SetActive(true);
        Frame();
        Assert.Equal(["b"], Trace);
    }

    private static IEnumerator Forever(string entry)
    {
        // Yielding first means that starting the routine records nothing; each entry stands for
        // one frame in which it was resumed.
        while (true) { yield return null; Record(entry); }
    }

    [Fact]
    public void AnExceptionEndsOnlyItsRoutineAndIsLoggedWithItsStack()
    {
        BehaviourComponent host = NewHost();
        Routine failing = host.StartRoutine(FailOnSecondStep());
        Routine sibling = host.StartRoutine(Forever("sibling"));

        Host.StepFrames(3, 0.02f);

        Assert.True(failing.isDone);
        Assert.False(sibling.isDone);
        // The sibling runs in all three frames, including the one in which the other routine
        // throws.
        Assert.Equal(3, Trace.Count(t => t == "sibling"));
        string logged = Assert.Single(Log.Texts(LogLevel.Exception));
        Assert.Contains("routine broke", logged);
        // The logged text has to name the iterator that threw, not just carry the message.
        Assert.Contains(nameof(FailOnSecondStep), logged);
        Assert.True(host.isActiveAndEnabled);

        static IEnumerator FailOnSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    private sealed class CountingWait(int framesToWait) : CustomWaitInstruction
    {
        public int asked;
        /// <summary>
        /// Each read counts as one question. With framesToWait at 3, reads one to three return true
        /// and the fourth returns false.
        /// </summary>
        public override bool keepWaiting => ++asked <= framesToWait;
    }

    [Fact]
    public void ACustomWaitIsAskedOncePerFrameUntilItLetsGo()
    {
        BehaviourComponent host = NewHost();
        var wait = new CountingWait(3);
        host.StartRoutine(WaitThenRecord(wait, "released"));

        Host.StepFrames(3, 0.02f);
        Assert.Equal(3, wait.asked);
        Assert.Empty(Trace);

        Host.StepFrames(5, 0.02f);
        // Five more frames add only one question, because the wait is not asked again after it
        // lets go.
        Assert.Equal(4, wait.asked);
        Assert.Equal(["released"], Trace);
    }

    private sealed class TestOperation : EngineOperation
    {
        /// <summary>
        /// Gives the test a way to decide when the operation finishes.
        /// </summary>
        public void Complete() => Finish();
    }

    [Fact]
    public void RoutinesWaitOnOperationsOtherRoutinesAndNestedEnumerators()
    {
        BehaviourComponent host = NewHost();
        var operation = new TestOperation();
        host.StartRoutine(WaitThenRecord(operation, "operation done"));
        Routine inner = host.StartRoutine(WaitThenRecord(new WaitForSeconds(0.05f), "inner done"));
        host.StartRoutine(WaitThenRecord(inner, "after inner"));
        host.StartRoutine(Outer());

        Host.StepFrames(2, 0.02f);
        // After 0.04 s the 0.05 s wait is still running and the operation is open, so only the
        // nested enumerator has got through, followed by the routine that yielded it.
        Assert.Equal(["nested 1", "nested 2", "outer goes on"], Trace);

        operation.Complete();
        Host.StepFrames(3, 0.02f);
        // The third frame overall brings the timed wait to 0.06 s, which ends the inner routine
        // and then the one waiting on it.
        Assert.Equal(["nested 1", "nested 2", "outer goes on", "operation done", "inner done", "after inner"], Trace);

        static IEnumerator Outer()
        {
            yield return Nested();
            Record("outer goes on");
        }

        static IEnumerator Nested()
        {
            Record("nested 1");
            yield return null;
            Record("nested 2");
        }
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterDrawingInTheSameFrame()
    {
        BehaviourComponent host = NewHost();
        // Replaces drawing with a trace entry, so its place relative to the resumed routine can be
        // compared.
        EngineLoop.Draw = () => Record("draw");
        host.StartRoutine(EndOfEachFrame());

        Host.StepFrames(2, 0.02f);

        Assert.Equal(["draw", "end 1", "draw", "end 2"], Trace);

        static IEnumerator EndOfEachFrame()
        {
            var end = new WaitForEndOfFrame();
            while (true) { yield return end; Record($"end {GameTime.frameCount}"); }
        }
    }

    [Fact]
    public void RoutinesOfManyComponentsAllocateNothingPerFrame()
    {
        for (int i = 0; i < 10_000; i++) NewHost().StartRoutine(Idle());
        // Runs a few frames first so that one-time allocations stay out of the measurement.
        Host.StepFrames(5, 0.02f);

        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(10, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        static IEnumerator Idle()
        {
            while (true) yield return null;
        }
    }
}
