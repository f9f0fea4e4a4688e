namespace Tidewell.Script;

/// <summary>
/// The per-row passes of a big module (method signatures, local signatures, bodies) run on several threads, each
/// lane with its own walking state over the shared table facts; the fault named is still the first by row.
/// </summary>
internal sealed partial class ModuleCheck
{
    // Below this many rows, starting threads costs more than the pass.
    private const int RowsForLanes = 4096;

    /// <summary>Whether big modules are checked on several threads; off only to compare with the check on one.</summary>
    internal static bool UseLanes = true;

    /// <summary>Runs <paramref name="pass"/> over rows 1 to <paramref name="count"/>, in chunks of <paramref name="perChunk"/> rows.</summary>
    private void InLanes(int count, int perChunk, Action<ModuleCheck, int, int> pass)
    {
        if (count < RowsForLanes || Environment.ProcessorCount == 1 || !UseLanes)
        {
            pass(this, 1, count);
            return;
        }
        var run = new LaneRun(this, count, perChunk, pass);
        // Every helper is asked for at once: the pool wakes them side by side, not each after the last has started.
        int helpers = Math.Min(Environment.ProcessorCount, run.Chunks) - 1;
        for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(run, preferLocal: false);
        run.Execute();
        run.WaitAll();
        foreach (var fault in run.Faults)
            if (fault != null) throw fault;
    }

    /// <summary>One pass's chunks, taken in order by whichever thread comes next; a lane is made only by a thread that takes one.</summary>
    private sealed class LaneRun(ModuleCheck shared, int count, int perChunk, Action<ModuleCheck, int, int> pass) : IThreadPoolWorkItem
    {
        public readonly int Chunks = (count + perChunk - 1) / perChunk;
        public readonly Exception?[] Faults = new Exception?[(count + perChunk - 1) / perChunk];
        private int next = -1;
        private int finished;
        // Chunks past the first that faulted need not run: their faults could not be the first.
        private int firstFault = int.MaxValue;
        private readonly ManualResetEventSlim done = new();

        public void Execute()
        {
            ModuleCheck? lane = null;
            try
            {
                for (int chunk; (chunk = Interlocked.Increment(ref next)) < Chunks;)
                {
                    if (chunk < Volatile.Read(ref firstFault))
                    {
                        lane ??= new ModuleCheck(shared);
                        int first = 1 + chunk * perChunk;
                        try
                        {
                            pass(lane, first, Math.Min(count, first + perChunk - 1));
                        }
                        catch (Exception e)
                        {
                            Faults[chunk] = e is ScriptLoadException ? e : new ScriptLoadException($"the module is damaged: {lane.SafeWhere()}: {e.Message}", e);
                            for (int seen = Volatile.Read(ref firstFault); chunk < seen; seen = Volatile.Read(ref firstFault))
                                if (Interlocked.CompareExchange(ref firstFault, chunk, seen) == seen) break;
                        }
                    }
                    if (Interlocked.Increment(ref finished) == Chunks) done.Set();
                }
            }
            finally
            {
                lane?.ReturnScratch();
            }
        }

        // Not disposed: the thread that finished the last chunk may still be inside Set, and the event holds no handle.
        public void WaitAll() => done.Wait();
    }
}
