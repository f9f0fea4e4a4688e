using System.Collections;

namespace Tidewell.Engine;

/// <summary>
/// Lets async code await engine waits: <c>await operation;</c>, <c>await new WaitForSeconds(1);</c>,
/// <c>await routine;</c>. Continuations resume on the main thread. Awaiting an enumerator runs it as a routine
/// of its own; its failure is logged by the routine host and the await then goes on.
/// </summary>
public static class AwaitExtensions
{
    public static EngineAwaiter GetAwaiter(this EngineOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new EngineAwaiter(operation, operation.isDone);
    }

    public static EngineAwaiter GetAwaiter(this WaitInstruction instruction)
    {
        ArgumentNullException.ThrowIfNull(instruction);
        return new EngineAwaiter(instruction, alreadyDone: false);
    }

    public static EngineAwaiter GetAwaiter(this CustomWaitInstruction instruction)
    {
        ArgumentNullException.ThrowIfNull(instruction);
        return new EngineAwaiter(instruction, alreadyDone: false);
    }

    public static EngineAwaiter GetAwaiter(this Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new EngineAwaiter(routine, routine.isDone);
    }

    /// <summary>Starts the enumerator as a routine on the await runner (main thread) and awaits its end.</summary>
    public static EngineAwaiter GetAwaiter(this IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new EngineAwaiter(new EnumeratorToRun(routine), alreadyDone: false);
    }
}

/// <summary>An enumerator to start as its own routine when the wait begins, so that its failure ends only itself.</summary>
internal sealed record EnumeratorToRun(IEnumerator Body);
