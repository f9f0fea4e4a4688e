/*
 * Handles the parts of register-form arithmetic, comparison and element access that are kept out
 * of the main dispatch. Int64Op answers the common 64-bit cases itself and passes the others to
 * Int64General, which, like Int32General, wraps the operands in slots for the shared slot
 * arithmetic. The general paths and the array helpers call SaveState with pc and sp before
 * anything that can throw. The array helpers move values between an array and the parallel stacks
 * S and O.
 */
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>The register forms' rarer paths, out of the loop: mixed operators, checked division, null and foreign objects.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// General leaves its result in t, which is passed by reference, and the final cast keeps the
    /// low 32 bits.
    /// </summary>
    private int Int32General(Op op, int x, int y, int pc, int sp)
    {
        SaveState(pc, sp);
        var t = Slot.FromI4(x);
        General(op, ref t, Slot.FromI4(y));
        return (int)t.Bits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long Int64Op(Op op, long x, long y, int pc, int sp)
    {
        switch (op)
        {
            case Op.And: return x & y;
            case Op.Or: return x | y;
            case Op.Xor: return x ^ y;
            // C# uses only the low six bits of the count for a long, so a count of 65 shifts by 1.
            case Op.Shl: return x << (int)y;
            case Op.Shr: return x >> (int)y;
            case Op.ShrUn: return (long)((ulong)x >> (int)y);
            // Zero and -1 are kept out because x / 0 throws and long.MinValue / -1 overflows, as
            // 2^63 does not fit in a long. Int64General deals with both.
            case Op.Div when y != 0 && y != -1: return x / y;
            case Op.Rem when y != 0 && y != -1: return x % y;
            case Op.DivUn when y != 0: return (long)((ulong)x / (ulong)y);
            case Op.RemUn when y != 0: return (long)((ulong)x % (ulong)y);
            default: return Int64General(op, x, y, pc, sp);
        }
    }

    private long Int64General(Op op, long x, long y, int pc, int sp)
    {
        SaveState(pc, sp);
        var t = Slot.FromI8(x);
        Arith.Binary(op, ref t, Slot.FromI8(y));
        return t.Bits;
    }

    private static bool BranchUn(Op op, uint x, uint y) => op switch
    {
        Op.BltUn => x < y,
        Op.BleUn => x <= y,
        Op.BgtUn => x > y,
        _ => x >= y,
    };

    private static bool BranchI8(Op op, long x, long y) => op switch
    {
        Op.Blt => x < y,
        Op.Ble => x <= y,
        Op.Bgt => x > y,
        Op.Bge => x >= y,
        Op.Beq => x == y,
        Op.Bne => x != y,
        Op.BltUn => (ulong)x < (ulong)y,
        Op.BleUn => (ulong)x <= (ulong)y,
        Op.BgtUn => (ulong)x > (ulong)y,
        _ => (ulong)x >= (ulong)y,
    };

    private static bool CompareI4(Op op, int x, int y) => op switch
    {
        Op.Ceq => x == y,
        Op.Cgt => x > y,
        Op.CgtUn => (uint)x > (uint)y,
        Op.Clt => x < y,
        _ => (uint)x < (uint)y,
    };

    /// <summary>
    /// The negated arms are true when either operand is NaN, while the plain comparisons are false
    /// then, so CgtUn of NaN and 1 gives true.
    /// </summary>
    private static bool CompareF(Op op, double x, double y) => op switch
    {
        Op.Ceq => x == y,
        Op.Cgt => x > y,
        Op.CgtUn => !(x <= y),
        Op.Clt => x < y,
        _ => !(x >= y),
    };

    /// <summary>The field store a register-form field access reaches through anything but a plain hot-fix instance.</summary>
    private FieldStore StoreAt(int at, ref Instr ins, int pc, int sp) => TreeStoreAt(at, (ScriptField)ins.R!, pc, sp);

    private void LoadElement(object? arr, int index, int dst, int pc, int sp)
    {
        SaveState(pc, sp);
        if (arr is not Array array) throw new NullReferenceException("Object reference not set to an instance of an object.");
        ArrayOps.Load(array, index, out var v, out var ob);
        S[dst] = v;
        O[dst] = ob;
    }

    private void StoreElement(object? arr, int index, int src, int pc, int sp)
    {
        SaveState(pc, sp);
        if (arr is not Array array) throw new NullReferenceException("Object reference not set to an instance of an object.");
        ArrayOps.Store(array, index, S[src], O[src]);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the caller has to write the throw itself.
    /// </summary>
    private Exception NullArray(int pc, int sp)
    {
        SaveState(pc, sp);
        return new NullReferenceException("Object reference not set to an instance of an object.");
    }
}
