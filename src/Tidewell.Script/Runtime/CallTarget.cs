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
        Volatile.Write(ref extent, body.FrameSize);
    }
}
