namespace Tidewell.Script;

/// <summary>The char searches and int.Parse of SpanForms (the loop runs the other span instructions itself).</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// IndexOf or LastIndexOf of a char, or int.Parse without a provider, over the chars of a string or char array that
    /// the span in the loop has read; <see cref="SpanCharsCode.CallInstead"/> when the host call must run (other
    /// storage, a provider to convert). No host code that could see a module box runs here.
    /// </summary>
    private long SpanChars(int code, int sp, int pc, object? storage, long bits)
    {
        if (!CharsOf(storage, bits, out var chars)) return SpanCharsCode.CallInstead;
        switch (code)
        {
            case SpanCharsCode.IndexOf: return chars.IndexOf((char)S[sp - 1].Bits);
            case SpanCharsCode.LastIndexOf: return chars.LastIndexOf((char)S[sp - 1].Bits);
        }
        // A provider may be module code behind a proxy: the call converts it.
        if (O[sp - 1] != null) return SpanCharsCode.CallInstead;
        // A malformed number raises from here, as from the call.
        SaveState(pc, sp);
        Top = sp;
        return code == SpanCharsCode.ParseInt32
            ? int.Parse(chars, (System.Globalization.NumberStyles)(int)S[sp - 2].Bits, null)
            : int.Parse(chars, null);
    }

    /// <summary>The chars a span over a string or char array (or the empty span) reads; false for other storage.</summary>
    private static bool CharsOf(object? storage, long bits, out ReadOnlySpan<char> chars)
    {
        int offset = SpanSlot.Offset(bits), length = SpanSlot.Length(bits);
        chars = default;
        if (storage is string text)
        {
            if ((ulong)(uint)offset + (uint)length > (ulong)(uint)text.Length) return false;
            chars = text.AsSpan(offset, length);
        }
        else if (storage is char[] array)
        {
            if ((ulong)(uint)offset + (uint)length > (ulong)(uint)array.Length) return false;
            chars = array.AsSpan(offset, length);
        }
        else if (storage != null) return false;
        return true;
    }

    /// <summary>As the stack form's routine, for the register form: operands where the register pass found them.</summary>
    private long SpanChars(MemberOperands f, object? storage, long bits, int bp)
    {
        if (!CharsOf(storage, bits, out var chars)) return SpanCharsCode.CallInstead;
        ref Slot fb = ref S[bp];
        switch (f.Member)
        {
            case SpanCharsCode.IndexOf: return chars.IndexOf((char)f.Bits(1, ref fb));
            case SpanCharsCode.LastIndexOf: return chars.LastIndexOf((char)f.Bits(1, ref fb));
        }
        if (!IsNull(f, f.Count - 1, bp)) return SpanCharsCode.CallInstead;
        int top = bp + f.First + f.Count;
        SaveState(f.CallPc, top);
        Top = top;
        return f.Member == SpanCharsCode.ParseInt32
            ? int.Parse(chars, (System.Globalization.NumberStyles)(int)f.Bits(1, ref fb), null)
            : int.Parse(chars, null);
    }

    /// <summary>
    /// The element a register-form `s[i]` reads at <paramref name="at"/> of its storage, converted as its ldind converts
    /// it (the runtime lets an int[] be read as a uint[], a byte[] as an sbyte[], and so on, which is what the ldind
    /// does too); false for storage the pointer path must read (a single location, a host object to wrap).
    /// </summary>
    internal static bool SpanElement(object? storage, int at, ConvCode load, out Slot v, out object? element)
    {
        element = null;
        v = default;
        switch (load)
        {
            case ConvCode.I4 or ConvCode.U4 when storage is int[] a: v = Slot.FromI4(a[at]); return true;
            case ConvCode.U2 when storage is string text: v = Slot.FromI4(text[at]); return true;
            case ConvCode.U2 when storage is char[] a: v = Slot.FromI4(a[at]); return true;
            case ConvCode.I2 when storage is short[] a: v = Slot.FromI4(a[at]); return true;
            case ConvCode.U1 when storage is byte[] a: v = Slot.FromI4(a[at]); return true;
            case ConvCode.I1 when storage is sbyte[] a: v = Slot.FromI4(a[at]); return true;
            case ConvCode.I8 when storage is long[] a: v = Slot.FromI8(a[at]); return true;
            case ConvCode.R4 when storage is float[] a: v = Slot.FromR4(a[at]); return true;
            case ConvCode.R8 when storage is double[] a: v = Slot.FromR8(a[at]); return true;
            case ConvCode.Ref when storage is object?[] a:
                element = a[at];
                if (element is IHotFixLinked) return false;
                v = Slot.Obj;
                return true;
        }
        return false;
    }

    /// <summary>Whether operand <paramref name="k"/> of a register-form span member is a null reference.</summary>
    private bool IsNull(MemberOperands f, int k, int bp)
    {
        ref readonly var op = ref f.Operands[k];
        if (op.Source == OperandSource.Constant) return op.Kind == SlotKind.Object;
        if (op.Source != OperandSource.Copy && op.Source != OperandSource.InPlace) return false;
        int at = bp + f.SlotOf(k);
        return S[at].Kind == SlotKind.Object && O[at] == null;
    }
}
