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
    private long SpanChars(SpanOperands f, object? storage, long bits, int bp)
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
    private bool IsNull(SpanOperands f, int k, int bp)
    {
        ref readonly var op = ref f.Operands[k];
        if (op.Source == SpanSource.Constant) return op.Kind == SlotKind.Object;
        if (op.Source != SpanSource.Copy && op.Source != SpanSource.InPlace) return false;
        int at = bp + (op.Source == SpanSource.InPlace ? f.First + k : op.From);
        return S[at].Kind == SlotKind.Object && O[at] == null;
    }

    /// <summary>
    /// A register-form span member whose fast path does not apply: its operands go where the stack code would have
    /// pushed them and its host call runs (with the ldind or the test taken with it), and the result goes to the form's
    /// slot. Returns the next instruction.
    /// </summary>
    private int SpanMemberCall(ref Instr ins, int bp)
    {
        var f = (SpanOperands)ins.R!;
        int at = bp + f.First;
        SpanPushes(f, bp);
        SpanCall(f, bp);
        if (ins.Op == Op.SpanLengthR && f.Branch != 0) return ((int)S[at].Bits != 0) == (f.Branch == 1) ? f.Target : f.Next;
        int dst = bp + ins.X;
        if (dst != at)
        {
            S[dst] = S[at];
            if (S[at].Kind >= SlotKind.Object) O[dst] = O[at];
        }
        return f.Next;
    }

    /// <summary>
    /// A span member in a statement tree whose fast path does not apply: its host call (and the ldind taken with it),
    /// operand 1 being the index the tree computed. Returns the result's slot.
    /// </summary>
    internal Slot SpanTreeCall(SpanOperands f, int bp, int index)
    {
        SpanPushes(f, bp);
        int at = bp + f.First;
        if (f.Count > 1) S[at + 1] = Slot.FromI4(index);
        SpanCall(f, bp);
        return S[at];
    }

    /// <summary>The host call of a span member whose operands are in place (and the ldind taken with it).</summary>
    private void SpanCall(SpanOperands f, int bp)
    {
        var site = (HostSite)f.Call.R!;
        int sp = bp + f.First + f.Count;
        SaveState(f.CallPc, sp);
        Top = sp;
        HostMayCopy();
        CurrentSite = site;
        sp = site.Redirect!(this, sp, O, site.Host, false);
        if (f.Loads)
        {
            var load = new Instr { Op = Op.Ldind, A = (int)f.Load };
            Slow(ref load, sp, f.CallPc);
        }
    }

    /// <summary>Puts a register-form span member's operands where the stack code would have pushed them.</summary>
    private void SpanPushes(SpanOperands f, int bp)
    {
        for (int k = 0; k < f.Count; k++)
        {
            ref readonly var op = ref f.Operands[k];
            int dst = bp + f.First + k, src = bp + op.From;
            switch (op.Source)
            {
                case SpanSource.Copy:
                    S[dst] = S[src];
                    if (S[src].Kind >= SlotKind.Object) O[dst] = O[src];
                    break;
                case SpanSource.CopyPrimitive:
                    S[dst] = S[src];
                    break;
                case SpanSource.Constant:
                    S[dst] = new Slot { Kind = op.Kind, Bits = op.Constant };
                    if (op.Kind == SlotKind.Object) O[dst] = null;
                    break;
                case SpanSource.Address:
                    S[dst] = new Slot { Kind = SlotKind.StackRef, Bits = src };
                    break;
            }
        }
    }
}
