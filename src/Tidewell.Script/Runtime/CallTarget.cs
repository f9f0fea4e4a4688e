using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// What a call of one method needs to push its frame, shared by all its call sites. Until the method's body is
/// decoded (and its type initialiser has run) its extent is one no stack can hold, so the call's single space check
/// sends it to the slow path and the fast path tests nothing else. A host method's target never becomes ready.
/// </summary>
internal sealed class CallTarget(ScriptMethod method)
{
    private const int Unready = 1 << 30;

    public readonly ScriptMethod Method = method;
    public readonly int ArgCount = method.ArgCount;
    public MethodBody Body = null!;
    public Instr[] Code = [];
    /// <summary>Arguments and locals: the frame offset of the evaluation stack.</summary>
    public int EvalOffset;
    /// <summary>0: no locals; 1: primitive locals copied from <see cref="Locals"/>; 2: InitLocals (references, fresh structs).</summary>
    public int LocalMode;
    public Slot[] Locals = [];
    /// <summary>Where a pushed frame starts: 0 and the evaluation stack's base, or past the entry test.</summary>
    public int StartPc, StartSp;
    /// <summary>
    /// A body that starts with a test of an int argument against a constant and returns an argument on one side
    /// (CallForm.FuseReturnTests: `if (n &lt; 2) return n;`): the call evaluates it on the arguments in place. The test
    /// holds where (uint)(x - EntryLow) &lt;= EntrySpan differs from EntryNegate; then the call leaves argument EntryResult
    /// as the result and pushes nothing; otherwise the frame starts past the test.
    /// </summary>
    public bool HasEntryTest, EntryNegate;
    public int EntryVar, EntryResult, EntryLow;
    public uint EntrySpan;
    /// <summary>The slots the frame may use (MethodBody.FrameSize); written last, when the rest is in place.</summary>
    private int extent = Unready;

    public int Extent
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref extent);
    }

    public bool IsReady => Extent != Unready;

    /// <summary>Fills the target from the prepared body (once; threads that race write the same values).</summary>
    public void Ready(MethodBody body)
    {
        if (IsReady) return;
        Body = body;
        Code = body.Code;
        EvalOffset = body.ArgCount + body.LocalCount;
        Locals = body.LocalTemplate;
        bool plain = body.FreshLocals.Length == 0 && Array.TrueForAll(body.LocalTemplate, s => s.Kind < SlotKind.Object);
        LocalMode = body.LocalCount == 0 ? 0 : plain ? 1 : 2;
        StartSp = EvalOffset;
        if (EntryTestOf(body) is var (low, span, negate) && span >= 0)
        {
            var first = body.Code[0];
            (EntryLow, EntrySpan, EntryNegate) = (low, (uint)span, negate);
            (EntryVar, EntryResult, StartPc, StartSp) = (first.B0, first.B1, first.A, first.Sp);
            HasEntryTest = true;
        }
        Volatile.Write(ref extent, body.FrameSize);
    }

    /// <summary>The entry test as an interval of x (its low end and its width less one, -1 when no x passes) and whether it is the outside.</summary>
    private static (int Low, long Span, bool Negate)? EntryTestOf(MethodBody body)
    {
        if (body.Code is not [{ Op: >= Op.RetLtI4C and <= Op.RetNeI4C } first, ..] || first.B0 >= body.ArgCount || first.B1 >= body.ArgCount) return null;
        long k = first.BHi;
        (long low, long high, bool negate) = first.Op switch
        {
            Op.RetLtI4C => (int.MinValue, k - 1, false),
            Op.RetLeI4C => (int.MinValue, k, false),
            Op.RetGtI4C => (k + 1, int.MaxValue, false),
            Op.RetGeI4C => (k, int.MaxValue, false),
            Op.RetEqI4C => (k, k, false),
            _ => (k, k, true),
        };
        return ((int)low, high - low, negate);
    }
}
