/*
 * Checks that code awaiting operations, routines, wait instructions and enumerators resumes on the
 * main thread, inside a frame. The test thread plays the main thread, and engine time moves only
 * when it calls Host.StepFrames. Continuations write to Trace through Record, and the tests
 * compare those entries. Tests that use Resumed must set mainThread first, since it is what the
 * current thread is compared with.
 */
using System.Collections;

namespace Tidewell.Engine.Tests.Async;

public sealed class AwaitTests : EngineTest
{
    private sealed class TestOperation : EngineOperation
    {
        /// <summary>
        /// Lets the test end the operation at a moment it chooses, here between two frames.
        /// </summary>
        public void Complete() => Finish();
    }

    private int mainThread;

    private void Resumed(string what) => Record($"{what} on {(Environment.CurrentManagedThreadId == mainThread ? "main" : "other")} in frame {GameTime.frameCount}");

    [Fact]
    public void AwaitingAnOperationOrARoutineResumesOnTheMainThread()
    {
        mainThread = Environment.CurrentManagedThreadId;
        var operation = new TestOperation();
        BehaviourComponent host = new SceneObject("host").AddComponent<Plain>();
        Routine routine = host.StartRoutine(TwoFrames());

        // The tasks are not awaited, because blocking the test thread would stop the frames they
        // wait for. Each runs up to its first await before the call returns.
        _ = AwaitOperation(operation);
        _ = AwaitRoutine(routine);
        Host.StepFrames(2, 0.02f);
        operation.Complete();
        Host.StepFrames(2, 0.02f);

        // The routine's two yields end in frame 2. The operation completes after that frame, yet
        // its continuation waits for frame 3 and does not run inside Complete.
        Assert.Equal(["routine on main in frame 2", "operation on main in frame 3"], Trace);
        Assert.NotNull(SceneObject.Find("[AwaitRunner]"));
    }

    private async Task AwaitOperation(TestOperation op)
    {
        await op;
        Resumed("operation");
    }

    private async Task AwaitRoutine(Routine r)
    {
        await r;
        Resumed("routine");
    }

    private static IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }

    private sealed class Plain : BehaviourComponent { }

    [Fact]
    public void AwaitsBegunOnAnotherThreadResumeOnTheMainThread()
    {
        mainThread = Environment.CurrentManagedThreadId;
        Host.StepFrames(1, 0.02f);
        Task background = Task.Run(async () =>
        {
            await new WaitForSeconds(0.05f);
            Resumed("seconds");
            await TwoFrames();
            Resumed("enumerator");
            await new WaitForEndOfFrame();
            Resumed("end of frame");
        }, TestContext.Current.CancellationToken);
        // Frames run until the worker thread has had its turn; the bound only guards against a hang.
        while (Trace.Count < 3 && !background.IsFaulted)
        {
            Host.StepFrames(1, 0.02f);
            // The pause gives the worker thread a chance to reach its next await between frames.
            Thread.Sleep(1);
            Assert.True(GameTime.frameCount < 5000, "the awaits never resumed");
        }

        // Only the thread is checked, as the frame numbers depend on how the worker is scheduled.
        Assert.All(Trace, t => Assert.Contains(" on main ", t));
    }

    [Fact]
    public void TheAwaitRunnerSurvivesSceneLoadsAndIsRecreatedWhenDestroyed()
    {
        SceneManager.Register("empty", () => { });
        _ = Wait(new WaitForSeconds(0.01f), "first");
        // The first wait is still pending when the scene changes, so "first" is recorded only if
        // the runner outlives the load.
        SceneManager.LoadScene("empty");
        Host.StepFrames(2, 0.02f);

        SceneObject.Destroy(SceneObject.Find("[AwaitRunner]"));
        // The runner has just been destroyed, so this await has to bring a new one into being.
        _ = Wait(new WaitForSecondsRealtime(0.01f), "second");
        Host.StepFrames(2, 0.02f);

        Assert.Equal(["first", "second"], Trace);
    }

    private static async Task Wait(WaitInstruction wait, string entry)
    {
        await wait;
        Record(entry);
    }

    [Fact]
    public void PostedContinuationsRunAtTheNextFrame()
    {
        mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => MainThreadContext.Instance.Post(_ => Resumed("posted"), null));
        worker.Start();
        // After Join the post has certainly been made, so an empty Trace proves that Post queues
        // the callback and does not run it on the worker.
        worker.Join();
        Assert.Empty(Trace);

        Host.StepFrames(1, 0.02f);

        Assert.Equal(["posted on main in frame 1"], Trace);
    }
}
