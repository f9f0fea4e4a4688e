using System.Collections.Concurrent;

namespace Tidewell.Engine;

/// <summary>
/// Work handed to the main thread from any thread (finished downloads, Java answers, task continuations).
/// The frame loop drains it at the start of each frame, in the order it was posted.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> pending = new();

    public static void Post(Action work) => pending.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Runs everything posted so far; work posted while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out Action? work); i++)
        {
            try { work(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Clear() => pending.Clear();
}
