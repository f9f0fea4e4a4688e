namespace Tidewell.Engine;

/// <summary>
/// Every running routine, in start order. The routine phase (after Update) resumes those whose wait is over;
/// the end-of-frame phase resumes those waiting for the end of the frame. Routines whose component is disabled
/// or inactive are paused (their deadlines keep running); a destroyed component's routines have already ended.
/// Stepping allocates nothing beyond what the routines' own iterators do.
/// </summary>
internal static class RoutineScheduler
{
    private static readonly Predicate<Routine> ended = static r => r.isDone;
    private static readonly List<Routine> running = new();
    // Routines waiting for the end of the frame, in the order they yielded; the end phase reads only these.
    private static readonly List<Routine> endOfFrame = new();
    private static bool hasEnded;

    internal static bool InEndOfFramePhase { get; private set; }

    public static int Count => running.Count;

    public static void Start(Routine routine)
    {
        running.Add(routine);
        routine.Advance();
    }

    internal static void RoutineEnded() => hasEnded = true;

    internal static void WaitsForEndOfFrame(Routine routine) => endOfFrame.Add(routine);

    /// <summary>Resumes routines started before this phase whose wait is over.</summary>
    public static void RunFramePhase()
    {
        Sweep();
        int frame = GameTime.frameCount;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = running[i];
            if (r.isDone || r.wait == RoutineWait.EndOfFrame || !r.owner.IsRunnable) continue;
            if (r.IsReady(frame)) r.Advance();
        }
        Sweep();
    }

    /// <summary>Resumes the routines that yielded an end-of-frame wait before this phase began.</summary>
    public static void RunEndOfFramePhase()
    {
        int count = endOfFrame.Count;
        if (count == 0) return;
        InEndOfFramePhase = true;
        int frame = GameTime.frameCount, kept = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Routine r = endOfFrame[i];
                if (r.isDone || r.wait != RoutineWait.EndOfFrame) continue;
                // Paused, or yielded outside a frame for a later one: it keeps its place for a later end of frame.
                if (!r.owner.IsRunnable || frame < r.readyFrame) { endOfFrame[kept++] = r; continue; }
                r.Advance();
            }
        }
        finally
        {
            InEndOfFramePhase = false;
            // Keep the entries left waiting, then those added while this phase ran.
            int added = endOfFrame.Count - count;
            for (int i = 0; i < added; i++) endOfFrame[kept + i] = endOfFrame[count + i];
            endOfFrame.RemoveRange(kept + added, endOfFrame.Count - kept - added);
        }
        Sweep();
    }

    private static void Sweep()
    {
        if (!hasEnded) return;
        running.RemoveAll(ended);
        hasEnded = false;
    }

    public static void Reset()
    {
        running.Clear();
        endOfFrame.Clear();
        hasEnded = false;
        InEndOfFramePhase = false;
    }
}
