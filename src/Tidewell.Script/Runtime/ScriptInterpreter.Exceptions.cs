using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Tidewell.Script;

/// <summary>
/// Exception handling: catch, filter, finally and fault clauses over the decoded instruction indices, in two passes as
/// the CLR does. The first (Search) finds the handler, running filters while every frame is still live; the second
/// (Dispatch) unwinds to it, running finally and fault handlers on the way.
/// Pending work inside a frame (a running finally of a `leave`, an unwinding finally, a catch handler) is kept as continuations.
/// </summary>
public sealed partial class ScriptInterpreter
{
    private enum ContKind : byte { Catch, Unwind, Leave }

    private struct Cont
    {
        public ContKind Kind;
        public int Depth;
        public Clause Clause;
        public Exception Exception;
        public LeavePlan Plan;
        public int Next;
        public int FaultPc;
        public int ClauseIndex;
    }

    private readonly List<Cont> conts = new();
    private (Exception? Ex, int Depth, int Pc, int Clause) resume;
    private static ConditionalWeakTable<Exception, ScriptTrace> traces => ScriptTrace.All;

    /// <summary>The exception the first pass has run for, and the handler it chose (Depth -1: none in this run).</summary>
    private Exception? searched;
    private (int Depth, int Clause) chosen;
    /// <summary>Depths of frames running a filter: their own handlers never see what the filter throws.</summary>
    private readonly List<int> filterFrames = new();
    private bool filterAccepts;

    /// <summary>After an exception left the outermost call: no frame, no pending handler.</summary>
    internal void Reset()
    {
        conts.Clear();
        filterFrames.Clear();
        resume = default;
        searched = null;
        Depth = -1;
        Top = 0;
        // A runaway recursion grew the stacks far past what the thread needs: give the memory back.
        if (S.Length > RetainedSlots)
        {
            S = new Slot[RetainedSlots];
            O = new object?[RetainedSlots];
        }
        if (Frames.Length > RetainedSlots) Frames = new Frame[64];
        UpdateFrameCap();
    }

    private const int RetainedSlots = 1 << 16;

    private void DropContinuations(int depth)
    {
        while (conts.Count > 0 && conts[^1].Depth >= depth) conts.RemoveAt(conts.Count - 1);
    }

    private int Leave(LeavePlan plan, int pc)
    {
        int d = Depth;
        // Leaving a catch handler ends it.
        while (conts.Count > 0 && conts[^1].Depth == d && conts[^1].Kind == ContKind.Catch
               && conts[^1].Clause.HandlerContains(pc) && !conts[^1].Clause.HandlerContains(plan.Target))
            conts.RemoveAt(conts.Count - 1);
        if (plan.Finallies.Length == 0) return plan.Target;
        conts.Add(new Cont { Kind = ContKind.Leave, Depth = d, Plan = plan, Next = 1, Clause = plan.Finallies[0] });
        return plan.Finallies[0].HandlerStart;
    }

    private int EndFinally()
    {
        int d = Depth;
        // Catch handlers nested in the finally have ended by now.
        while (conts.Count > 0 && conts[^1].Depth == d && conts[^1].Kind == ContKind.Catch) conts.RemoveAt(conts.Count - 1);
        if (conts.Count == 0 || conts[^1].Depth != d) throw new ScriptRuntimeException("endfinally without a pending finally");
        var c = conts[^1];
        if (c.Kind == ContKind.Leave)
        {
            if (c.Next < c.Plan.Finallies.Length)
            {
                var next = c.Plan.Finallies[c.Next];
                c.Next++;
                c.Clause = next;
                conts[^1] = c;
                return next.HandlerStart;
            }
            conts.RemoveAt(conts.Count - 1);
            return c.Plan.Target;
        }
        conts.RemoveAt(conts.Count - 1);
        // The unwinding exception goes on from the clause after this finally.
        resume = (c.Exception, d, c.FaultPc, c.ClauseIndex + 1);
        ExceptionDispatchInfo.Throw(c.Exception);
        return -1;
    }

    private void EnterCatch(Clause clause, Exception ex)
    {
        ref Frame f = ref Frames[Depth];
        S[f.EvalBase] = Slot.Obj;
        O[f.EvalBase] = ExceptionValue(ex);
        f.Sp = f.EvalBase + 1;
        f.Pc = clause.HandlerStart;
        conts.Add(new Cont { Kind = ContKind.Catch, Depth = Depth, Clause = clause, Exception = ex });
    }

    /// <summary>What hot-fix code sees of a CLR exception: the hot-fix instance it stands for, or the exception itself.</summary>
    internal static object ExceptionValue(Exception ex) => ex is HotFixException h ? h.Instance : ex;

    private Exception Throwable(object? value, bool fresh)
    {
        Exception ex = value switch
        {
            null => new NullReferenceException("Object reference not set to an instance of an object."),
            Exception e => e,
            HotFixInstance hi => hi.HostLink as Exception ?? (Exception)(hi.HostLink = new HotFixException(hi, null, null)),
            _ => new InvalidCastException($"a {value.GetType().FullName} was thrown"),
        };
        if (fresh) traces.Remove(ex);
        return ex;
    }

    private Exception Rethrowable(int pc)
    {
        for (int i = conts.Count - 1; i >= 0 && conts[i].Depth == Depth; i--)
            if (conts[i].Kind == ContKind.Catch && conts[i].Clause.HandlerContains(pc))
            {
                var ex = conts[i].Exception;
                ExceptionDispatchInfo.Throw(ex);
            }
        throw new ScriptRuntimeException("rethrow outside a catch handler");
    }

    /// <summary>Looks for a handler of <paramref name="ex"/> from the current frame down to <paramref name="stopDepth"/>; false when none catches it there.</summary>
    private bool Dispatch(Exception ex, int stopDepth)
    {
        while (true)
        {
            ref Frame f = ref Frames[Depth];
            int pc = f.Pc;
            int start = 0;
            if (ReferenceEquals(resume.Ex, ex) && resume.Depth == Depth)
            {
                pc = resume.Pc;
                start = resume.Clause;
                resume = default;
            }
            else Record(ex, f, pc);
            var clauses = IsFilterFrame(Depth) ? [] : f.Body.Clauses;
            for (int i = start; i < clauses.Length; i++)
            {
                var c = clauses[i];
                if (!c.TryContains(pc)) continue;
                switch (c.Kind)
                {
                    case ClauseKind.Catch:
                        if (c.CatchType == null || !c.CatchType.IsInstance(ExceptionValue(ex))) continue;
                        searched = null;
                        DropAbandoned(pc, c);
                        EnterCatch(c, ex);
                        return true;
                    case ClauseKind.Filter:
                        // The first pass ran the filters: only the one it chose takes the exception.
                        if (!ReferenceEquals(searched, ex) || chosen != (Depth, i)) continue;
                        searched = null;
                        DropAbandoned(pc, c);
                        EnterCatch(c, ex);
                        return true;
                    default:
                        DropAbandoned(pc, c);
                        f.Sp = f.EvalBase;
                        f.Pc = c.HandlerStart;
                        conts.Add(new Cont { Kind = ContKind.Unwind, Depth = Depth, Clause = c, Exception = ex, FaultPc = pc, ClauseIndex = i });
                        return true;
                }
            }
            DropContinuations(Depth);
            bool last = Depth == stopDepth;
            Depth--;
            if (last)
            {
                // Leaving this run: whatever catches it next is past host code.
                traces.GetOrCreateValue(ex).LeaveRun();
                return false;
            }
        }
    }

    /// <summary>Handlers of this frame that the exception escapes are over.</summary>
    private void DropAbandoned(int pc, Clause handler)
    {
        while (conts.Count > 0 && conts[^1].Depth == Depth && conts[^1].Clause.HandlerContains(pc) && !conts[^1].Clause.HandlerContains(handler.HandlerStart))
            conts.RemoveAt(conts.Count - 1);
    }

    private void Record(Exception ex, in Frame f, int pc)
    {
        var trace = traces.GetOrCreateValue(ex);
        if (ex is ScriptRuntimeException { Location: null } unnamed && !unnamed.Message.Contains("IL_", StringComparison.Ordinal) && trace.Innermost == null)
            unnamed.Location = InternalErrors.At(Domain, f.Method, pc < f.Body.IlOffsets.Length ? f.Body.IlOffsets[pc] : 0);
        // Host code between this frame and the exception (a host method that threw, or host code that called back
        // into hot-fix code that threw) shows as one line naming the host method the frame called.
        if (trace.TakeHostEdge() && pc < f.Body.Code.Length && HostCallee(f.Body.Code[pc]) is { } callee) trace.AddHostCall(callee);
        trace.Add(Domain, f.Method, pc < f.Body.IlOffsets.Length ? f.Body.IlOffsets[pc] : 0, Depth);
    }

    private static System.Reflection.MethodBase? HostCallee(in Instr ins) => ins.R switch
    {
        HostSite site => site.Host,
        VirtualSite { Method: { IsInterpreted: false } m } => m.Host,
        _ => null,
    };

    internal string TraceOf(Exception ex) => traces.TryGetValue(ex, out var t) ? t.ToString() : "";
}
