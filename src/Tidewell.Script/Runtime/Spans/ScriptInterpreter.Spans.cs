/*
 * Reads and writes span values on the paired stacks S and O, and runs the stackalloc, block
 * memory, static data and inline-array instructions. A span takes one index in both: S holds its
 * packed offset and length, O its storage, so the two halves must change together. SpanOp picks
 * the operation from ins.A, finds its operands just below sp and returns the new sp. Apart from
 * that, a pool lends pairs of arrays that a caller rents before a stub call and returns after it.
 */
namespace Tidewell.Script;

/// <summary>Span values on the slot stack, inline-array helpers and stackalloc buffers.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>The largest stackalloc a frame may ask for; beyond it the CLR would overflow its stack.</summary>
    internal const int MaxStackalloc = 1 << 20;

    /// <summary>The span in slot <paramref name="at"/>, or the span a pointer there points to; a null object is the empty span.</summary>
    internal (object? Storage, int Offset, int Length) ReadSpan(int at)
    {
        var s = S[at];
        var o = O[at];
        // Relies on the order of SlotKind: the pointer kinds start at StackRef and Span comes
        // before them, so a span held directly skips this load.
        if (s.Kind >= SlotKind.StackRef) (s, o) = LoadRefValue(at);
        if (s.Kind == SlotKind.Span) return (o, SpanSlot.Offset(s.Bits), SpanSlot.Length(s.Bits));
        if (s.Kind == SlotKind.Object && o == null) return (null, 0, 0);
        // A span handed in by host code (a delegate's span argument) arrives as the array that holds its copy.
        if (s.Kind == SlotKind.Object && o is Array or string) return (o, 0, SpanSlot.StorageLength(o));
        throw new ScriptRuntimeException($"a {s.Kind} value used as a span");
    }

    internal void WriteSpan(int at, object? storage, int offset, int length)
    {
        S[at] = SpanSlot.Make(offset, length);
        O[at] = storage;
    }

    // Argument arrays of span stubs, reused: calls nest (a host call may run hot-fix code that calls another), so a stack per length.
    private readonly Stack<(object?[], long[])>?[] stubArrays = new Stack<(object?[], long[])>?[9];

    internal (object?[] Args, long[] Ranges) RentStubArrays(int n)
    {
        if (n == 0) return ([], []);
        // Popping takes the pair out of the pool, so a nested call of the same length gets another
        // one. Lengths 1 to 8 are pooled.
        if (n < stubArrays.Length && stubArrays[n] is { Count: > 0 } free) return free.Pop();
        return (new object?[n], new long[n]);
    }

    internal void ReturnStubArrays(object?[] args, long[] ranges)
    {
        int n = args.Length;
        if (n == 0 || n >= stubArrays.Length) return;
        // Clearing keeps the pool from holding the arguments alive. The ranges keep their old
        // numbers, so a renter must set them before reading them.
        Array.Clear(args);
        (stubArrays[n] ??= new()).Push((args, ranges));
    }

    private int SpanOp(ref Instr ins, int sp)
    {
        switch ((SpanCode)ins.A)
        {
            case SpanCode.Localloc:
            {
                // An I4 size is read as unsigned: -1 becomes 4294967295 and fails the upper limit,
                // while a negative I8 fails the test for size below zero.
                long size = S[sp - 1].Kind == SlotKind.I4 ? (uint)(int)S[sp - 1].Bits : S[sp - 1].Bits;
                if (size < 0 || size > MaxStackalloc)
                    throw new ScriptRuntimeException($"stackalloc of {size} bytes is larger than a frame may take ({MaxStackalloc})");
                S[sp - 1] = BufferPointers.Make(0);
                O[sp - 1] = new StackBuffer(new byte[size]);
                return sp;
            }
            case SpanCode.Cpblk:
            {
                var dst = BufferPointers.Block(S[sp - 3], O[sp - 3]);
                var src = BufferPointers.Block(S[sp - 2], O[sp - 2]);
                long n = S[sp - 1].Kind == SlotKind.I4 ? (uint)(int)S[sp - 1].Bits : S[sp - 1].Bits;
                if (n < 0 || n > dst.Length || n > src.Length) throw new ScriptRuntimeException("a block copy outside its buffer");
                // Block checked only the start addresses, so the count is tested against both
                // remainders first. CopyTo also handles overlapping ranges correctly.
                src[..(int)n].CopyTo(dst);
                return sp - 3;
            }
            case SpanCode.Initblk:
            {
                var dst = BufferPointers.Block(S[sp - 3], O[sp - 3]);
                long n = S[sp - 1].Kind == SlotKind.I4 ? (uint)(int)S[sp - 1].Bits : S[sp - 1].Bits;
                if (n < 0 || n > dst.Length) throw new ScriptRuntimeException("a block fill outside its buffer");
                dst[..(int)n].Fill((byte)S[sp - 2].Bits);
                return sp - 3;
            }
            case SpanCode.StaticData:
                // Takes no operand, so it writes at sp itself and grows the stack by one.
                S[sp] = BufferPointers.Make(0);
                O[sp] = ins.R;
                return sp + 1;
            case SpanCode.InlineElementRef:
            {
                var items = InlineItems(sp - 2);
                long i = S[sp - 1].Bits;
                // The unsigned comparison also rejects negatives: -1 turns into the largest ulong.
                if ((ulong)i >= (ulong)items.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                S[sp - 2] = new Slot { Kind = SlotKind.ArrayRef, Bits = i };
                O[sp - 2] = items;
                return sp - 1;
            }
            case SpanCode.InlineFirstElementRef:
            {
                var items = InlineItems(sp - 1);
                S[sp - 1] = new Slot { Kind = SlotKind.ArrayRef, Bits = 0 };
                O[sp - 1] = items;
                return sp;
            }
            case SpanCode.InlineAsSpan:
            {
                var items = InlineItems(sp - 2);
                long n = S[sp - 1].Bits;
                // Unlike an index, a length equal to the item count is valid and spans the whole
                // array.
                if ((ulong)n > (ulong)items.Length) throw new ArgumentOutOfRangeException("length");
                WriteSpan(sp - 2, items, 0, (int)n);
                return sp - 1;
            }
            default:
                throw new ScriptRuntimeException($"span instruction {ins.A} is not implemented");
        }
    }

    /// <summary>
    /// Expects a pointer at the slot and follows it to the InlineElements. Callers put the returned
    /// array in O as the storage of their element pointer or span.
    /// </summary>
    private Array InlineItems(int at)
    {
        var (_, obj) = LoadRefValue(at);
        return obj is InlineElements e ? e.Items : throw new ScriptRuntimeException($"an inline-array helper called on a {obj?.GetType().Name ?? "null"}");
    }
}
