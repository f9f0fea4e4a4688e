namespace Tidewell.Script;

/// <summary>
/// The passes over rows that depend only on the tables checked before them (fields, struct layout, methods and their
/// bodies, standalone signatures, the small tables) run as one set of parts, on several threads for a big module.
/// Each fault is ranked by its pass and row, a part that could only find a fault ranked after one already found is
/// skipped, and the fault named is the one the passes would meet first run one after another.
/// </summary>
internal sealed partial class ModuleCheck
{
    // Below this many rows, starting threads costs more than the passes.
    private const int RowsForLanes = 4096;
    private const int MethodsPerPart = 128, SignaturesPerPart = 2048;

    /// <summary>Whether big modules are checked on several threads; off only to compare with the check on one.</summary>
    internal static bool UseLanes = true;

    // The passes in the order they name their faults: a method's signature before any standalone signature, every
    // signature before any body.
    private const int FieldsPass = 1, StructsPass = 2, MethodsPass = 3, StandalonePass = 4, SmallTablesPass = 5, BodiesPass = 6;

    private static long Rank(int pass, int row) => (long)pass << 32 | (uint)row;

    /// <summary>The run this check is a lane of, while the passes over rows run.</summary>
    private LaneRun? run;

    private void CheckRows()
    {
        int methods = Rows(System.Reflection.Metadata.Ecma335.TableIndex.MethodDef);
        int signatures = Rows(System.Reflection.Metadata.Ecma335.TableIndex.StandAloneSig);
        var parts = new List<Part>();
        // The whole-table passes first, so that none of them is left running alone at the end.
        parts.Add(new(FieldsPass, 1, 0, static (lane, _, _) => lane.CheckFields()));
        parts.Add(new(StructsPass, 1, 0, static (lane, _, _) => lane.CheckStructsFinite()));
        parts.Add(new(SmallTablesPass, 1, 0, static (lane, _, _) => lane.CheckSmallTables()));
        for (int first = 1; first <= signatures; first += SignaturesPerPart)
            parts.Add(new(StandalonePass, first, Math.Min(signatures, first + SignaturesPerPart - 1), static (lane, f, l) => lane.CheckStandaloneSignatures(f, l)));
        for (int first = 1; first <= methods; first += MethodsPerPart)
            parts.Add(new(MethodsPass, first, Math.Min(methods, first + MethodsPerPart - 1), static (lane, f, l) => lane.CheckMethodRows(f, l)));
        var lanes = new LaneRun(this, parts);
        run = lanes;
        if (methods + signatures >= RowsForLanes && UseLanes && Environment.ProcessorCount > 1)
        {
            // Every helper is asked for at once: the pool wakes them side by side, not each after the last has started.
            int helpers = Math.Min(Environment.ProcessorCount, parts.Count) - 1;
            for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(lanes, preferLocal: false);
        }
        lanes.Take(this);
        lanes.WaitAll();
        run = null;
        if (lanes.Fault != null) throw lanes.Fault;
    }

    /// <summary>Whether a fault ranked before <paramref name="rank"/> is already known.</summary>
    private bool Beaten(long rank) => run!.Best < rank;

    private void Report(long rank, Exception e) =>
        run!.Report(rank, e is ScriptLoadException ? e : new ScriptLoadException($"the module is damaged: {SafeWhere()}: {e.Message}", e));

    /// <summary>Rows <see cref="First"/> to <see cref="Last"/> of one pass (a whole-table pass has one part).</summary>
    private readonly record struct Part(int Pass, int First, int Last, Action<ModuleCheck, int, int> Check);

    /// <summary>The parts, taken in order by whichever thread comes next; a lane is made only by a thread that takes one.</summary>
    private sealed class LaneRun(ModuleCheck main, List<Part> parts) : IThreadPoolWorkItem
    {
        private int next = -1;
        private int finished;
        private long best = long.MaxValue;
        private readonly ManualResetEventSlim done = new();

        public Exception? Fault { get; private set; }

        public long Best => Volatile.Read(ref best);

        public void Report(long rank, Exception e)
        {
            lock (parts)
                if (rank < best)
                {
                    Fault = e;
                    Volatile.Write(ref best, rank);
                }
        }

        void IThreadPoolWorkItem.Execute() => Take(null);

        public void Take(ModuleCheck? lane)
        {
            try
            {
                for (int i; (i = Interlocked.Increment(ref next)) < parts.Count;)
                {
                    var part = parts[i];
                    if (!(Best < Rank(part.Pass, part.First)))
                    {
                        if (lane == null) lane = new ModuleCheck(main) { run = this };
                        try
                        {
                            part.Check(lane, part.First, part.Last);
                        }
                        catch (Exception e)
                        {
                            // A part that does not rank its own faults stops at its first: that is its pass's first in these rows.
                            lane.Report(Rank(part.Pass, part.First), e);
                        }
                    }
                    if (Interlocked.Increment(ref finished) == parts.Count) done.Set();
                }
            }
            finally
            {
                if (lane != null && lane != main) lane.ReturnScratch();
            }
        }

        // Not disposed: the thread that finished the last part may still be inside Set, and the event holds no handle.
        public void WaitAll() => done.Wait();
    }
}
