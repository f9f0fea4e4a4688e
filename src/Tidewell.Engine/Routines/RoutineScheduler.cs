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
    private static bool hasEnded;

    internal static bool InEndOfFramePhase { get; private set; }

    public static int Count => running.Count;

    public static void Start(Routine routine)
    {
        running.Add(routine);
        routine.Advance();
    }

    internal static void RoutineEnded() => hasEnded = true;

    /// <summary>Resumes routines started before this phase whose wait is over.</summary>
    public static void RunFramePhase() => Run(endOfFrame: false);

    public static void RunEndOfFramePhase()
    {
        InEndOfFramePhase = true;
        try { Run(endOfFrame: true); }
        finally { InEndOfFramePhase = false; }
    }

    private static void Run(bool endOfFrame)
    {
        Sweep();
        int frame = GameTime.frameCount;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = running[i];
            if (r.isDone || !r.owner.IsRunnable) continue;
            if ((r.wait == RoutineWait.EndOfFrame) != endOfFrame) continue;
            bool ready = endOfFrame ? frame >= r.readyFrame : r.IsReady(frame);
            if (ready) r.Advance();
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
        hasEnded = false;
        InEndOfFramePhase = false;
    }
}
