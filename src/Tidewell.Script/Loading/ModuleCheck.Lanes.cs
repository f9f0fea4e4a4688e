namespace Tidewell.Script;

/// <summary>
/// The per-row passes of a big module (method signatures, local signatures, bodies) run on several threads, each
/// lane with its own walking state over the shared table facts; the fault named is still the first by row.
/// </summary>
internal sealed partial class ModuleCheck
{
    // Below this many rows, starting threads costs more than the pass.
    private const int RowsForLanes = 4096;

    /// <summary>Runs <paramref name="pass"/> over rows 1 to <paramref name="count"/>, in chunks of <paramref name="perChunk"/> rows.</summary>
    private void InLanes(int count, int perChunk, Action<ModuleCheck, int, int> pass)
    {
        if (count < RowsForLanes || Environment.ProcessorCount == 1)
        {
            pass(this, 1, count);
            return;
        }
        int chunks = (count + perChunk - 1) / perChunk;
        var faults = new Exception?[chunks];
        Parallel.For(0, chunks, () => new ModuleCheck(this), (chunk, state, lane) =>
        {
            int first = 1 + chunk * perChunk;
            try
            {
                pass(lane, first, Math.Min(count, first + perChunk - 1));
            }
            catch (Exception e)
            {
                faults[chunk] = e is ScriptLoadException ? e : new ScriptLoadException($"the module is damaged: {lane.SafeWhere()}: {e.Message}", e);
                state.Break();
            }
            return lane;
        }, lane => lane.ReturnScratch());
        foreach (var fault in faults)
            if (fault != null) throw fault;
    }
}
