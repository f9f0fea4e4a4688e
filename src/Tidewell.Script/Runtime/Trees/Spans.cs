using System.Runtime.CompilerServices;

namespace Tidewell.Script.Trees;

/// <summary>
/// A span variable's Length or IsEmpty (`i &lt; s.Length`, SpanLengthR). A plain span or the empty span is read in
/// place; anything else (a span behind a pointer, a host array) makes the host call.
/// </summary>
internal sealed class SpanLength(nuint span, SpanOperands f) : Node<int>
{
    public readonly nuint Span = span;
    public readonly bool IsEmpty = f.Member == 1;

    public override int Eval(ref TreeContext c)
    {
        ref Slot v = ref Unsafe.Add(ref c.Fb, Span);
        int length;
        if (v.Kind == SlotKind.Span) length = (int)(v.Bits >> 32);
        else if (v.Kind == SlotKind.Object && Unsafe.Add(ref c.Ob, Span) == null) length = 0;
        else return (int)c.It.SpanTreeCall(f, c.Bp, 0).Bits;
        return IsEmpty ? (length == 0 ? 1 : 0) : length;
    }
}

/// <summary>`s[i]` of a span variable read as a primitive (SpanItemR with its ldind), index checked against the span.</summary>
internal sealed class SpanElement<T, K>(nuint span, Node<int> index, SpanOperands f) : Node<T> where K : struct, IKind<T>
{
    private readonly ConvCode load = f.Load;

    public override T Eval(ref TreeContext c)
    {
        int i = index.Eval(ref c);
        ref Slot v = ref Unsafe.Add(ref c.Fb, span);
        if (v.Kind == SlotKind.Span && (uint)i < (uint)(v.Bits >> 32))
        {
            object? storage = Unsafe.Add(ref c.Ob, span);
            int at = (int)(uint)v.Bits + i;
            if (typeof(T) == typeof(int) && load is ConvCode.I4 or ConvCode.U4 && storage is int[] ints) return Unsafe.As<int, T>(ref ints[at]);
            if (ScriptInterpreter.SpanElement(storage, at, load, out var e, out _)) return K.Read(in e);
        }
        var r = c.It.SpanTreeCall(f, c.Bp, i);
        return K.Read(in r);
    }
}
