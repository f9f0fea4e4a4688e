namespace Tidewell.Script;

/// <summary>
/// The first pass of exception handling: from the throwing frame down to the bottom of the current run, the first
/// catch clause of a matching type or filter that accepts chooses the handler, before any finally has run.
/// </summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>Chooses the handler of <paramref name="ex"/> (once per throw); always true, so the run catches it and unwinds.</summary>
    private bool Search(Exception ex, int stopDepth)
    {
        if (ReferenceEquals(searched, ex)) return true;
        chosen = (-1, -1);
        try
        {
            for (int d = Depth; d >= stopDepth && chosen.Depth < 0; d--)
            {
                if (IsFilterFrame(d)) continue;
                ref Frame f = ref Frames[d];
                int pc = f.Pc;
                int start = 0;
                if (ReferenceEquals(resume.Ex, ex) && resume.Depth == d)
                {
                    pc = resume.Pc;
                    start = resume.Clause;
                }
                var clauses = f.Body.Clauses;
                for (int i = start; i < clauses.Length; i++)
                {
                    var c = clauses[i];
                    if (!c.TryContains(pc)) continue;
                    bool takes = c.Kind switch
                    {
                        ClauseKind.Catch => c.CatchType != null && c.CatchType.IsInstance(ExceptionValue(ex)),
                        ClauseKind.Filter => RunFilter(d, c, ex),
                        _ => false,
                    };
                    if (!takes) continue;
                    chosen = (d, i);
                    break;
                }
            }
        }
        catch (Exception)
        {
            // The search itself failed: unwind as if no filter accepted.
            chosen = (-1, -1);
        }
        searched = ex;
        return true;
    }

    /// <summary>The filter's verdict is on the stack at <paramref name="at"/>: keep it and end the filter's frame.</summary>
    private void EndFilter(int at)
    {
        filterAccepts = S[at].Kind == SlotKind.Object ? O[at] != null : S[at].Bits != 0;
        Depth--;
    }

    private bool IsFilterFrame(int depth) => filterFrames.Count > 0 && filterFrames.Contains(depth);

    /// <summary>
    /// Runs the filter of <paramref name="clause"/> for the frame at <paramref name="depth"/> while the frames above it
    /// are still live. The filter gets a frame of its own above everything in use, over a copy of the owner's
    /// arguments and locals (the owner's evaluation slots may hold the live frames' arguments); what the filter
    /// writes to them is copied back. An exception inside the filter means false.
    /// </summary>
    private bool RunFilter(int depth, Clause clause, Exception ex)
    {
        int savedDepth = Depth, savedTop = Top, contCount = conts.Count;
        var savedResume = resume;
        var savedSearched = searched;
        var savedChosen = chosen;
        ref Frame innermost = ref Frames[Depth];
        int nb = Math.Max(Top, innermost.Base + innermost.Body.FrameSize);
        var owner = Frames[depth];
        int fd = Depth + 1;
        if (fd >= Domain.MaxCallDepth) return false;
        if (fd >= Frames.Length) Array.Resize(ref Frames, Frames.Length * 2);
        int vars = owner.Body.ArgCount + owner.Body.LocalCount;
        EnsureStack(nb + owner.Body.FrameSize + 1);
        Array.Copy(S, owner.Base, S, nb, vars);
        Array.Copy(O, owner.Base, O, nb, vars);
        S[nb + vars] = Slot.Obj;
        O[nb + vars] = ExceptionValue(ex);
        ref Frame ff = ref Frames[fd];
        ff.SetBody(owner.Body);
        ff.Base = nb;
        ff.Pc = clause.FilterStart;
        ff.Sp = nb + vars + 1;
        Depth = fd;
        Top = nb + owner.Body.FrameSize;
        filterFrames.Add(fd);
        try
        {
            filterAccepts = false;
            Run(fd);
            return filterAccepts;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            filterFrames.RemoveAt(filterFrames.Count - 1);
            if (conts.Count > contCount) conts.RemoveRange(contCount, conts.Count - contCount);
            Array.Copy(S, nb, S, owner.Base, vars);
            Array.Copy(O, nb, O, owner.Base, vars);
            Array.Clear(O, nb, owner.Body.FrameSize);
            Depth = savedDepth;
            Top = savedTop;
            resume = savedResume;
            searched = savedSearched;
            chosen = savedChosen;
        }
    }
}
