using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The span instructions of SpanForms. Each takes its operands where the host call would and returns the new stack top,
/// or -1 when the call itself must run: a span the slot does not hold plainly (behind a field or array pointer, over a
/// single location, handed in by host code), a check that fails (the call raises the error), a provider to convert.
/// Nothing here runs host code that could see a module box, so the element-ownership epoch stays as it is.
/// </summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>The span in slot <paramref name="at"/> or behind a stack pointer there, when it is a span slot or the empty span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool PeekSpan(int at, out object? storage, out long bits)
    {
        var s = S;
        if (s[at].Kind == SlotKind.StackRef)
        {
            long target = s[at].Bits;
            if ((ulong)target >= (ulong)s.Length)
            {
                storage = null;
                bits = 0;
                return false;
            }
            at = (int)target;
        }
        ref Slot span = ref s[at];
        storage = O[at];
        bits = span.Bits;
        if (span.Kind == SlotKind.Span) return true;
        bits = 0;
        return span.Kind == SlotKind.Object && storage == null;
    }

    /// <summary>Length (A = 0) or IsEmpty (A = 1).</summary>
    private int SpanLengthOp(ref Instr ins, int sp)
    {
        if (!PeekSpan(sp - 1, out _, out long bits)) return -1;
        int length = SpanSlot.Length(bits);
        S[sp - 1] = Slot.FromI4(ins.A == 0 ? length : length == 0 ? 1 : 0);
        return sp;
    }

    /// <summary>The indexer: a pointer to the element.</summary>
    private int SpanItemOp(int sp)
    {
        int first = sp - 2;
        if (!PeekSpan(first, out var storage, out long bits)) return -1;
        long i = S[sp - 1].Bits;
        if ((ulong)i >= (ulong)(uint)SpanSlot.Length(bits) || storage is LocationCell) return -1;
        S[first] = new Slot { Kind = SlotKind.ArrayRef, Bits = SpanSlot.Offset(bits) + i };
        O[first] = storage;
        return first + 1;
    }

    /// <summary>Slice(start) (A = 1) or Slice(start, length) (A = 2).</summary>
    private int SpanSliceOp(ref Instr ins, int sp)
    {
        int n = ins.A, first = sp - 1 - n;
        if (!PeekSpan(first, out var storage, out long bits)) return -1;
        int length = SpanSlot.Length(bits);
        int start = (int)S[first + 1].Bits, count;
        if (n == 1)
        {
            if ((uint)start > (uint)length) return -1;
            count = length - start;
        }
        else
        {
            count = (int)S[first + 2].Bits;
            if ((ulong)(uint)start + (uint)count > (ulong)(uint)length) return -1;
        }
        S[first] = SpanSlot.Make(SpanSlot.Offset(bits) + start, count);
        O[first] = storage;
        return first + 1;
    }

    /// <summary>A span over a whole string or array, or from a start, or a start and length (A = the parameter count).</summary>
    private int SpanFromOp(ref Instr ins, int sp)
    {
        int n = ins.A, first = sp - n;
        var storage = O[first];
        int total;
        if (storage is string text) total = text.Length;
        else if (storage is Array array) total = array.Length;
        else return -1;
        int start = n > 1 ? (int)S[first + 1].Bits : 0, length;
        if (n > 2)
        {
            length = (int)S[first + 2].Bits;
            if ((ulong)(uint)start + (uint)length > (ulong)(uint)total) return -1;
        }
        else
        {
            if ((uint)start > (uint)total) return -1;
            length = total - start;
        }
        S[first] = SpanSlot.Make(start, length);
        O[first] = storage;
        return first + 1;
    }

    /// <summary>IndexOf or LastIndexOf of a char, or int.Parse without a provider, over a span of a string or char array.</summary>
    private int SpanCharsOp(ref Instr ins, int sp, int pc)
    {
        int code = ins.A, first = sp - SpanCharsCode.Args(code);
        if (!PeekSpan(first, out var storage, out long bits)) return -1;
        int offset = SpanSlot.Offset(bits), length = SpanSlot.Length(bits);
        ReadOnlySpan<char> chars;
        if (storage is string text && (ulong)(uint)offset + (uint)length <= (ulong)(uint)text.Length) chars = text.AsSpan(offset, length);
        else if (storage is char[] array && (ulong)(uint)offset + (uint)length <= (ulong)(uint)array.Length) chars = array.AsSpan(offset, length);
        else if (storage == null) chars = default;
        else return -1;
        int result;
        switch (code)
        {
            case SpanCharsCode.IndexOf: result = chars.IndexOf((char)S[sp - 1].Bits); break;
            case SpanCharsCode.LastIndexOf: result = chars.LastIndexOf((char)S[sp - 1].Bits); break;
            default:
                // A provider may be module code behind a proxy: the call converts it.
                if (O[sp - 1] != null) return -1;
                // A malformed number raises from here, as from the call.
                SaveState(pc, sp);
                Top = sp;
                result = code == SpanCharsCode.ParseInt32
                    ? int.Parse(chars, (System.Globalization.NumberStyles)(int)S[sp - 2].Bits, null)
                    : int.Parse(chars, null);
                break;
        }
        S[first] = Slot.FromI4(result);
        return first + 1;
    }
}
