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

    /// <summary>As the stack form's routine, for the register form: operands from their slots or constants.</summary>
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

    /// <summary>Whether operand <paramref name="k"/> of a register-form span member is a null reference.</summary>
    private bool IsNull(SpanOperands f, int k, int bp)
    {
        ref readonly var op = ref f.Operands[k];
        if (op.Source == SpanSource.Constant) return op.Kind == SlotKind.Object;
        if (op.Source != SpanSource.Copy && op.Source != SpanSource.InPlace) return false;
        int at = bp + (op.Source == SpanSource.InPlace ? f.First + k : op.From);
        return S[at].Kind == SlotKind.Object && O[at] == null;
    }

    /// <summary>Puts a register-form span member's operands where the loads it took would have.</summary>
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
