using System.Collections;
using System.Runtime.CompilerServices;

namespace Tidewell.Engine;

/// <summary>
/// Awaits something a routine can wait on. The wait runs as a routine on the "[AwaitRunner]" object; the
/// continuation runs on the main thread, in the routine phase of the frame in which the wait ends.
/// </summary>
public sealed class EngineAwaiter : ICriticalNotifyCompletion
{
    private readonly object? waitFor;
    private Action? continuation;

    internal EngineAwaiter(object? waitFor, bool alreadyDone)
    {
        this.waitFor = waitFor;
        IsCompleted = alreadyDone;
    }

    public bool IsCompleted { get; private set; }

    public void GetResult() { }

    public void OnCompleted(Action continuation) => Schedule(continuation);

    public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

    private void Schedule(Action next)
    {
        ArgumentNullException.ThrowIfNull(next);
        continuation = next;
        // The scene belongs to the main thread: a wait begun elsewhere is set up there, at the next frame.
        if (MainThreadContext.IsMainThread) AwaitRunner.Start(Wait());
        else MainThreadQueue.Post(() => AwaitRunner.Start(Wait()));
    }

    private IEnumerator Wait()
    {
        yield return waitFor is EnumeratorToRun run ? AwaitRunner.Start(run.Body) : waitFor;
        IsCompleted = true;
        Action? next = continuation;
        continuation = null;
        next?.Invoke();
    }
}
