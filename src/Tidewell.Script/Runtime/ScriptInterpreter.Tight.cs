/*
 * Interprets a run of register-form instructions using local copies of the depth, stack pointer,
 * frame base and code pointer. A typical case reads slots relative to bp, writes its result or
 * picks the next pc, and goes round again; a case that cannot finish jumps to Exit before writing
 * anything. S and O are parallel, and O matters for slots whose kind is Object or above. Call and
 * RetS switch frames inside the loop and replace bp and c0 as they do. Depth and spOut are brought
 * up to date only at Exit, so they are stale during a run.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>
/// A second, small dispatch loop for runs of register forms, entered from the general loop on a loop's back edge.
/// It never calls out and never throws: any instruction it does not take, or whose fast path does not apply, ends the
/// run before that instruction has had any effect, and the general loop executes it. Being small, its pc, sp, base and
/// the stack references stay in registers.
/// </summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>Whether a loop back edge to this instruction is worth a run of the small loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TightEntry(Op op) => (uint)(op - Op.AddI4) <= (uint)(Op.LdfldCopyS - Op.AddI4) && op != Op.RetS;

    /// <summary>
    /// Runs register forms from pc in the current frame, with calls and returns between module methods that need
    /// nothing from the general loop; returns the first instruction left to it (the frame may have changed: Depth).
    /// </summary>
    private int Tight(int pc, ref int spOut, int stopDepth)
    {
        // These locals stand in for the instance's fields until Exit. The frames and both stacks
        // must therefore stay in the same arrays for the whole run, which is why a Call that needs
        // a larger stack leaves instead of growing it.
        int sp = spOut;
        int depth = Depth;
        Frame[] frames = Frames;
        int frameLimit = FrameLimit;
        int stackLength = S.Length;
        // References to element 0 let each access go without a bounds check, so nothing here
        // catches a bad slot number. Operand numbers have to stay within the frame, whose full
        // extent Call compares with stackLength before entering it.
        ref Slot s0 = ref MemoryMarshal.GetArrayDataReference(S);
        ref object? o0 = ref MemoryMarshal.GetArrayDataReference(O);
        // Slot numbers in instructions count from this base, so the same code works wherever on
        // the stack a call happens to land.
        int bp = frames[depth].Base;
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(frames[depth].Body.Code);
        while (true)
        {
            // pc indexes the current body's decoded instructions, also without a bounds check, so
            // c0 has to be replaced whenever the frame changes.
            ref Instr ins = ref Unsafe.Add(ref c0, pc);
            switch (ins.Op)
            {
                // A packs two slot numbers, the left operand in its high 16 bits and the
                // destination in its low 16, while the low half of B names the right operand. With
                // A = 0x00020005 and B = 3, the sum of slots 2 and 3 goes to slot 5. The
                // arithmetic cases below share this layout.
                case Op.AddI4:
                {
                    // Both operands are cut to int before the addition, so by default C# rules the
                    // sum wraps at 32 bits, and storing r in the 64-bit Bits sign-extends it.
                    // 2147483647 + 1 is stored as -2147483648.
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits + (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    // Sp is the stack height after the instruction, counted from bp. It is set
                    // outright and not adjusted, so the height is right whichever path led here.
                    sp = bp + ins.Sp;
                    // Step is the distance to the next instruction, which lets one decoded
                    // instruction cover several positions: a Step of 3 at pc 10 continues at 13.
                    pc += ins.Step;
                    break;
                }
                // The forms ending in C take a constant in place of the right slot. Here it is the
                // low 32 bits of B read as a signed int, so -1 counts down by one.
                case Op.AddI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits + (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubI4:
                {
                    // The left operand comes from A and the right one from B. The whole result is
                    // in r before d is touched, so the destination may be the same slot as either
                    // operand.
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits - (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits - (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Only the low 32 bits of the product are kept, so 65536 * 65536 leaves 0 and
                // raises no error.
                case Op.MulI4:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits * (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.MulI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits * (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Works on the low halves of the two slots. A negative result is sign-extended
                // into Bits like the other I4 results, so code that reads all 64 bits sees the
                // same number.
                case Op.AndI4:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits & (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // With a constant of 7 this keeps the lowest three bits: 13 gives 5, and -3 also
                // gives 5, where the % operator would give -3.
                case Op.AndI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits & (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.XorI4:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits ^ (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // A constant of -1 flips every bit, so 5 becomes -6.
                case Op.XorI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits ^ (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The shift is arithmetic, and C# uses only the low five bits of the count for an
                // int: -8 >> 1 gives -4, and a count of 33 also shifts by 1.
                case Op.ShrI4:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits >> (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.ShrI4C:
                {
                    int r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits >> (int)ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // B carries two things here, the right slot in its low half and the operation
                // itself in its high half, so one case serves the operations that Int32Op accepts.
                case Op.OpI4:
                {
                    int x = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits, y = (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    var op = (Op)(ins.B >> 32);
                    // False means that Int32Op produced no result. Leaving now, before d, sp or pc
                    // has changed, lets the general loop run the same instruction from its start.
                    if (!Int32Op(op, x, y, out int r)) goto Exit;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The low half of B is now the constant and the high half is still the operation,
                // so B must not be read as one 64-bit constant as AddI8C does.
                case Op.OpI4C:
                {
                    int x = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits, y = (int)ins.B;
                    var op = (Op)(ins.B >> 32);
                    if (!Int32Op(op, x, y, out int r)) goto Exit;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // All 64 bits of each slot take part in the sum. The int cast on B only picks out
                // the slot number and narrows no value.
                case Op.AddI8:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits + Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The whole of B is the constant, so a number beyond the int range, such as
                // 5000000000, can be added directly.
                case Op.AddI8C:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits + ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubI8:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits - Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubI8C:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits - ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The product is kept modulo 2^64 by default C# rules, so long.MaxValue * 2 gives
                // -2.
                case Op.MulI8:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits * Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.MulI8C:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits * ins.B;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // An R4 slot holds its value as the bits of a double, so the operands are read as
                // doubles. The cast to float then rounds the sum to single precision before it is
                // widened again: 16777216 + 1 gives 16777216.
                case Op.AddR4:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The constant in B is stored as the bits of a double, not of a float, and so is
                // read in the same way as a slot.
                case Op.AddR4C:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) + BitConverter.Int64BitsToDouble(ins.B));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubR4:
                {
                    // Without the float cast the slot would keep digits that a float cannot hold,
                    // and later comparisons could come out differently from single-precision
                    // arithmetic.
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubR4C:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) - BitConverter.Int64BitsToDouble(ins.B));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The cast also brings in the range of a float: 1e30 * 1e30 fits in a double as
                // 1e60, but is stored as infinity.
                case Op.MulR4:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) * BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.MulR4C:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) * BitConverter.Int64BitsToDouble(ins.B));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // A zero divisor needs no exit, unlike integer division: floating point gives an
                // infinity, or NaN for 0 / 0, and the loop goes on.
                case Op.DivR4:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) / BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.DivR4C:
                {
                    double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) / BitConverter.Int64BitsToDouble(ins.B));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The result is already a double, so there is no rounding step. Only the kind R8
                // tells the slot apart from an R4 slot with the same bits.
                case Op.AddR8:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.AddR8C:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) + BitConverter.Int64BitsToDouble(ins.B);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The operand taken from A is the one subtracted from, so exchanging the two slot
                // numbers would turn the sign of the result round.
                case Op.SubR8:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.SubR8C:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) - BitConverter.Int64BitsToDouble(ins.B);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.MulR8:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) * BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.MulR8C:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) * BitConverter.Int64BitsToDouble(ins.B);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Follows the same floating-point rules as DivR4, so 1 / 0 stores positive
                // infinity, here without the narrowing to float.
                case Op.DivR8:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) / BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.DivR8C:
                {
                    double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits) / BitConverter.Int64BitsToDouble(ins.B);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = BitConverter.DoubleToInt64Bits(r);
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // A branch gives all of A to the target pc, so both slot numbers move into B: bits
                // 0 to 15 hold the left one and bits 16 to 31 the right one. B = 0x00040001
                // compares slot 1 with slot 4. When the test fails, pc moves on by Step.
                case Op.BltI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits < (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BleI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits <= (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgtI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits > (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgeI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits >= (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // The casts confine the test to the low 32 bits of each slot, so whatever the
                // upper halves hold cannot make two equal ints differ.
                case Op.BeqI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits == (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BneI4:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits != (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // The constant sits in bits 32 to 63 and keeps its sign through the shift, while
                // the low 16 bits name the slot. B = 0x0000000A00000002 tests whether slot 2 is
                // below 10.
                case Op.BltI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits < (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BleI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits <= (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgtI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits > (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgeI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits >= (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BeqI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits == (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BneI4C:
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits != (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // The comparison to make is named in the high half of B, and the mask after the
                // 16-bit shift keeps it out of the right slot's number. The uint casts make -1
                // count as 4294967295, the largest value.
                case Op.BrI4Un:
                    pc = BranchUn((Op)(ins.B >> 32), (uint)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits, (uint)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // BranchI8 contains signed as well as unsigned comparisons, so this one case
                // serves both, and it is given all 64 bits of each slot.
                case Op.BrI8:
                    pc = BranchI8((Op)(ins.B >> 32), Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits, Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // A slot, an opcode and a constant must all fit in B, so the opcode goes into bits
                // 16 to 31 and the constant into a signed 32-bit number that is widened for the
                // comparison. A constant outside the int range has no place in this form.
                case Op.BrI8C:
                    pc = BranchI8((Op)((ins.B >> 16) & 0xFFFF), Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits, (int)(ins.B >> 32)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // Ordered comparisons are false in C# when either side is NaN, so this case and
                // the next four fall through to the following instruction then.
                case Op.BltF:
                    pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) < BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BleF:
                    pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) <= BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgtF:
                    pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) > BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgeF:
                    pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) >= BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BeqF:
                    pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) == BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // Negating the equality makes NaN take the branch, even when both operands are the
                // same slot holding NaN.
                case Op.BneF:
                    pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) == BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // The Un forms test the opposite relation and negate it, so that NaN takes the
                // branch: NaN >= 1 is false, and the jump happens. For ordinary numbers the
                // outcome is the same as for BltF.
                case Op.BltFUn:
                    pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) >= BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BleFUn:
                    pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) > BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // A plain > here would lose the NaN case, because !(x <= y) and x > y agree for
                // all pairs except those that contain a NaN.
                case Op.BgtFUn:
                    pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) <= BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BgeFUn:
                    pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits) < BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits)) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // With a single operand nothing is packed, and the low half of B is the slot
                // number. Only 32 bits are tested, which suits I4 values but not longs: 4294967296
                // would count as zero.
                case Op.BrtrueI4:
                    pc = (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits != 0 ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BrfalseI4:
                    pc = (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits == 0 ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // References are tested in O and the kind in S is not looked at, so the slot must
                // be one that holds an object. A reference left over beside a number would count
                // as non-null.
                case Op.BrtrueRef:
                    pc = Unsafe.Add(ref o0, bp + (int)ins.B) != null ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                case Op.BrfalseRef:
                    pc = Unsafe.Add(ref o0, bp + (int)ins.B) == null ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // The high half of B names the comparison, as in OpI4, but CompareI4 returns an
                // answer for whatever opcode it gets, so no exit is needed. The truth value is
                // stored as an I4 slot holding 1 or 0.
                case Op.CmpI4:
                {
                    int x = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits, y = (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = CompareI4((Op)(ins.B >> 32), x, y) ? 1 : 0;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The constant is passed as a signed int, and CompareI4 reinterprets it for the
                // unsigned comparisons, where -1 acts as 4294967295.
                case Op.CmpI4C:
                {
                    int x = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = CompareI4((Op)(ins.B >> 32), x, (int)ins.B) ? 1 : 0;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The operands are read as doubles but the result is an I4 slot, so the
                // destination changes kind when it is also an operand. CompareF decides what NaN
                // gives.
                case Op.CmpF:
                {
                    double x = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits), y = BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (int)ins.B).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = CompareF((Op)(ins.B >> 32), x, y) ? 1 : 0;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The inner cast makes the result depend on the low 32 bits alone, and the
                // widening copies bit 31 upward, so low bits of 0xFFFFFFFF become -1.
                case Op.ConvI4I8:
                {
                    long r = (long)(int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Keeps the low 32 bits and sign-extends them: 4294967297 becomes 1, and
                // 2147483648 becomes -2147483648.
                case Op.ConvI8I4:
                {
                    long r = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // A double can hold every int exactly, so nothing is lost. What goes into Bits is
                // the bit pattern of that double and not the integer.
                case Op.ConvI4R8:
                {
                    long r = BitConverter.DoubleToInt64Bits((int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The bits need no change because an R4 slot already holds a double. Only the kind
                // changes, and the rounding done earlier remains in the value.
                case Op.ConvR4R8:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.R8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The cast drops the fraction toward zero, so 2.9 gives 2 and -2.9 gives -2. R4
                // and R8 sources share this case because both are stored as doubles.
                case Op.ConvFI4:
                {
                    long r = (int)BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Going through float rounds ints that need more than 24 bits: 16777217 is stored
                // as 16777216.
                case Op.ConvI4R4:
                {
                    long r = BitConverter.DoubleToInt64Bits((float)(int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits);
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Rounds to single precision and widens back, so 0.1 is stored as
                // 0.10000000149011612 and marked R4.
                case Op.ConvR8R4:
                {
                    long r = BitConverter.DoubleToInt64Bits((float)BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits));
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Copies the slot and leaves O alone, so it fits values without an object part. An
                // object moved this way would be paired with whatever O already held at the
                // destination.
                case Op.MovP:
                {
                    Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF)) = Unsafe.Add(ref s0, bp + (ins.A >> 16));
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Copies the object as well when the kind calls for one. For plain numbers O[dst]
                // keeps its old reference, so the kind has to be known before an entry of O is
                // used.
                case Op.MovS:
                {
                    int src = bp + (ins.A >> 16), dst = bp + (ins.A & 0xFFFF);
                    Unsafe.Add(ref s0, dst) = Unsafe.Add(ref s0, src);
                    if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = Unsafe.Add(ref o0, src);
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // A constant has no source slot, so the high half of A gives the kind for the new
                // slot instead. B is the payload as raw bits, already in the form that kind uses.
                case Op.LdcS:
                {
                    int dst = bp + (ins.A & 0xFFFF);
                    var kind = (SlotKind)(ins.A >> 16);
                    Unsafe.Add(ref s0, dst).Bits = ins.B;
                    Unsafe.Add(ref s0, dst).Kind = kind;
                    // The only object constant this form can load is null, and O[dst] has to be
                    // cleared for it. Otherwise the slot would seem to hold the object that was
                    // there before.
                    if (kind == SlotKind.Object) Unsafe.Add(ref o0, dst) = null;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The high half of A names the slot of the object, its low half the destination,
                // and the low half of B is the field's index in the store.
                case Op.LdfldS:
                {
                    int at = bp + (ins.A >> 16);
                    FieldStore store;
                    // Both tests are needed: O can keep an instance beside a slot that has since
                    // become a number or a reference of another kind, and an object slot can hold
                    // null or an object of another type. Such cases go to the general loop.
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    int k = (int)ins.B, dst = bp + (ins.A & 0xFFFF);
                    ref Slot v = ref store.Slots[k];
                    // The destination may be the very slot that held the object. The store is
                    // already in a local, so overwriting the stack entry does not disturb the read
                    // from Objects that may follow.
                    Unsafe.Add(ref s0, dst) = v;
                    if (v.Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = store.Objects[k];
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The roles within A are exchanged for a store: the low half names the object's
                // slot and the high half the value's.
                case Op.StfldS:
                {
                    int at = bp + (ins.A & 0xFFFF), src = bp + (ins.A >> 16);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    int k = (int)ins.B;
                    store.Slots[k] = Unsafe.Add(ref s0, src);
                    // For a plain number the old entry in Objects stays where it is. LdfldS does
                    // not pick it up, because it looks at the field's kind first.
                    if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) store.Objects[k] = Unsafe.Add(ref o0, src);
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The high half of A names the array's slot, B the slot with the index, and the
                // low half of A the destination.
                case Op.LdelemS:
                {
                    var arr = Unsafe.Add(ref o0, bp + (ins.A >> 16));
                    int i = (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits, dst = bp + (ins.A & 0xFFFF);
                    // Comparing the exact type admits object[] alone, so a string[] goes to the
                    // general loop, and Unsafe.As can then do without a cast check. Read as uint a
                    // negative index becomes large, so one comparison rejects indexes below and
                    // above the range.
                    if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length)
                    {
                        Unsafe.Add(ref o0, dst) = Unsafe.As<object[]>(arr)[i];
                        Unsafe.Add(ref s0, dst) = Slot.Obj;
                    }
                    else if (arr is int[] ia && (uint)i < (uint)ia.Length) { Unsafe.Add(ref s0, dst).Bits = ia[i]; Unsafe.Add(ref s0, dst).Kind = SlotKind.I4; }
                    else if (arr is float[] fa && (uint)i < (uint)fa.Length) { Unsafe.Add(ref s0, dst).Bits = BitConverter.DoubleToInt64Bits(fa[i]); Unsafe.Add(ref s0, dst).Kind = SlotKind.R4; }
                    else goto Exit;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // For a store the low half of A names the array's slot, the high half the index
                // and B the value.
                case Op.StelemS:
                {
                    var arr = Unsafe.Add(ref o0, bp + (ins.A & 0xFFFF));
                    int i = (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits, src = bp + (int)ins.B;
                    ref Slot v = ref Unsafe.Add(ref s0, src);
                    // The value's kind has to match the element type, or the store is left to the
                    // general loop. The exact test for object[] matters here, because a string[]
                    // also passes as object[] and would throw ArrayTypeMismatchException when
                    // given another type of object.
                    if (arr is int[] ia && (uint)i < (uint)ia.Length && v.Kind == SlotKind.I4) ia[i] = (int)v.Bits;
                    else if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length && v.Kind == SlotKind.Object)
                        Unsafe.As<object?[]>(arr)[i] = Unsafe.Add(ref o0, src);
                    else goto Exit;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Joins the increment, comparison and jump that close a counting loop. B holds the
                // counter's slot in bits 0 to 15, the limit's slot in bits 16 to 31 and a signed
                // 16-bit step in bits 32 to 47. With the counter at 8, a step of 1 and a limit of
                // 10, it stores 9 and jumps to A.
                case Op.IncBltI4:
                {
                    ref Slot v = ref Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF));
                    int r = (int)v.Bits + (short)(ins.B >> 32);
                    // The new count is stored whether or not the branch is taken. Kind is not
                    // written, so the counter must already be an I4 slot.
                    v.Bits = r;
                    pc = r < (int)Unsafe.Add(ref s0, bp + ((int)(ins.B >> 16) & 0xFFFF)).Bits ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                }
                // The constant limit needs the upper 32 bits, so the step moves down to bits 16 to
                // 31. The cast to short restores its sign, so 0xFFFF means -1.
                case Op.IncBltI4C:
                {
                    ref Slot v = ref Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF));
                    int r = (int)v.Bits + (short)(ins.B >> 16);
                    v.Bits = r;
                    pc = r < (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                }
                // The left operand is a long and the right one an int. Cutting the right one to
                // int and letting C# widen it sign-extends the low 32 bits, so the upper half of
                // that slot has no influence.
                case Op.AddI8I4:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits + (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The long operand is the one subtracted from, so this form cannot express an int
                // minus a long.
                case Op.SubI8I4:
                {
                    long r = Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits - (int)Unsafe.Add(ref s0, bp + (int)ins.B).Bits;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = r;
                    d.Kind = SlotKind.I8;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Jumps when at least one bit of the mask in B's high half is set in the slot:
                // with a mask of 4, the value 6 jumps and the value 3 does not.
                case Op.BrAndI4C:
                    pc = ((int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits & (int)(ins.B >> 32)) != 0 ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // Jumps only when all the mask's bits are clear, so with a mask of 6 the value 2
                // falls through although one of the two bits is clear.
                case Op.BrNotAndI4C:
                    pc = ((int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits & (int)(ins.B >> 32)) == 0 ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                // Updates a field without bringing it onto the stack. The low half of A names the
                // object's slot, the high half the slot of the addend, and B is the field's index.
                case Op.AddFldR4:
                {
                    int at = bp + (ins.A & 0xFFFF);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    // v refers to the field's own slot inside the store, so writing Bits and Kind
                    // changes the object directly and no separate store step follows.
                    ref Slot v = ref store.Slots[(int)ins.B];
                    v.Bits = BitConverter.DoubleToInt64Bits((float)(BitConverter.Int64BitsToDouble(v.Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits)));
                    v.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The field is the left operand, so a field of 5 and a slot of 2 leave 3 in the
                // field.
                case Op.SubFldR4:
                {
                    int at = bp + (ins.A & 0xFFFF);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    ref Slot v = ref store.Slots[(int)ins.B];
                    v.Bits = BitConverter.DoubleToInt64Bits((float)(BitConverter.Int64BitsToDouble(v.Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits)));
                    v.Kind = SlotKind.R4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                case Op.AddFldI4:
                {
                    int at = bp + (ins.A & 0xFFFF);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    ref Slot v = ref store.Slots[(int)ins.B];
                    // The sum is formed in 32 bits and then sign-extended, so a field at
                    // int.MaxValue wraps to int.MinValue when 1 is added, just as in AddI4.
                    v.Bits = (int)v.Bits + (int)Unsafe.Add(ref s0, bp + (ins.A >> 16)).Bits;
                    v.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // B holds two numbers here, the field's index in its low half and the signed
                // constant in its high half. The high half of A is not read, as there is no
                // operand slot.
                case Op.AddFldI4C:
                {
                    int at = bp + (ins.A & 0xFFFF);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    ref Slot v = ref store.Slots[(int)ins.B];
                    v.Bits = (int)v.Bits + (int)(ins.B >> 32);
                    v.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Differs from LdfldS in passing the object through ValueCopy.Of, so that a struct
                // value kept as an object is not shared between the field and the stack.
                case Op.LdfldCopyS:
                {
                    int at = bp + (ins.A >> 16);
                    FieldStore store;
                    if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                    else goto Exit;
                    int k = (int)ins.B, dst = bp + (ins.A & 0xFFFF);
                    ref Slot v = ref store.Slots[k];
                    Unsafe.Add(ref s0, dst) = v;
                    if (v.Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = ValueCopy.Of(store.Objects[k]);
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // The array is recognised from O alone, and null or an object that is no array
                // leaves the loop. The length is stored as an I4 slot, whereas Ldlen in Slow gives
                // an I8 slot.
                case Op.LdlenI4S:
                {
                    if (Unsafe.Add(ref o0, bp + (ins.A >> 16)) is not Array array) goto Exit;
                    ref Slot d = ref Unsafe.Add(ref s0, bp + (ins.A & 0xFFFF));
                    d.Bits = array.Length;
                    d.Kind = SlotKind.I4;
                    sp = bp + ins.Sp;
                    pc += ins.Step;
                    break;
                }
                // Bits 0 to 15 of B name the index slot and bits 16 to 31 the array's slot, which
                // is looked up in O. The length is read anew at each pass, so an array replaced
                // inside the loop is respected.
                case Op.BltI4Len:
                {
                    if (Unsafe.Add(ref o0, bp + ((int)(ins.B >> 16) & 0xFFFF)) is not Array array) goto Exit;
                    pc = (int)Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF)).Bits < array.Length ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                }
                case Op.IncBltI4Len:
                {
                    // The array is tested before the counter changes. In the opposite order,
                    // leaving on null after the new count was stored would make the general loop
                    // add the step a second time.
                    if (Unsafe.Add(ref o0, bp + ((int)(ins.B >> 16) & 0xFFFF)) is not Array array) goto Exit;
                    ref Slot v = ref Unsafe.Add(ref s0, bp + ((int)ins.B & 0xFFFF));
                    int r = (int)v.Bits + (short)(ins.B >> 32);
                    v.Bits = r;
                    pc = r < array.Length ? ins.A : pc + ins.Step;
                    sp = bp + ins.Sp;
                    break;
                }
                case Op.Call:
                {
                    // Unsafe.As makes no type check, so R has to hold a ScriptMethod whenever the
                    // opcode is Call.
                    var m = Unsafe.As<ScriptMethod>(ins.R)!;
                    var mb = m.Body;
                    int d = depth + 1;
                    // Preparing a body, growing the stacks and fresh value-type locals are the general loop's.
                    if (mb == null || d >= frameLimit || mb.FreshLocals.Length > 0) goto Exit;
                    // The arguments already lie on top of the caller's stack and become the first
                    // slots of the new frame, so nothing is copied. With sp at 20 and two
                    // arguments the new base is 18.
                    int nb = sp - mb.ArgCount;
                    // Compares the most the callee may use with the stack before anything is
                    // changed. For a base of 18, two arguments, three locals and a MaxStack of 4,
                    // the stack needs at least 29 slots.
                    if (nb + mb.ArgCount + mb.LocalCount + mb.MaxStack + 2 > stackLength) goto Exit;
                    // A nonzero B asks for the first argument to be tested for null. A null is
                    // left to the general loop, with the frames still as they were.
                    if (ins.B != 0 && Unsafe.Add(ref s0, nb).Kind == SlotKind.Object && Unsafe.Add(ref o0, nb) == null) goto Exit;
                    // The saved pc is that of the Call itself, and RetS adds one to it to go on
                    // behind the call. It has to be stored while depth still means the caller.
                    frames[depth].Pc = pc;
                    ref Frame nf = ref frames[d];
                    // Repeated calls of one method at the same depth find Body already set and
                    // skip the reference write.
                    if (!ReferenceEquals(nf.Body, mb)) nf.Body = mb;
                    nf.Base = nb;
                    depth = d;
                    // The slots behind the arguments can still hold values from earlier use, so
                    // the locals are set up before the callee's first instruction runs.
                    if (mb.LocalCount > 0) InitLocals(mb, nb + mb.ArgCount);
                    c0 = ref MemoryMarshal.GetArrayDataReference(mb.Code);
                    bp = nb;
                    // The callee's working stack begins behind its arguments and locals: base 18
                    // with two arguments and three locals gives 23. bp, sp, pc and c0 are replaced
                    // together, because the next instruction is fetched and its operands are read
                    // through them.
                    sp = nb + mb.ArgCount + mb.LocalCount;
                    pc = 0;
                    break;
                }
                case Op.RetS:
                {
                    // The run must not return out of the frame at stopDepth, and as long as conts
                    // has entries a return is left to the general loop as well. The test comes
                    // before the result is moved, so that loop finds the callee's frame intact.
                    if (depth == stopDepth || conts.Count > 0) goto Exit;
                    int src = bp + ins.A;
                    // The result goes to the callee's base, where its first argument was, and so
                    // ends up on top of the caller's stack with sp one above it. This has to
                    // happen while bp still belongs to the callee.
                    Unsafe.Add(ref s0, bp) = Unsafe.Add(ref s0, src);
                    if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp) = Unsafe.Add(ref o0, src);
                    sp = bp + 1;
                    depth--;
                    ref Frame cf = ref frames[depth];
                    c0 = ref MemoryMarshal.GetArrayDataReference(cf.Body.Code);
                    // Code, pc and base all come from the caller's saved frame. The pc stored
                    // there points at the Call, which takes up one position, so adding one resumes
                    // behind it.
                    pc = cf.Pc + 1;
                    bp = cf.Base;
                    break;
                }
                // An opcode without a case of its own ends the run with pc still pointing at it.
                default:
                    goto Exit;
            }
        }
    // Each exit arrives with depth, sp and pc as the last finished instruction left them, because
    // the cases change these only once nothing can stop them any more. The caller can therefore
    // carry on at the returned pc, in the frame that Depth now names, with the stack height in
    // spOut.
    Exit:
        Depth = depth;
        spOut = sp;
        return pc;
    }
}
