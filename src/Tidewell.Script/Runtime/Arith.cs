/*
 * Carries out arithmetic, comparison and conversion on evaluation stack slots, whose Kind says how
 * to read their Bits. Binary picks a common kind through Wider, computes, and writes the result
 * over its left operand; Shift, Neg, Not and Convert also work in place, while Compare and Equal
 * only read. Two storage rules tie the methods together: an int32 is kept sign-extended in the 64
 * bits, and both float kinds are kept as the bits of a double. Slots do not record signedness, so
 * the operation or a flag chooses it.
 */
namespace Tidewell.Script;

/// <summary>The general (mixed-kind) paths of arithmetic, comparison and conversion; the loop handles int32 pairs inline.</summary>
internal static class Arith
{
    private static bool IsFloat(SlotKind k) => k is SlotKind.R4 or SlotKind.R8;

    private static long L(in Slot s) => s.Bits;

    // Reinterpretations: inside checked(...) a plain cast of a value with the top bit set would itself overflow.
    private static uint U(int v) => unchecked((uint)v);
    private static ulong U(long v) => unchecked((ulong)v);
    /// <summary>
    /// R4 and R8 read alike because SetFloat stores both as a double. Integers are converted by
    /// value, with the sign extension already in Bits.
    /// </summary>
    private static double D(in Slot s) => s.Kind is SlotKind.R4 or SlotKind.R8 ? s.R8 : s.Bits;

    /// <summary>
    /// Gives the kind in which a mixed pair is computed: R8 if either side is R8, else R4 if either
    /// is R4, else I8 if either is I8, else I4. An I8 with an R4 therefore yields R4.
    /// </summary>
    private static SlotKind Wider(in Slot a, in Slot b)
    {
        // Relies on the order of SlotKind: the numeric kinds come before Object, and StackRef and
        // the kinds after it only select the message.
        if (a.Kind >= SlotKind.Object || b.Kind >= SlotKind.Object)
            throw new ScriptRuntimeException(a.Kind >= SlotKind.StackRef || b.Kind >= SlotKind.StackRef
                ? $"pointer arithmetic on a {(a.Kind >= SlotKind.StackRef ? a.Kind : b.Kind)} (only pointers into a stackalloc buffer may move; fixed pointers into arrays, strings or fields cannot)"
                : $"arithmetic on a reference or pointer ({a.Kind}, {b.Kind})");
        if (IsFloat(a.Kind) || IsFloat(b.Kind))
            return a.Kind == SlotKind.R8 || b.Kind == SlotKind.R8 ? SlotKind.R8 : SlotKind.R4;
        return a.Kind == SlotKind.I8 || b.Kind == SlotKind.I8 ? SlotKind.I8 : SlotKind.I4;
    }

    private static void SetFloat(ref Slot a, SlotKind k, double v)
    {
        // Rounds to float precision before widening again, so an R4 never carries digits a float
        // could not hold: 0.1 is stored as about 0.100000001.
        if (k == SlotKind.R4) v = (float)v;
        a.Bits = BitConverter.DoubleToInt64Bits(v);
        a.Kind = k;
    }

    public static void Binary(Op op, ref Slot a, in Slot b)
    {
        // Buffer pointers are taken out first, since Wider knows only numeric pairs.
        if (a.Kind == SlotKind.BufferRef || b.Kind == SlotKind.BufferRef)
        {
            BufferPointers.Arithmetic(op, ref a, b);
            return;
        }
        var k = Wider(a, b);
        if (k is SlotKind.R4 or SlotKind.R8)
        {
            double x = D(a), y = D(b);
            // Division by zero does not throw here but gives an infinity or NaN. Bitwise, unsigned
            // and overflow-checking operations have no floating-point form and end in the
            // exception.
            double r = op switch
            {
                Op.Add => x + y,
                Op.Sub => x - y,
                Op.Mul => x * y,
                Op.Div => x / y,
                Op.Rem => x % y,
                _ => throw new ScriptRuntimeException($"{op} on floating-point values"),
            };
            SetFloat(ref a, k, r);
            return;
        }
        if (k == SlotKind.I4)
        {
            int x = (int)a.Bits, y = (int)b.Bits;
            // Integer division by zero throws DivideByZeroException and a checked operation that
            // overflows throws OverflowException. In the unsigned forms the cast back to int
            // stands outside checked, because a valid result may have its top bit set: -2 and 1
            // add as 4294967294 + 1 = 4294967295, stored as -1, while -1 and 1 overflow.
            int r = op switch
            {
                Op.Add => x + y,
                Op.Sub => x - y,
                Op.Mul => x * y,
                Op.Div => x / y,
                Op.DivUn => (int)((uint)x / (uint)y),
                Op.Rem => x % y,
                Op.RemUn => (int)((uint)x % (uint)y),
                Op.And => x & y,
                Op.Or => x | y,
                Op.Xor => x ^ y,
                Op.AddOvf => checked(x + y),
                Op.AddOvfUn => (int)checked(U(x) + U(y)),
                Op.SubOvf => checked(x - y),
                Op.SubOvfUn => (int)checked(U(x) - U(y)),
                Op.MulOvf => checked(x * y),
                Op.MulOvfUn => (int)checked(U(x) * U(y)),
                _ => throw new ScriptRuntimeException($"unexpected {op}"),
            };
            // Widening r from int to long sign-extends it, which keeps the storage rule for I4.
            a.Bits = r;
            a.Kind = SlotKind.I4;
            return;
        }
        // An I4 paired with an I8 needs no conversion, since its Bits already hold the same value
        // as a long.
        long p = L(a), q = L(b);
        long s = op switch
        {
            Op.Add => p + q,
            Op.Sub => p - q,
            Op.Mul => p * q,
            Op.Div => p / q,
            Op.DivUn => (long)((ulong)p / (ulong)q),
            Op.Rem => p % q,
            Op.RemUn => (long)((ulong)p % (ulong)q),
            Op.And => p & q,
            Op.Or => p | q,
            Op.Xor => p ^ q,
            Op.AddOvf => checked(p + q),
            Op.AddOvfUn => (long)checked(U(p) + U(q)),
            Op.SubOvf => checked(p - q),
            Op.SubOvfUn => (long)checked(U(p) - U(q)),
            Op.MulOvf => checked(p * q),
            Op.MulOvfUn => (long)checked(U(p) * U(q)),
            _ => throw new ScriptRuntimeException($"unexpected {op}"),
        };
        a.Bits = s;
        a.Kind = SlotKind.I8;
    }

    /// <summary>
    /// The kind of the left operand alone sets the width, and it is kept. C# masks the count to 5
    /// bits for int and 6 for long, so 1 shifted left by 33 gives 2 as an I4. An op other than Shl
    /// and Shr is taken as the unsigned right shift.
    /// </summary>
    public static void Shift(Op op, ref Slot a, in Slot b)
    {
        int n = (int)b.Bits;
        if (a.Kind == SlotKind.I4)
        {
            int x = (int)a.Bits;
            a.Bits = op switch { Op.Shl => x << n, Op.Shr => x >> n, _ => (int)((uint)x >> n) };
        }
        else
        {
            long x = a.Bits;
            a.Bits = op switch { Op.Shl => x << n, Op.Shr => x >> n, _ => (long)((ulong)x >> n) };
        }
    }

    public static void Neg(ref Slot a)
    {
        switch (a.Kind)
        {
            case SlotKind.I4: a.Bits = -(int)a.Bits; break;
            case SlotKind.I8: a.Bits = -a.Bits; break;
            // Passing the slot's own kind keeps an R4 an R4.
            default: SetFloat(ref a, a.Kind, -a.R8); break;
        }
    }

    /// <summary>
    /// The int result is widened with its sign, so the I4 rule holds: 5 becomes -6.
    /// </summary>
    public static void Not(ref Slot a) => a.Bits = a.Kind == SlotKind.I4 ? ~(int)a.Bits : ~a.Bits;

    /// <summary>Compares two stack values: negative, zero, positive, or <see cref="Unordered"/> when a NaN is involved.</summary>
    public const int Unordered = int.MinValue;

    /// <summary>
    /// The objects that belong to the slots come in as oa and ob. Unordered is itself negative, so
    /// a caller has to test for it before reading the result as less than.
    /// </summary>
    public static int Compare(in Slot a, in Slot b, object? oa, object? ob, bool unsigned)
    {
        // Two pointers into the same buffer have a real order, given by Bits; the unsigned flag
        // plays no part.
        if (a.Kind == SlotKind.BufferRef && b.Kind == SlotKind.BufferRef && ReferenceEquals(oa, ob))
            return a.Bits.CompareTo(b.Bits);
        if (a.Kind >= SlotKind.Object || b.Kind >= SlotKind.Object)
        {
            // References compare by identity; cgt.un against null tests for non-null.
            if (ReferenceEquals(oa, ob) && a.Bits == b.Bits) return 0;
            if (ob == null && b.Kind == SlotKind.Object) return oa == null ? 0 : 1;
            if (oa == null && a.Kind == SlotKind.Object) return -1;
            // Here 1 means only "not equal": two different objects give 1 whichever comes first.
            return 1;
        }
        if (IsFloat(a.Kind) || IsFloat(b.Kind))
        {
            double x = D(a), y = D(b);
            // Needed before CompareTo, which would rank NaN below every number and equal to
            // itself.
            if (double.IsNaN(x) || double.IsNaN(y)) return Unordered;
            return x.CompareTo(y);
        }
        // Both sides are cut to 32 bits first. Unsigned, -1 reads as 4294967295 and so exceeds 1.
        if (a.Kind == SlotKind.I4 && b.Kind == SlotKind.I4)
            return unsigned ? ((uint)a.Bits).CompareTo((uint)b.Bits) : ((int)a.Bits).CompareTo((int)b.Bits);
        return unsigned ? ((ulong)a.Bits).CompareTo((ulong)b.Bits) : a.Bits.CompareTo(b.Bits);
    }

    /// <summary>
    /// For references and pointers the kind, the bits and the object must all match, which is
    /// stricter than the zero case of Compare. Numbers of mixed kinds are compared by value, and
    /// NaN equals nothing, itself included.
    /// </summary>
    public static bool Equal(in Slot a, in Slot b, object? oa, object? ob)
    {
        if (a.Kind >= SlotKind.Object || b.Kind >= SlotKind.Object)
            return a.Kind == b.Kind && a.Bits == b.Bits && ReferenceEquals(oa, ob);
        if (IsFloat(a.Kind) || IsFloat(b.Kind)) return D(a) == D(b);
        if (a.Kind == SlotKind.I4 && b.Kind == SlotKind.I4) return (int)a.Bits == (int)b.Bits;
        return a.Bits == b.Bits;
    }

    public static void Convert(ref Slot v, ConvCode code, bool overflow, bool unsignedSource)
    {
        if (v.Kind >= SlotKind.Object)
        {
            // conv.i / conv.u on a pointer or reference: keep it as it is (pinning patterns).
            if (code is ConvCode.I or ConvCode.U) return;
            throw new ScriptRuntimeException($"conversion of a {v.Kind} to {code}");
        }
        if (IsFloat(v.Kind))
        {
            double d = v.R8;
            if (overflow)
            {
                // A checked cast drops the fraction before testing the range: 255.9 fits a byte as
                // 255, while 256.0 and NaN throw OverflowException. The float codes have no case
                // here and go on to the switch below.
                switch (code)
                {
                    case ConvCode.I1: SetI4(ref v, checked((sbyte)d)); return;
                    case ConvCode.I2: SetI4(ref v, checked((short)d)); return;
                    case ConvCode.I4: SetI4(ref v, checked((int)d)); return;
                    case ConvCode.U1: SetI4(ref v, checked((byte)d)); return;
                    case ConvCode.U2: SetI4(ref v, checked((ushort)d)); return;
                    case ConvCode.U4: SetI4(ref v, (int)checked((uint)d)); return;
                    case ConvCode.I8: case ConvCode.I: SetI8(ref v, checked((long)d)); return;
                    case ConvCode.U8: case ConvCode.U: SetI8(ref v, (long)checked((ulong)d)); return;
                }
            }
            switch (code)
            {
                // Goes through int so that the low bits are kept: 300.7 becomes 300 and then 44.
                case ConvCode.I1: SetI4(ref v, (sbyte)(int)d); return;
                case ConvCode.I2: SetI4(ref v, (short)(int)d); return;
                case ConvCode.I4: SetI4(ref v, (int)d); return;
                case ConvCode.U1: SetI4(ref v, (byte)(int)d); return;
                case ConvCode.U2: SetI4(ref v, (ushort)(int)d); return;
                // An unsigned 32-bit result is stored by its bit pattern, so 4000000000 is held as
                // -294967296.
                case ConvCode.U4: SetI4(ref v, (int)(uint)d); return;
                case ConvCode.I8: case ConvCode.I: SetI8(ref v, (long)d); return;
                case ConvCode.U8: case ConvCode.U: SetI8(ref v, (long)(ulong)d); return;
                case ConvCode.R4: v = Slot.FromR4((float)d); return;
                case ConvCode.R8: case ConvCode.RUn: v = Slot.FromR8(d); return;
            }
            return;
        }
        // Integer source: int32 values are held sign-extended.
        long x = v.Bits;
        bool src32 = v.Kind == SlotKind.I4;
        // Undoes the sign extension, so that an I4 holding -1 counts as 4294967295 in the range
        // tests below.
        if (unsignedSource && src32) x = (uint)x;
        if (overflow)
        {
            if (unsignedSource)
            {
                // Compared as ulong, so a value with its top bit set is large, not negative. Only
                // the 64-bit unsigned target can take every value and needs no check.
                ulong u = (ulong)x;
                switch (code)
                {
                    case ConvCode.I1: SetI4(ref v, checked((sbyte)u)); return;
                    case ConvCode.I2: SetI4(ref v, checked((short)u)); return;
                    case ConvCode.I4: SetI4(ref v, checked((int)u)); return;
                    case ConvCode.U1: SetI4(ref v, checked((byte)u)); return;
                    case ConvCode.U2: SetI4(ref v, checked((ushort)u)); return;
                    case ConvCode.U4: SetI4(ref v, (int)checked((uint)u)); return;
                    case ConvCode.I8: case ConvCode.I: SetI8(ref v, checked((long)u)); return;
                    case ConvCode.U8: case ConvCode.U: SetI8(ref v, (long)u); return;
                }
            }
            // Signed source: -1 throws for each unsigned target. The outer cast for U4 is
            // unchecked, so 4294967295 fits and is stored as -1.
            switch (code)
            {
                case ConvCode.I1: SetI4(ref v, checked((sbyte)x)); return;
                case ConvCode.I2: SetI4(ref v, checked((short)x)); return;
                case ConvCode.I4: SetI4(ref v, checked((int)x)); return;
                case ConvCode.U1: SetI4(ref v, checked((byte)x)); return;
                case ConvCode.U2: SetI4(ref v, checked((ushort)x)); return;
                case ConvCode.U4: SetI4(ref v, (int)checked((uint)x)); return;
                case ConvCode.I8: case ConvCode.I: SetI8(ref v, x); return;
                case ConvCode.U8: case ConvCode.U: SetI8(ref v, (long)checked((ulong)x)); return;
            }
        }
        // Conversions without a check keep the low bits. The float codes arrive here even when
        // overflow is set.
        switch (code)
        {
            case ConvCode.I1: SetI4(ref v, (sbyte)x); return;
            case ConvCode.I2: SetI4(ref v, (short)x); return;
            case ConvCode.I4: SetI4(ref v, (int)x); return;
            case ConvCode.U1: SetI4(ref v, (byte)x); return;
            case ConvCode.U2: SetI4(ref v, (ushort)x); return;
            case ConvCode.U4: SetI4(ref v, (int)(uint)x); return;
            // The target, not unsignedSource, decides how an I4 is widened: -1 stays -1 here and
            // becomes 4294967295 in the next case. The cast to int restores the sign that the zero
            // extension above may have removed.
            case ConvCode.I8: case ConvCode.I: SetI8(ref v, src32 ? (int)x : x); return;
            case ConvCode.U8: case ConvCode.U: SetI8(ref v, src32 ? (long)(uint)x : x); return;
            case ConvCode.R4: v = Slot.FromR4(src32 ? (int)x : x); return;
            case ConvCode.R8: v = Slot.FromR8(src32 ? (int)x : x); return;
            // Reads the source as unsigned at its own width, so an I4 of -1 gives 4294967295.0.
            case ConvCode.RUn: v = Slot.FromR8(src32 ? (uint)x : (ulong)x); return;
        }
    }

    private static void SetI4(ref Slot v, int x)
    {
        // The implicit widening sign-extends x, which the other methods count on when they read
        // Bits as a long.
        v.Bits = x;
        v.Kind = SlotKind.I4;
    }

    private static void SetI8(ref Slot v, long x)
    {
        // Signed and unsigned 64-bit results share this form; the ulong ones arrive already cast
        // to the same bits.
        v.Bits = x;
        v.Kind = SlotKind.I8;
    }
}
