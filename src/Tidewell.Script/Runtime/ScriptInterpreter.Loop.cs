/*
 * Runs decoded instructions from the current frame until the frame at stopDepth returns or a
 * filter ends. A value is a Slot in S, with kind and payload, and any reference it needs lies at
 * the same index of O. Loop keeps pc, sp and the frame base in locals beside raw references into
 * those arrays, and an interpreted call pushes a Frame and goes on in the same switch instead of
 * recursing. Code that may throw relies on pc and sp having been saved in the frame, and code that
 * may grow the stacks on the references being derived again afterwards. The helpers below Loop
 * take the cases its inline paths decline.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>The dispatch loop: one switch over the decoded opcode. Int32 fast paths inline, the rest in helpers.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// Everything the loop needs is read from Frames[Depth], so Depth, Pc, Sp, Base and the body
    /// must be in place before the call. That is how RunFilter starts a filter and how Dispatch
    /// resumes at a handler: they write the frame, and the next run picks it up. stopDepth is the
    /// depth whose return ends this run; frames below it belong to an outer run and are not
    /// continued here.
    /// </summary>
    private void Loop(int stopDepth)
    {
        MethodBody body = Frames[Depth].Body;
        Instr[] code = body.Code;
        int pc = Frames[Depth].Pc;
        int sp = Frames[Depth].Sp;
        int bp = Frames[Depth].Base;
        // These are snapshots of the array fields. Growing the stack replaces the arrays, and a
        // write through an old snapshot would land in the abandoned one, which is why paths that
        // call out load S and O again.
        Slot[] s = S;
        object?[] o = O;
        // Unchecked access: frames are sized by the verified stack height (StackCheck) and branch targets are validated.
        ref Slot s0 = ref MemoryMarshal.GetArrayDataReference(s);
        // o0 runs parallel to s0: index i in one belongs to index i in the other. A slot of a
        // numeric kind leaves whatever reference was at its index in O, so an entry of O means
        // something only when the slot's kind says so.
        ref object? o0 = ref MemoryMarshal.GetArrayDataReference(o);
        // pc is an index from the start of the method's instructions, not a distance from the
        // current one, so branch operands can be assigned to it directly. c0 must change together
        // with pc and bp whenever the running frame changes.
        ref Instr c0 = ref MemoryMarshal.GetArrayDataReference(code);
        // The frame base: register forms address their operands from it.
        ref Slot fb = ref Unsafe.Add(ref s0, bp);
        // Still refreshed after calls out, but read nowhere: the call path reads Frames and frameCap, which keeps both out of
        // the loop's live registers.
        Frame[] frames = Frames;
        int frameLimit = FrameLimit;
        // A call's target and the base of its arguments, set by each call case for the shared frame push.
        CallTarget ct = null!;
        int cb = 0;
        // The push at PushFrame compares the new depth with frameCap, so the cap is brought up to
        // date before the first instruction runs.
        UpdateFrameCap();
        // stopDepth is read only by the returns, through its address: that keeps it in memory and leaves the register to the hot locals.
        // No try block here: it would keep pc and sp in memory on every instruction. Instead every path that can throw
        // saves pc and sp into the frame first (SaveState), and Run handles the exception.
        {
            while (true)
            {
                // ins refers to the instruction inside the code array and is not a copy. A fused
                // call moves it to another instruction before jumping to that instruction's case.
                ref Instr ins = ref Unsafe.Add(ref c0, pc);
                switch (ins.Op)
                {
                    case Op.Nop:
                        pc++;
                        break;
                    // The reference is copied only for kinds from Object upwards; for a number the
                    // old entry of O may stay, since nothing reads it under a numeric kind. A
                    // non-zero B sends the reference through ValueCopy.Of, so that a struct held
                    // by reference is not shared between the variable and the stack.
                    case Op.LdVar:
                    {
                        int src = bp + ins.A;
                        Unsafe.Add(ref s0, sp) = Unsafe.Add(ref s0, src);
                        if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp) = ins.B != 0 ? ValueCopy.Of(Unsafe.Add(ref o0, src)) : Unsafe.Add(ref o0, src);
                        sp++;
                        pc++;
                        break;
                    }
                    // The popped value moves into the variable without another ValueCopy. The
                    // entry of O above the new sp is not cleared, so the stack can keep an object
                    // reachable until that index is written again.
                    case Op.StVar:
                    {
                        int dst = bp + ins.A;
                        sp--;
                        Unsafe.Add(ref s0, dst) = Unsafe.Add(ref s0, sp);
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = Unsafe.Add(ref o0, sp);
                        pc++;
                        break;
                    }
                    // The address of a variable is its absolute index in S, for example 42 for
                    // variable 2 of a frame based at 40. Being an index and not a managed
                    // reference, it stays right when the arrays are replaced by larger ones.
                    case Op.LdVarA:
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.StackRef;
                        Unsafe.Add(ref s0, sp).Bits = bp + ins.A;
                        sp++;
                        pc++;
                        break;
                    // Bits is 64 bits wide for an I4 too, and the comparisons below look at all of
                    // it for kinds up to I8. An I4 payload therefore has to be the sign-extended
                    // value: -1 is stored as the long -1, not as 4294967295.
                    case Op.LdcI4:
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.I4;
                        Unsafe.Add(ref s0, sp).Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcI8:
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.I8;
                        Unsafe.Add(ref s0, sp).Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    // A float is held as the bits of a double, here and in the R4 register forms,
                    // which decode it with Int64BitsToDouble. Storing the 32 bits of a float in
                    // Bits would make those forms read a different number.
                    case Op.LdcR4:
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.R4;
                        Unsafe.Add(ref s0, sp).Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcR8:
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.R8;
                        Unsafe.Add(ref s0, sp).Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    // The null has to be written explicitly, because the index in O may still hold
                    // a reference left by an earlier value.
                    case Op.Ldnull:
                        Unsafe.Add(ref s0, sp) = Slot.Obj;
                        Unsafe.Add(ref o0, sp) = null;
                        sp++;
                        pc++;
                        break;
                    case Op.Ldstr:
                        Unsafe.Add(ref s0, sp) = Slot.Obj;
                        Unsafe.Add(ref o0, sp) = ins.R;
                        sp++;
                        pc++;
                        break;
                    // An object is duplicated as a reference: both entries name the same instance
                    // afterwards, with no ValueCopy between them.
                    case Op.Dup:
                        Unsafe.Add(ref s0, sp) = Unsafe.Add(ref s0, sp - 1);
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp) = Unsafe.Add(ref o0, sp - 1);
                        sp++;
                        pc++;
                        break;
                    case Op.Pop:
                        sp--;
                        pc++;
                        break;

                    case Op.Br:
                        pc = ins.A;
                        break;
                    // For an Object slot the payload says nothing about null, so the test looks at
                    // the reference in O; other kinds branch on a non-zero payload. Brfalse below
                    // is the exact opposite with the same split.
                    case Op.Brtrue:
                        sp--;
                        pc = (Unsafe.Add(ref s0, sp).Kind == SlotKind.Object ? Unsafe.Add(ref o0, sp) != null : Unsafe.Add(ref s0, sp).Bits != 0) ? ins.A : pc + 1;
                        break;
                    case Op.Brfalse:
                        sp--;
                        pc = (Unsafe.Add(ref s0, sp).Kind == SlotKind.Object ? Unsafe.Add(ref o0, sp) == null : Unsafe.Add(ref s0, sp).Bits == 0) ? ins.A : pc + 1;
                        break;
                    // Comparing the whole payload is correct for I4 as well as I8, because I4
                    // results are stored sign-extended. Other kinds need both the slots and the
                    // references, since two Object slots can differ in O alone.
                    case Op.Beq:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits == Unsafe.Add(ref s0, sp + 1).Bits : Arith.Equal(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1))) ? ins.A : pc + 1;
                        break;
                    // This is the negation of Beq on both paths, so a pair takes exactly one of
                    // the two branches; no ordering is asked for.
                    case Op.Bne:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits != Unsafe.Add(ref s0, sp + 1).Bits : !Arith.Equal(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1))) ? ins.A : pc + 1;
                        break;
                    // Ordered with the bound -1 accepts a strictly negative comparison and rejects
                    // the unordered result, so a NaN operand does not branch. Ble passes 0
                    // instead, which also lets equality through.
                    case Op.Blt:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits < Unsafe.Add(ref s0, sp + 1).Bits : Ordered(Arith.Compare(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1), false), -1)) ? ins.A : pc + 1;
                        break;
                    case Op.Ble:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits <= Unsafe.Add(ref s0, sp + 1).Bits : Ordered(Arith.Compare(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1), false), 0)) ? ins.A : pc + 1;
                        break;
                    // The general path swaps the operands and asks whether the right one is less
                    // than the left. For 5 > 3 it compares 3 with 5, gets a negative result, and
                    // Ordered with -1 takes the branch. Bge does the same with the bound 0.
                    case Op.Bgt:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits > Unsafe.Add(ref s0, sp + 1).Bits : Ordered(Arith.Compare(Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp + 1), Unsafe.Add(ref o0, sp), false), -1)) ? ins.A : pc + 1;
                        break;
                    case Op.Bge:
                        sp -= 2;
                        pc = (Unsafe.Add(ref s0, sp).Kind <= SlotKind.I8 && Unsafe.Add(ref s0, sp + 1).Kind <= SlotKind.I8 ? Unsafe.Add(ref s0, sp).Bits >= Unsafe.Add(ref s0, sp + 1).Bits : Ordered(Arith.Compare(Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp + 1), Unsafe.Add(ref o0, sp), false), 0)) ? ins.A : pc + 1;
                        break;
                    // There is no inline path, because the signed payload would give the wrong
                    // order: -1 has to count as larger than 1 here. The last argument asks
                    // Arith.Compare for the unsigned reading, and Unordered takes the branch when
                    // a floating-point operand is NaN, as IL defines the .un branches.
                    case Op.BltUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1), true), -1) ? ins.A : pc + 1;
                        break;
                    case Op.BleUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(Unsafe.Add(ref s0, sp), Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref o0, sp), Unsafe.Add(ref o0, sp + 1), true), 0) ? ins.A : pc + 1;
                        break;
                    // The operands are swapped as in Bgt, which turns "greater" into "less" while
                    // an unordered pair still branches.
                    case Op.BgtUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp + 1), Unsafe.Add(ref o0, sp), true), -1) ? ins.A : pc + 1;
                        break;
                    case Op.BgeUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(Unsafe.Add(ref s0, sp + 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp + 1), Unsafe.Add(ref o0, sp), true), 0) ? ins.A : pc + 1;
                        break;
                    // The cast to uint folds the test for negative values into the upper bound: -1
                    // becomes 4294967295 and falls through like any value past the table. With
                    // three targets, 0 to 2 jump to an absolute index from the table and 3 goes on
                    // at pc + 1.
                    case Op.Switch:
                    {
                        sp--;
                        var targets = Unsafe.As<int[]>(ins.R)!;
                        uint v = (uint)Unsafe.Add(ref s0, sp).Bits;
                        pc = v < (uint)targets.Length ? targets[v] : pc + 1;
                        break;
                    }

                    // After the decrement the left operand is at sp - 1 and the right one at sp,
                    // and the result replaces the left. Adding as int makes an overflow wrap, so
                    // int.MaxValue + 1 gives int.MinValue, and widening that to long keeps the
                    // payload sign-extended. The fast path cannot throw and so skips SaveState,
                    // which the general path needs.
                    case Op.Add:
                        sp--;
                        if (Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.I4 && Unsafe.Add(ref s0, sp).Kind == SlotKind.I4) Unsafe.Add(ref s0, sp - 1).Bits = (int)Unsafe.Add(ref s0, sp - 1).Bits + (int)Unsafe.Add(ref s0, sp).Bits;
                        else { SaveState(pc, sp); AddGeneral(sp - 1); }
                        pc++;
                        break;
                    case Op.Sub:
                        sp--;
                        if (Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.I4 && Unsafe.Add(ref s0, sp).Kind == SlotKind.I4) Unsafe.Add(ref s0, sp - 1).Bits = (int)Unsafe.Add(ref s0, sp - 1).Bits - (int)Unsafe.Add(ref s0, sp).Bits;
                        else { SaveState(pc, sp); Arith.Binary(Op.Sub, ref Unsafe.Add(ref s0, sp - 1), Unsafe.Add(ref s0, sp)); }
                        pc++;
                        break;
                    case Op.Mul:
                        sp--;
                        if (Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.I4 && Unsafe.Add(ref s0, sp).Kind == SlotKind.I4) Unsafe.Add(ref s0, sp - 1).Bits = (int)Unsafe.Add(ref s0, sp - 1).Bits * (int)Unsafe.Add(ref s0, sp).Bits;
                        else { SaveState(pc, sp); Arith.Binary(Op.Mul, ref Unsafe.Add(ref s0, sp - 1), Unsafe.Add(ref s0, sp)); }
                        pc++;
                        break;
                    // Int32Op declines a division by zero and int.MinValue / -1, among others.
                    // Those operands then reach General unchanged, with pc and sp already saved,
                    // so an exception from it is attributed to this instruction.
                    case Op.Div: case Op.Rem: case Op.And: case Op.Or: case Op.Xor: case Op.Shl: case Op.Shr: case Op.ShrUn:
                    {
                        sp--;
                        ref Slot x = ref Unsafe.Add(ref s0, sp - 1);
                        if (x.Kind == SlotKind.I4 && Unsafe.Add(ref s0, sp).Kind == SlotKind.I4 && Int32Op(ins.Op, (int)x.Bits, (int)Unsafe.Add(ref s0, sp).Bits, out int r)) x.Bits = r;
                        else { SaveState(pc, sp); General(ins.Op, ref x, Unsafe.Add(ref s0, sp)); }
                        pc++;
                        break;
                    }
                    // These operators have no inline path. The overflow-checking ones and the
                    // unsigned divisions can throw on ordinary numbers, so the frame is saved
                    // before every one of them.
                    case Op.DivUn: case Op.RemUn:
                    case Op.AddOvf: case Op.AddOvfUn: case Op.SubOvf: case Op.SubOvfUn: case Op.MulOvf: case Op.MulOvfUn:
                        sp--;
                        SaveState(pc, sp);
                        Arith.Binary(ins.Op, ref Unsafe.Add(ref s0, sp - 1), Unsafe.Add(ref s0, sp));
                        pc++;
                        break;
                    case Op.Neg:
                        Arith.Neg(ref Unsafe.Add(ref s0, sp - 1));
                        pc++;
                        break;
                    case Op.Not:
                        Arith.Not(ref Unsafe.Add(ref s0, sp - 1));
                        pc++;
                        break;
                    // The comparison must finish before the left slot is overwritten with the I4
                    // result. A reference that was compared stays behind in O, where the numeric
                    // kind hides it.
                    case Op.Ceq:
                    {
                        sp--;
                        bool r = Arith.Equal(Unsafe.Add(ref s0, sp - 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp - 1), Unsafe.Add(ref o0, sp));
                        Unsafe.Add(ref s0, sp - 1).Kind = SlotKind.I4;
                        Unsafe.Add(ref s0, sp - 1).Bits = r ? 1 : 0;
                        pc++;
                        break;
                    }
                    // The last argument is true for the two Un forms, which makes integers compare
                    // as unsigned. All four share one three-way comparison and differ in how its
                    // result is read.
                    case Op.Cgt: case Op.CgtUn: case Op.Clt: case Op.CltUn:
                    {
                        sp--;
                        int c = Arith.Compare(Unsafe.Add(ref s0, sp - 1), Unsafe.Add(ref s0, sp), Unsafe.Add(ref o0, sp - 1), Unsafe.Add(ref o0, sp), ins.Op is Op.CgtUn or Op.CltUn);
                        // Arith.Unordered is an ordinary int mixed in with the signs, so it is
                        // tested by name before the sign is trusted. For NaN, Cgt and Clt give 0
                        // while CgtUn and CltUn give 1.
                        bool r = ins.Op switch
                        {
                            Op.Cgt => c != Arith.Unordered && c > 0,
                            Op.Clt => c != Arith.Unordered && c < 0,
                            Op.CgtUn => c == Arith.Unordered || c > 0,
                            _ => c == Arith.Unordered || c < 0,
                        };
                        Unsafe.Add(ref s0, sp - 1).Kind = SlotKind.I4;
                        Unsafe.Add(ref s0, sp - 1).Bits = r ? 1 : 0;
                        pc++;
                        break;
                    }
                    // The two flags select overflow checking and an unsigned source; here both are
                    // off. The frame is saved just for object and pointer operands, so that the
                    // common numeric conversions stay cheap, while the two checked forms below
                    // save it every time.
                    case Op.Conv:
                        if (Unsafe.Add(ref s0, sp - 1).Kind >= SlotKind.Object) SaveState(pc, sp);
                        Arith.Convert(ref Unsafe.Add(ref s0, sp - 1), (ConvCode)ins.A, false, false);
                        pc++;
                        break;
                    case Op.ConvOvf:
                        SaveState(pc, sp);
                        Arith.Convert(ref Unsafe.Add(ref s0, sp - 1), (ConvCode)ins.A, true, false);
                        pc++;
                        break;
                    case Op.ConvOvfUn:
                        SaveState(pc, sp);
                        Arith.Convert(ref Unsafe.Add(ref s0, sp - 1), (ConvCode)ins.A, true, true);
                        pc++;
                        break;
                    // The value stays on the stack when it is finite. NaN and both infinities
                    // raise ArithmeticException, and the frame is saved on that path alone.
                    case Op.Ckfinite:
                        if (!double.IsFinite(Unsafe.Add(ref s0, sp - 1).R8)) { SaveState(pc, sp); throw new ArithmeticException("the value is not a finite number"); }
                        pc++;
                        break;

                    // The arguments already lie on top of the caller's stack and become the first
                    // slots of the callee's frame, so a call copies nothing. ArgCount includes the
                    // receiver, which makes cb the index of `this` for an instance method.
                    case Op.Call:
                    {
                        ct = Unsafe.As<ScriptMethod>(ins.R)!.Call;
                        cb = sp - ct.ArgCount;
                        // A non-zero B asks for a null test of the receiver. A receiver that is an
                        // address, as for a struct method, has another kind and passes without the
                        // test.
                        if (ins.B != 0 && Unsafe.Add(ref s0, cb).Kind == SlotKind.Object && Unsafe.Add(ref o0, cb) == null) { SaveState(pc, sp); throw new NullReferenceException($"{ct.Method} called on null"); }
                        goto PushFrame;
                    }
                    // Does an addition and the call after it in one step: slot Y plus the constant
                    // goes to slot X, which is an argument of the coming call. The sum is formed
                    // before X is written, so X and Y may be the same slot.
                    case Op.CallAddI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits + (int)ins.B;
                        ref Slot a = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        a.Bits = r;
                        a.Kind = SlotKind.I4;
                        goto FusedCall;
                    }
                    // For a call such as f(n - 1), Y is the slot of n, B is 1 and X is the
                    // argument's place on the stack: with n = 5 the callee finds 4 in its first
                    // slot and no separate load or subtraction has run.
                    case Op.CallSubI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits - (int)ins.B;
                        ref Slot a = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        a.Bits = r;
                        a.Kind = SlotKind.I4;
                        goto FusedCall;
                    }
                    // Copies the slot without its entry in O, so this form suits values whose
                    // payload is all there is. CallMovS below is the one that also moves a
                    // reference.
                    case Op.CallMovP:
                        Unsafe.Add(ref fb, (nuint)ins.X) = Unsafe.Add(ref fb, (nuint)ins.Y);
                        goto FusedCall;
                    case Op.CallMovS:
                    {
                        int src = bp + ins.Y, dst = bp + ins.X;
                        Unsafe.Add(ref s0, dst) = Unsafe.Add(ref s0, src);
                        if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = Unsafe.Add(ref o0, src);
                        goto FusedCall;
                    }
                    // R is the CallTarget itself here, not the ScriptMethod as in Op.Call, which
                    // saves one load; this form also carries no null test of the receiver.
                    case Op.CallS:
                        ct = Unsafe.As<CallTarget>(ins.R)!;
                        cb = sp - ct.ArgCount;
                        goto PushFrame;
                    // A register form fused with the call after it: its group's stack top, then the call at its own index.
                    FusedCall:
                        sp = bp + ins.Sp;
                        // pc has to end on the call and not stay on the fused instruction:
                        // PushFrame saves it as the caller's position, and a return goes on at the
                        // saved index plus one.
                        pc += ins.Step;
                        if (ins.R == null)
                        {
                            // Without a ready target in R, the call instruction still standing at
                            // its own index is executed as if it had been reached normally. ins
                            // must be moved first, because the cases jumped to read their operands
                            // through it.
                            ins = ref Unsafe.Add(ref c0, pc);
                            if (ins.Op == Op.CallVirt) goto case Op.CallVirt;
                            goto case Op.Call;
                        }
                        ct = Unsafe.As<CallTarget>(ins.R);
                        cb = sp - ct.ArgCount;
                    // Every call of an interpreted method ends here with its target (ct) and the base of its arguments (cb).
                    // One test of depth and one of stack space (which an unprepared target always fails) guard the fast push.
                    PushFrame:
                    {
                        int d = Depth + 1;
                        // Extent is what the callee needs above cb: with cb = 100 and an Extent of
                        // 12, S must have at least 112 slots. If either half of the test fails,
                        // nothing has been changed yet and the slow path starts from the same
                        // state.
                        if (d < frameCap && cb + ct.Extent <= S.Length)
                        {
                            if (ct.HasEntryTest)
                            {
                                // args is the callee's first slot, before any frame exists. The
                                // test below reads the argument EntryVar relative to it.
                                ref Slot args = ref Unsafe.Add(ref s0, cb);
                                // One unsigned comparison tests a whole range. With EntryLow 0 and
                                // EntrySpan 4, the value 3 passes, 7 does not, and -1 becomes
                                // 4294967295 and does not either; EntryNegate turns the verdict
                                // round for conditions that hold outside the range.
                                if (((uint)((int)Unsafe.Add(ref args, ct.EntryVar).Bits - ct.EntryLow) <= ct.EntrySpan) != ct.EntryNegate)
                                {
                                    // The callee would return straight away: its result goes where its frame would start, and
                                    // the caller goes on as after a return.
                                    int r = ct.EntryResult;
                                    // EntryResult is the position of the returned value among the
                                    // callee's slots. Zero means that it is already where the
                                    // result belongs, so nothing is moved.
                                    if (r != 0)
                                    {
                                        // The kind is read from the source slot before the
                                        // assignment, through args, overwrites the slot at cb; it
                                        // decides whether the reference has to move too.
                                        var kind = Unsafe.Add(ref args, r).Kind;
                                        args = Unsafe.Add(ref args, r);
                                        if (kind >= SlotKind.Object) Unsafe.Add(ref o0, cb) = Unsafe.Add(ref o0, cb + r);
                                    }
                                    // Depth was not raised and no frame was written, so all that
                                    // is left of the call is its result in place of the arguments.
                                    sp = cb + 1;
                                    pc++;
                                    break;
                                }
                            }
                            Depth = d;
                            ref Frame nf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Frames), d);
                            // The caller's frame keeps the index of the call itself. Its sp is not
                            // saved on this path, because a return works out the caller's stack
                            // top from the callee's base.
                            Unsafe.Subtract(ref nf, 1).Pc = pc;
                            nf.Base = cb;
                            if (!ReferenceEquals(nf.Body, ct.Body)) nf.SetBody(ct.Body); // a recursion finds its body in place: no write barrier
                            // The slots above the arguments hold leftovers of earlier frames, so
                            // locals that must start at a default are written here. Mode 0 skips
                            // the work, mode 1 copies prepared slots into S without touching O,
                            // and the remaining case leaves it to InitLocals.
                            if (ct.LocalMode != 0)
                            {
                                int lb = cb + ct.ArgCount;
                                if (ct.LocalMode == 1)
                                {
                                    var locals = ct.Locals;
                                    for (int i = 0; i < locals.Length; i++) Unsafe.Add(ref s0, lb + i) = locals[i];
                                }
                                else InitLocals(ct.Body, lb);
                            }
                            c0 = ref MemoryMarshal.GetArrayDataReference(ct.Code);
                            bp = cb;
                            fb = ref Unsafe.Add(ref s0, cb);
                            // StartSp and StartPc let the fast push begin past the entry test that
                            // has just been evaluated, so the callee does not repeat it.
                            sp = cb + ct.StartSp;
                            pc = ct.StartPc;
                            break;
                        }
                        else
                        {
                            // From here the call may prepare a method, grow the stacks or throw.
                            // Top records how much of the stack is in use; RunFilter, for one,
                            // places its frame above it.
                            SaveState(pc, sp);
                            Top = sp;
                            if (!ct.Method.IsInterpreted)
                            {
                                // A virtual call can end at a host method. Its arguments are
                                // consumed and its result is pushed by CallHostMethod, which
                                // returns the new stack top, so no interpreter frame is pushed and
                                // execution goes on in the caller.
                                sp = CallHostMethod(Domain.SiteFor(ct.Method), sp);
                                s0 = ref MemoryMarshal.GetArrayDataReference(S); fb = ref Unsafe.Add(ref s0, bp);
                                o0 = ref MemoryMarshal.GetArrayDataReference(O);
                                pc++;
                                break;
                            }
                            // EnterCall comes before the reads of ct.Code and ct.EvalOffset below,
                            // because the target may not have been prepared until then. It can
                            // also replace the arrays, so both base references are taken again.
                            EnterCall(ct, cb);
                            s0 = ref MemoryMarshal.GetArrayDataReference(S);
                            o0 = ref MemoryMarshal.GetArrayDataReference(O);
                        }
                        // The slow path's frame runs from its first instruction (the entry test included).
                        c0 = ref MemoryMarshal.GetArrayDataReference(ct.Code);
                        bp = cb;
                        fb = ref Unsafe.Add(ref s0, cb);
                        // The evaluation stack starts behind the arguments and locals, and
                        // EvalOffset is that distance from the frame's base.
                        sp = cb + ct.EvalOffset;
                        pc = 0;
                        break;
                    }
                    case Op.CallVirt:
                    {
                        var site = Unsafe.As<VirtualSite>(ins.R)!;
                        cb = sp - site.ArgCount;
                        // A receiver given as an address, which is what a constrained call passes,
                        // is replaced in place by the object it stands for. The dispatch below can
                        // then work from O[cb] in every case.
                        if (Unsafe.Add(ref s0, cb).Kind != SlotKind.Object)
                        {
                            SaveState(pc, sp);
                            DerefThis(cb, site.Constrained);
                        }
                        var self = Unsafe.Add(ref o0, cb);
                        ScriptMethod? callee;
                        if (self is HotFixInstance hi)
                        {
                            // TargetFor is the quick lookup for the receiver's type. A null answer
                            // sends the call to Resolve, which can fail, hence the saved frame
                            // before it.
                            callee = site.TargetFor(hi.Type);
                            if (callee == null)
                            {
                                SaveState(pc, sp);
                                callee = site.Resolve(hi.Type);
                            }
                        }
                        else
                        {
                            // Null has to be caught before a callee is chosen: the branch below
                            // would otherwise run the declared method with no receiver.
                            if (self == null)
                            {
                                SaveState(pc, sp);
                                throw new NullReferenceException($"{site.Method} called on null");
                            }
                            // The receiver is neither null nor a hot-fix instance, so there is no
                            // hot-fix type to search for an override and the declared method
                            // itself is the callee.
                            callee = site.Method;
                        }
                        // A host target (an inherited host member) never gets a ready CallTarget: the slow path calls it out.
                        ct = callee.Call;
                        goto PushFrame;
                    }
                    // Creates the instance, slips it in under the constructor's arguments and
                    // enters the constructor as an ordinary frame. The caller's stack needs one
                    // slot more than the arguments took, which is why this case does not go
                    // through PushFrame.
                    case Op.NewObj:
                    {
                        var ctor = Unsafe.As<ScriptMethod>(ins.R)!;
                        SaveState(pc, sp);
                        var mb = ctor.Body;
                        // The constructor's body is prepared on its first use. Prepare may replace
                        // the stacks, so every base reference is loaded again before the arguments
                        // are touched.
                        if (mb == null)
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            mb = Prepare(ctor);
                            s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                            o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit;
                        }
                        var instance = new HotFixInstance(ctor.DeclaringType);
                        // Shift the arguments up one slot: `this` goes first and stays there as the result.
                        int nb = sp - ctor.ParameterCount;
                        // The room needed is counted from sp + 1, since the shift below moves the
                        // arguments one slot up before the frame is laid over them.
                        if (sp + 1 + mb.FrameSize > S.Length) { EnsureStack(sp + 1 + mb.FrameSize); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        // The copy runs from the top down so that no argument is overwritten
                        // before it has moved: with arguments at 10 and 11, 11 goes to 12 first
                        // and then 10 to 11. Index 10 is then free for the instance.
                        for (int i = sp - 1; i >= nb; i--)
                        {
                            Unsafe.Add(ref s0, i + 1) = Unsafe.Add(ref s0, i);
                            Unsafe.Add(ref o0, i + 1) = Unsafe.Add(ref o0, i);
                        }
                        Unsafe.Add(ref s0, nb) = Slot.Obj;
                        Unsafe.Add(ref o0, nb) = instance;
                        // The saved index must be that of the newobj. Op.Ret looks at the caller's
                        // instruction to find out whether the slot with the new instance is to be
                        // kept as a result, since a constructor itself returns nothing.
                        Frames[Depth].Pc = pc;
                        EnterFrame(ctor, mb, nb);
                        s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                        o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o);
                        frames = Frames;
                        frameLimit = FrameLimit;
                        body = mb;
                        code = mb.Code; c0 = ref MemoryMarshal.GetArrayDataReference(code);
                        bp = nb;
                        fb = ref Unsafe.Add(ref s0, bp);
                        // Evaluation starts above the arguments, the instance among them, and the
                        // locals.
                        sp = bp + mb.ArgCount + mb.LocalCount;
                        pc = 0;
                        break;
                    }
                    case Op.CallHost:
                    case Op.NewObjHost:
                    {
                        // A host call has four ways to go, tried in this order: the redirection's
                        // routine, direct entry into a delegate's hot-fix target, a hot-fix
                        // override of the host member, and the actual host call. Two of them push
                        // an interpreter frame, and the other two finish here with the result on
                        // the stack.
                        var site = Unsafe.As<HostSite>(ins.R)!;
                        SaveState(pc, sp);
                        Top = sp;
                        // A redirected member no hot-fix override can take: straight to its routine.
                        if (site.Redirect != null && !site.IsDelegateInvoke && (!site.HasThis || site.IsNewObj || !site.Virtual))
                        {
                            // This shortcut goes round CallHostMethod and therefore does that
                            // method's bookkeeping itself: it moves HostEpoch on and sets
                            // CurrentSite, from which CurrentMethodArguments answers while the
                            // redirection runs.
                            HostMayCopy();
                            CurrentSite = site;
                            sp = site.Redirect(this, sp, O, site.Host, site.IsNewObj);
                            s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                            o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o);
                            pc++;
                            break;
                        }
                        // TryEnterDelegate refuses a delegate with several targets or one that
                        // does not lead to a hot-fix method; those go on to the host call. When it
                        // succeeds, the new frame is already current, and the caller's position
                        // was stored by the SaveState above.
                        if (site.IsDelegateInvoke && TryEnterDelegate(site, sp, out int nsp))
                        {
                            s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                            o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o);
                            frames = Frames;
                            frameLimit = FrameLimit;
                            // The delegate decided which method was entered, so the body and the
                            // base are read back from the new frame and not from the site.
                            body = Frames[Depth].Body;
                            code = body.Code; c0 = ref MemoryMarshal.GetArrayDataReference(code);
                            bp = Frames[Depth].Base;
                            fb = ref Unsafe.Add(ref s0, bp);
                            sp = nsp;
                            pc = 0;
                            break;
                        }
                        // tb is the index of the first argument, which is the receiver for an
                        // instance member. If an override is found, its frame begins there and
                        // takes the arguments over in place.
                        int tb = sp - site.StackArgs;
                        // constrained. S callvirt Object::ToString (or a host interface member) on a hot-fix struct: its own override.
                        if (site.Virtual && site.Constrained is { Storage: Storage.HotFixStruct } && Unsafe.Add(ref s0, tb).Kind >= SlotKind.StackRef) DerefThis(tb, site.Constrained);
                        if (site.HasThis && !site.IsNewObj && Unsafe.Add(ref s0, tb).Kind == SlotKind.Object && Unsafe.Add(ref o0, tb) is HotFixInstance hi && site.Virtual)
                        {
                            // A hot-fix type may override a member that the site knows as a host
                            // method, ToString for example. An override with interpreted code is
                            // entered here; anything else falls through to the host call with the
                            // arguments untouched.
                            var target = hi.Type.ResolveVirtual(site.Method);
                            if (target is { IsInterpreted: true })
                            {
                                var mb = target.Body ?? Prepare(target);
                                EnterFrame(target, mb, tb);
                                s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                                o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o);
                                frames = Frames;
                                frameLimit = FrameLimit;
                                body = mb;
                                code = mb.Code; c0 = ref MemoryMarshal.GetArrayDataReference(code);
                                bp = tb;
                                fb = ref Unsafe.Add(ref s0, bp);
                                sp = tb + mb.ArgCount + mb.LocalCount;
                                pc = 0;
                                break;
                            }
                        }
                        // Host code can call back into the interpreter and make the stacks grow,
                        // so the locals are all reloaded after the call even when the host method
                        // returns nothing.
                        sp = CallHostMethod(site, sp);
                        s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                        o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit;
                        pc++;
                        break;
                    }
                    // The result goes to the callee's base, where the caller had put the first
                    // argument. If the caller's stack ended at 12 with two arguments, the callee's
                    // base is 10, the result lands in 10 and the caller goes on with sp = 11; a
                    // method without a result leaves sp at 10.
                    case Op.Ret:
                    {
                        int d = Depth;
                        int resultAt = bp;
                        ref Frame cf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Frames), d);
                        if (cf.Body.Returns)
                        {
                            Unsafe.Add(ref s0, bp) = Unsafe.Add(ref s0, sp - 1);
                            if (Unsafe.Add(ref s0, sp - 1).Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp) = Unsafe.Add(ref o0, sp - 1);
                            sp = bp + 1;
                        }
                        else sp = bp;
                        // Handlers and finallys still pending for this frame end with it. Left on
                        // the list, they would be taken for those of the next frame pushed at the
                        // same depth.
                        if (conts.Count > 0) DropContinuations(d);
                        Depth = d - 1;
                        // Depth has already been lowered, so whoever started this run finds its
                        // own frame current. The result waits in the slot at the finished frame's
                        // base.
                        if (d == Volatile.Read(ref stopDepth)) return;
                        cf = ref Unsafe.Subtract(ref cf, 1);
                        // The caller's code, position and base are taken from its frame. The
                        // arrays cannot have changed during a return, so s0 and o0 stay as they
                        // are.
                        c0 = ref MemoryMarshal.GetArrayDataReference(cf.Code);
                        pc = cf.Pc;
                        bp = cf.Base;
                        fb = ref Unsafe.Add(ref s0, bp);
                        // A constructor called by newobj leaves its `this`, the new instance, as the result.
                        if (sp == resultAt && Unsafe.Add(ref c0, pc).Op == Op.NewObj) sp = resultAt + 1;
                        pc++;
                        break;
                    }

                    // Stands for three instructions: load a variable, load a constant, branch. B
                    // packs the variable's number in its upper half and the constant in its lower
                    // half, so variable 2 against 10 is 2 << 32 | 10. When the branch is not
                    // taken, pc + 3 steps over the group. For kinds above I8 the comparison goes
                    // through CompareVC, and an unordered result does not branch.
                    case Op.BltVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits < (int)ins.B : CompareVC(ref v, (int)ins.B) is var c && c != Arith.Unordered && c < 0) ? ins.A : pc + 3;
                        break;
                    }
                    case Op.BleVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits <= (int)ins.B : CompareVC(ref v, (int)ins.B) is var c && c != Arith.Unordered && c <= 0) ? ins.A : pc + 3;
                        break;
                    }
                    case Op.BgtVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits > (int)ins.B : CompareVC(ref v, (int)ins.B) is var c && c != Arith.Unordered && c > 0) ? ins.A : pc + 3;
                        break;
                    }
                    case Op.BgeVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits >= (int)ins.B : CompareVC(ref v, (int)ins.B) is var c && c != Arith.Unordered && c >= 0) ? ins.A : pc + 3;
                        break;
                    }
                    case Op.BeqVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits == (int)ins.B : CompareVC(ref v, (int)ins.B) == 0) ? ins.A : pc + 3;
                        break;
                    }
                    case Op.BneVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        pc = (v.Kind <= SlotKind.I8 ? v.Bits != (int)ins.B : CompareVC(ref v, (int)ins.B) != 0) ? ins.A : pc + 3;
                        break;
                    }
                    // The two variables come from the upper and lower half of B, and one case
                    // serves all six relations. BranchVV receives absolute stack indices, because
                    // it reads S and O itself and needs the references as well.
                    case Op.BltVV: case Op.BleVV: case Op.BgtVV: case Op.BgeVV: case Op.BeqVV: case Op.BneVV:
                    {
                        ref Slot x = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        ref Slot y = ref Unsafe.Add(ref s0, bp + (int)ins.B);
                        bool taken;
                        if (x.Kind <= SlotKind.I8 && y.Kind <= SlotKind.I8)
                        {
                            taken = ins.Op switch
                            {
                                Op.BltVV => x.Bits < y.Bits,
                                Op.BleVV => x.Bits <= y.Bits,
                                Op.BgtVV => x.Bits > y.Bits,
                                Op.BgeVV => x.Bits >= y.Bits,
                                Op.BeqVV => x.Bits == y.Bits,
                                _ => x.Bits != y.Bits,
                            };
                        }
                        else taken = BranchVV(ins.Op, bp + (int)(ins.B >> 32), bp + (int)ins.B);
                        pc = taken ? ins.A : pc + 3;
                        break;
                    }
                    // The variable is first copied to the stack top and the constant is then added
                    // to the copy, so the variable keeps its value. The copy also gives the result
                    // its kind and lets the general path work in place on the left operand.
                    case Op.AddVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        Unsafe.Add(ref s0, sp) = v;
                        if (v.Kind == SlotKind.I4) Unsafe.Add(ref s0, sp).Bits = (int)v.Bits + (int)ins.B;
                        else { SaveState(pc, sp); Arith.Binary(Op.Add, ref Unsafe.Add(ref s0, sp), Slot.FromI4((int)ins.B)); }
                        sp++;
                        pc += 3;
                        break;
                    }
                    case Op.SubVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        Unsafe.Add(ref s0, sp) = v;
                        if (v.Kind == SlotKind.I4) Unsafe.Add(ref s0, sp).Bits = (int)v.Bits - (int)ins.B;
                        else { SaveState(pc, sp); Arith.Binary(Op.Sub, ref Unsafe.Add(ref s0, sp), Slot.FromI4((int)ins.B)); }
                        sp++;
                        pc += 3;
                        break;
                    }
                    case Op.MulVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        Unsafe.Add(ref s0, sp) = v;
                        if (v.Kind == SlotKind.I4) Unsafe.Add(ref s0, sp).Bits = (int)v.Bits * (int)ins.B;
                        else { SaveState(pc, sp); Arith.Binary(Op.Mul, ref Unsafe.Add(ref s0, sp), Slot.FromI4((int)ins.B)); }
                        sp++;
                        pc += 3;
                        break;
                    }
                    // Both operands are variables, and the left one is copied to the stack top as
                    // the place for the result. The general path has to translate the fused opcode
                    // back to the plain operator that Arith.Binary is given.
                    case Op.AddVV: case Op.SubVV: case Op.MulVV:
                    {
                        ref Slot x = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        ref Slot y = ref Unsafe.Add(ref s0, bp + (int)ins.B);
                        Unsafe.Add(ref s0, sp) = x;
                        if (x.Kind == SlotKind.I4 && y.Kind == SlotKind.I4)
                            Unsafe.Add(ref s0, sp).Bits = ins.Op switch
                            {
                                Op.AddVV => (int)x.Bits + (int)y.Bits,
                                Op.SubVV => (int)x.Bits - (int)y.Bits,
                                _ => (int)x.Bits * (int)y.Bits,
                            };
                        else { SaveState(pc, sp); Arith.Binary(ins.Op switch { Op.AddVV => Op.Add, Op.SubVV => Op.Sub, _ => Op.Mul }, ref Unsafe.Add(ref s0, sp), y); }
                        sp++;
                        pc += 3;
                        break;
                    }
                    // Covers load, constant, add and store, hence pc += 4. The variable is changed
                    // in place and the evaluation stack is not touched.
                    case Op.IncVar:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + ins.A);
                        if (v.Kind == SlotKind.I4) v.Bits = (int)v.Bits + (int)ins.B;
                        else { SaveState(pc, sp); Arith.Binary(Op.Add, ref v, Slot.FromI4((int)ins.B)); }
                        pc += 4;
                        break;
                    }
                    // The general form of IncVar: A is the variable, the upper half of B the
                    // operator and the lower half the constant. A division by zero is declined by
                    // Int32Op before the variable is written, so it still has its old value when
                    // General runs.
                    case Op.OpVarConst:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + ins.A);
                        var op = (Op)(ins.B >> 32);
                        if (v.Kind == SlotKind.I4 && Int32Op(op, (int)v.Bits, (int)ins.B, out int r)) v.Bits = r;
                        else { SaveState(pc, sp); General(op, ref v, Slot.FromI4((int)ins.B)); }
                        pc += 4;
                        break;
                    }
                    // Here A holds the operator, because B is taken up by the variable's number
                    // and the constant. As in AddVC, the work is done on a copy at the stack top.
                    case Op.BinVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 32));
                        Unsafe.Add(ref s0, sp) = v;
                        if (v.Kind == SlotKind.I4 && Int32Op((Op)ins.A, (int)v.Bits, (int)ins.B, out int r)) Unsafe.Add(ref s0, sp).Bits = r;
                        else { SaveState(pc, sp); General((Op)ins.A, ref Unsafe.Add(ref s0, sp), Slot.FromI4((int)ins.B)); }
                        sp++;
                        pc += 3;
                        break;
                    }
                    // An operator followed by a store. The result is formed in the left operand's
                    // stack slot and moved to the variable afterwards, so a failing operator
                    // leaves the variable as it was.
                    case Op.BinStVar:
                    {
                        sp -= 2;
                        ref Slot x = ref Unsafe.Add(ref s0, sp);
                        var op = (Op)ins.B;
                        if (x.Kind == SlotKind.I4 && Unsafe.Add(ref s0, sp + 1).Kind == SlotKind.I4 && Int32Op(op, (int)x.Bits, (int)Unsafe.Add(ref s0, sp + 1).Bits, out int r)) x.Bits = r;
                        else { SaveState(pc, sp); General(op, ref x, Unsafe.Add(ref s0, sp + 1)); }
                        Unsafe.Add(ref s0, bp + ins.A) = x;
                        if (x.Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp + ins.A) = Unsafe.Add(ref o0, sp);
                        pc += 2;
                        break;
                    }
                    // Two operators and a store work on three stack values as a op2 (b op1 c).
                    // With 10, 3 and 4 on the stack, op1 a multiplication and op2 an addition, t
                    // is 12 and the variable receives 22.
                    case Op.Bin2StVar:
                    {
                        sp -= 3;
                        ref Slot a = ref Unsafe.Add(ref s0, sp);
                        ref Slot b = ref Unsafe.Add(ref s0, sp + 1);
                        ref Slot c = ref Unsafe.Add(ref s0, sp + 2);
                        var op1 = (Op)(ins.B >> 32);
                        var op2 = (Op)(int)ins.B;
                        // Nothing is written until both operators have succeeded as Int32. If
                        // either is declined, the general path starts again from the original
                        // three operands, so no step is applied twice.
                        if (a.Kind == SlotKind.I4 && b.Kind == SlotKind.I4 && c.Kind == SlotKind.I4
                            && Int32Op(op1, (int)b.Bits, (int)c.Bits, out int t) && Int32Op(op2, (int)a.Bits, t, out int r))
                            a.Bits = r;
                        else
                        {
                            // sp was already lowered by three; adding it back saves a frame whose
                            // stack still includes the operands being worked on.
                            SaveState(pc, sp + 3);
                            General(op1, ref b, c);
                            General(op2, ref a, b);
                        }
                        Unsafe.Add(ref s0, bp + ins.A) = a;
                        if (a.Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp + ins.A) = Unsafe.Add(ref o0, sp);
                        pc += 3;
                        break;
                    }
                    // The end of a counting loop: four instructions of increment and three of
                    // compare and branch. B holds the counter's number from bit 40, the limit
                    // variable's in bits 16 to 39 and a signed 16-bit step below. With the counter
                    // at 9, step 1 and limit 10, the counter becomes 10, the test fails and pc + 7
                    // leaves the loop.
                    case Op.IncBltVV:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 40));
                        ref Slot n = ref Unsafe.Add(ref s0, bp + (int)((ins.B >> 16) & 0xFFFFFF));
                        if (v.Kind == SlotKind.I4 && n.Kind == SlotKind.I4)
                        {
                            v.Bits = (int)v.Bits + (short)ins.B;
                            pc = v.Bits < n.Bits ? ins.A : pc + 7;
                        }
                        else
                        {
                            // With other kinds just the increment is done here. pc + 4 then lands
                            // on the compare and branch, which are still present as instructions
                            // of their own and handle their operands generally.
                            SaveState(pc, sp);
                            General(Op.Add, ref v, Slot.FromI4((short)ins.B));
                            pc += 4;
                        }
                        break;
                    }
                    // The limit is a constant and needs the lower 32 bits of B, so the step has 8
                    // bits left, from 32 to 39. The two casts restore its sign: 0xFF becomes -1.
                    case Op.IncBltVC:
                    {
                        ref Slot v = ref Unsafe.Add(ref s0, bp + (int)(ins.B >> 40));
                        if (v.Kind == SlotKind.I4)
                        {
                            v.Bits = (int)v.Bits + (sbyte)(byte)(ins.B >> 32);
                            pc = v.Bits < (int)ins.B ? ins.A : pc + 7;
                        }
                        else
                        {
                            SaveState(pc, sp);
                            General(Op.Add, ref v, Slot.FromI4((sbyte)(byte)(ins.B >> 32)));
                            pc += 4;
                        }
                        break;
                    }
                    // The constant never reaches the stack: the operator is applied directly to
                    // the top slot, and pc skips both the constant and the operator.
                    case Op.BinC:
                    {
                        ref Slot x = ref Unsafe.Add(ref s0, sp - 1);
                        if (x.Kind == SlotKind.I4 && Int32Op((Op)ins.A, (int)x.Bits, (int)ins.B, out int r)) x.Bits = r;
                        else
                        {
                            SaveState(pc, sp);
                            General((Op)ins.A, ref x, Slot.FromI4((int)ins.B));
                        }
                        pc += 2;
                        break;
                    }
                    // Does a dup and a field load at once: the object stays where it is and the
                    // field's value goes above it. The object may be a HotFixInstance, another
                    // FieldStore, something NullStore can resolve, or an address that DerefStore
                    // follows.
                    case Op.DupLdfld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var store = Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.Object
                            ? (Unsafe.Add(ref o0, sp - 1) is HotFixInstance dh ? dh : Unsafe.Add(ref o0, sp - 1) as FieldStore ?? NullStore(Unsafe.Add(ref o0, sp - 1), f, pc, sp))
                            : DerefStore(sp - 1, pc, sp);
                        Unsafe.Add(ref s0, sp) = store.Slots[f.Index];
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp) = store.Objects[f.Index];
                        sp++;
                        pc += 2;
                        break;
                    }
                    // Reads a field of a variable's object without pushing the object first. The
                    // store is found before the stack top is written, so sp is still correct if
                    // finding it throws.
                    case Op.LdVarFld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        int src = bp + ins.A;
                        var store = Unsafe.Add(ref s0, src).Kind == SlotKind.Object ? (Unsafe.Add(ref o0, src) is HotFixInstance fs1 ? fs1 : Unsafe.Add(ref o0, src) as FieldStore ?? NullStore(Unsafe.Add(ref o0, src), f, pc, sp)) : DerefStore(src, pc, sp);
                        Unsafe.Add(ref s0, sp) = store.Slots[f.Index];
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp) = store.Objects[f.Index];
                        sp++;
                        pc += 2;
                        break;
                    }

                    // The field's value replaces the object in the same slot. This works because
                    // store keeps the object in a local before O is overwritten. A non-zero B asks
                    // for a copy of a struct value, so that the reader does not share it with the
                    // field.
                    case Op.Ldfld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var store = Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.Object ? (Unsafe.Add(ref o0, sp - 1) is HotFixInstance fs2 ? fs2 : Unsafe.Add(ref o0, sp - 1) as FieldStore ?? NullStore(Unsafe.Add(ref o0, sp - 1), f, pc, sp)) : DerefStore(sp - 1, pc, sp);
                        Unsafe.Add(ref s0, sp - 1) = store.Slots[f.Index];
                        if (Unsafe.Add(ref s0, sp - 1).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp - 1) = ins.B != 0 ? ValueCopy.Of(store.Objects[f.Index]) : store.Objects[f.Index];
                        pc++;
                        break;
                    }
                    // After the decrement the object is at sp and the value at sp + 1. The kind is
                    // stored with the value, and the field's entry in Objects is written just when
                    // that kind uses it.
                    case Op.Stfld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        sp -= 2;
                        var store = Unsafe.Add(ref s0, sp).Kind == SlotKind.Object ? (Unsafe.Add(ref o0, sp) is HotFixInstance fs3 ? fs3 : Unsafe.Add(ref o0, sp) as FieldStore ?? NullStore(Unsafe.Add(ref o0, sp), f, pc, sp)) : DerefStore(sp, pc, sp);
                        store.Slots[f.Index] = Unsafe.Add(ref s0, sp + 1);
                        if (Unsafe.Add(ref s0, sp + 1).Kind >= SlotKind.Object) store.Objects[f.Index] = Unsafe.Add(ref o0, sp + 1);
                        pc++;
                        break;
                    }
                    // A field's address is a pair: the store in O and the field's index in Bits.
                    // The reference in O keeps the store alive for as long as the address is on
                    // the stack.
                    case Op.Ldflda:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var store = Unsafe.Add(ref s0, sp - 1).Kind == SlotKind.Object ? (Unsafe.Add(ref o0, sp - 1) is HotFixInstance fs4 ? fs4 : Unsafe.Add(ref o0, sp - 1) as FieldStore ?? NullStore(Unsafe.Add(ref o0, sp - 1), f, pc, sp)) : DerefStore(sp - 1, pc, sp);
                        Unsafe.Add(ref s0, sp - 1).Kind = SlotKind.FieldRef;
                        Unsafe.Add(ref s0, sp - 1).Bits = f.Index;
                        Unsafe.Add(ref o0, sp - 1) = store;
                        pc++;
                        break;
                    }
                    case Op.Ldsfld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var t = f.DeclaringType;
                        // The type has to be initialized before its store is read.
                        // EnsureInitialized may run hot-fix code, which can throw or make the
                        // stacks grow, so the frame and Top are saved before it and the base
                        // references loaded again after it.
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        // The store is chosen after initialization; a thread-static field is
                        // looked up in the store that the type gives for it and not in the one
                        // shared by the other static fields.
                        var store = f.IsThreadStatic ? t.ThreadStaticStore : t.StaticStore;
                        Unsafe.Add(ref s0, sp) = store.Slots[f.Index];
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) Unsafe.Add(ref o0, sp) = ins.B != 0 ? ValueCopy.Of(store.Objects[f.Index]) : store.Objects[f.Index];
                        sp++;
                        pc++;
                        break;
                    }
                    // sp is lowered after the initialization and not before, so the value waiting
                    // to be stored counts as used stack while EnsureInitialized runs and is not
                    // overwritten by it.
                    case Op.Stsfld:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var t = f.DeclaringType;
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        var store = f.IsThreadStatic ? t.ThreadStaticStore : t.StaticStore;
                        sp--;
                        store.Slots[f.Index] = Unsafe.Add(ref s0, sp);
                        if (Unsafe.Add(ref s0, sp).Kind >= SlotKind.Object) store.Objects[f.Index] = Unsafe.Add(ref o0, sp);
                        pc++;
                        break;
                    }
                    // Builds the same pair as Ldflda, with the static store in place of an
                    // instance. The type is initialized when the address is taken, since a later
                    // access through the address has no field to check.
                    case Op.Ldsflda:
                    {
                        var f = Unsafe.As<ScriptField>(ins.R)!;
                        var t = f.DeclaringType;
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        Unsafe.Add(ref s0, sp).Kind = SlotKind.FieldRef;
                        Unsafe.Add(ref s0, sp).Bits = f.Index;
                        Unsafe.Add(ref o0, sp) = f.IsThreadStatic ? t.ThreadStaticStore : t.StaticStore;
                        sp++;
                        pc++;
                        break;
                    }

                    // Arrays of exactly object[] and of int[] are read inline. The exact type test
                    // keeps covariant arrays such as string[] on the slow path, and so does an
                    // element type stored as a hot-fix struct. Comparing as ulong makes a negative
                    // index fail the same test as one past the end.
                    case Op.Ldelem:
                    {
                        var arr = Unsafe.Add(ref o0, sp - 2);
                        ref Slot index = ref Unsafe.Add(ref s0, sp - 1);
                        if (arr != null && arr.GetType() == typeof(object[]) && index.Kind <= SlotKind.I8 && (ulong)index.Bits < (ulong)Unsafe.As<object[]>(arr).Length
                            && ins.R is not ScriptType { Storage: Storage.HotFixStruct })
                        {
                            Unsafe.Add(ref o0, sp - 2) = Unsafe.As<object[]>(arr)[(int)index.Bits];
                            Unsafe.Add(ref s0, sp - 2) = Slot.Obj;
                        }
                        else if (arr is int[] ia && index.Kind <= SlotKind.I8 && (ulong)index.Bits < (ulong)ia.Length)
                            Unsafe.Add(ref s0, sp - 2) = Slot.FromI4(ia[(int)index.Bits]);
                        else
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            Slow(ref ins, sp, pc);
                        }
                        sp--;
                        pc++;
                        break;
                    }
                    // The array, index and value lie at sp - 3, sp - 2 and sp - 1, and nothing is
                    // left of them. The value's kind is tested as well as the array's type, so an
                    // element that needs a conversion goes to Slow, as does a bad index or a null
                    // array.
                    case Op.Stelem:
                    {
                        var arr = Unsafe.Add(ref o0, sp - 3);
                        ref Slot index = ref Unsafe.Add(ref s0, sp - 2);
                        ref Slot value = ref Unsafe.Add(ref s0, sp - 1);
                        if (arr is int[] ia && index.Kind <= SlotKind.I8 && (ulong)index.Bits < (ulong)ia.Length && value.Kind == SlotKind.I4)
                            ia[(int)index.Bits] = (int)value.Bits;
                        else if (arr != null && arr.GetType() == typeof(object[]) && index.Kind <= SlotKind.I8 && (ulong)index.Bits < (ulong)Unsafe.As<object[]>(arr).Length && value.Kind == SlotKind.Object)
                            Unsafe.As<object?[]>(arr)[(int)index.Bits] = Unsafe.Add(ref o0, sp - 1);
                        else
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            Slow(ref ins, sp, pc);
                        }
                        sp -= 3;
                        pc++;
                        break;
                    }
                    // IL gives the length as a native-sized integer, which is held as I8 here;
                    // code that wants an int converts it. A null array fails the type test and so
                    // raises the NullReferenceException.
                    case Op.Ldlen:
                        if (Unsafe.Add(ref o0, sp - 1) is Array len) Unsafe.Add(ref s0, sp - 1) = Slot.FromI8(len.Length);
                        else
                        {
                            SaveState(pc, sp);
                            throw new NullReferenceException("Object reference not set to an instance of an object.");
                        }
                        pc++;
                        break;
                    // IL empties the evaluation stack on leave, hence sp from EvalBase. Leave
                    // returns either the target or the first finally to run on the way; with two
                    // of them, EndFinally goes from the first to the second and from there to the
                    // target.
                    case Op.Leave:
                        sp = Frames[Depth].EvalBase;
                        pc = Leave(Unsafe.As<LeavePlan>(ins.R)!, pc);
                        break;
                    // EndFinally either returns the next index or throws again the exception that
                    // was passing through this finally, so the frame is saved first. In the second
                    // case the search resumes after this clause from the stored resume position
                    // and not from the saved pc.
                    case Op.Endfinally:
                        SaveState(pc, sp);
                        pc = EndFinally();
                        sp = Frames[Depth].EvalBase;
                        break;
                    // fresh makes Throwable drop the trace recorded for an earlier throw of the
                    // same exception object. A null operand is not an error in the loop: Throwable
                    // turns it into a NullReferenceException.
                    case Op.Throw:
                        sp--;
                        SaveState(pc, sp);
                        throw Throwable(Unsafe.Add(ref o0, sp), fresh: true);
                    // Rethrowable finds the catch handler around pc and throws its exception from
                    // inside, keeping the recorded trace. The throw here mainly tells C# that
                    // control does not go on.
                    case Op.Rethrow:
                        SaveState(pc, sp);
                        throw Rethrowable(pc);
                    case Op.Endfilter:
                    {
                        // A filter runs in a frame of its own (RunFilter), which ends here.
                        sp--;
                        // The filter's verdict is at the lowered sp. EndFilter stores it in
                        // filterAccepts and lowers Depth, and the return takes control back
                        // through Run to RunFilter, which reads the field.
                        SaveState(pc, sp);
                        EndFilter(sp);
                        return;
                    }

                    // An instruction that raises the message stored in R when it is reached. A
                    // method containing one can still run along other paths.
                    case Op.Fail:
                        SaveState(pc, sp);
                        throw new ScriptRuntimeException((string)ins.R!);

                    // Register forms (RegisterForm.cs): operand kinds are fixed at decode time.
                    case Op.AddI4:
                    {
                        // Register forms address slots from the frame's base: Y is the left
                        // operand, B0 the right one and X the destination. One instruction
                        // replaces a group, so sp is set to the height after the group and pc
                        // moves by Step. The result is computed before X is written, which lets X
                        // be one of the operands.
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits + (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The constant sits in B, whose storage B0 shares, so an instruction has
                    // either a constant or a second slot there and not both.
                    case Op.AddI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits + (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits - (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits - (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The product is taken as int and wraps like the stack form, then widens with
                    // its sign into the 64-bit payload.
                    case Op.MulI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits * (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits * (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.AndI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits & (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.AndI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits & (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.XorI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits ^ (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.XorI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits ^ (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // C# uses the low five bits of an Int32 shift count, so a count of 33 shifts
                    // by 1. The shift is arithmetic: -8 >> 1 gives -4.
                    case Op.ShrI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits >> (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.ShrI4C:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits >> (int)ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The remaining Int32 operators share this form. The operator is in the upper
                    // half of B, which leaves the lower half for B0 or, in OpI4C, for the
                    // constant.
                    case Op.OpI4:
                    {
                        int x = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits, y = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        var op = (Op)(ins.B >> 32);
                        // What Int32Op declines, such as a division by zero, goes to Int32General.
                        // It is handed pc and sp, since this case has not saved the frame.
                        if (!Int32Op(op, x, y, out int r)) r = Int32General(op, x, y, pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.OpI4C:
                    {
                        int x = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits, y = (int)ins.B;
                        var op = (Op)(ins.B >> 32);
                        if (!Int32Op(op, x, y, out int r)) r = Int32General(op, x, y, pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The operands are the full 64-bit payloads with no narrowing, which is the
                    // whole difference from AddI4 besides the kind of the result.
                    case Op.AddI8:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits + Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // With no operator to encode, all of B is the constant, so any 64-bit value
                    // fits.
                    case Op.AddI8C:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits + ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubI8:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits - Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubI8C:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits - ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulI8:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits * Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulI8C:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits * ins.B;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Int64Op receives pc and sp because some operators, division among them, can
                    // fail after this point without the frame having been saved.
                    case Op.OpI8:
                    {
                        long r = Int64Op((Op)(ins.B >> 32), Unsafe.Add(ref fb, (nuint)ins.Y).Bits, Unsafe.Add(ref fb, (nuint)ins.B0).Bits, pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The operator takes the upper half of B, so the constant is limited to 32
                    // bits and is widened with its sign.
                    case Op.OpI8C:
                    {
                        long r = Int64Op((Op)(ins.B >> 32), Unsafe.Add(ref fb, (nuint)ins.Y).Bits, (int)ins.B, pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Both payloads are doubles, and the sum is narrowed to float and widened
                    // again. The narrowing cannot be left out: 16777216f + 1f is 16777217 as a
                    // double but must be 16777216 as a float.
                    case Op.AddR4:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The constant in B is also stored as the bits of a double, so it is decoded
                    // exactly like a slot.
                    case Op.AddR4C:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) + BitConverter.Int64BitsToDouble(ins.B));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubR4:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubR4C:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) - BitConverter.Int64BitsToDouble(ins.B));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulR4:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) * BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulR4C:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) * BitConverter.Int64BitsToDouble(ins.B));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // No test for zero is needed: floating-point division gives an infinity or NaN
                    // and does not throw.
                    case Op.DivR4:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) / BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.DivR4C:
                    {
                        double r = (float)(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) / BitConverter.Int64BitsToDouble(ins.B));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The double forms differ from the R4 ones in leaving out the narrowing to
                    // float and in the kind of the result.
                    case Op.AddR8:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.AddR8C:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) + BitConverter.Int64BitsToDouble(ins.B);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubR8:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubR8C:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) - BitConverter.Int64BitsToDouble(ins.B);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulR8:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) * BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.MulR8C:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) * BitConverter.Int64BitsToDouble(ins.B);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.DivR8:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) / BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.DivR8C:
                    {
                        double r = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits) / BitConverter.Int64BitsToDouble(ins.B);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = BitConverter.DoubleToInt64Bits(r);
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // A is the branch target in these forms, so both operands are named by B0 and
                    // B1. Neither branch direction depends on the stack, and sp is set to the
                    // group's height for both.
                    case Op.BltI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits < (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BleI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits <= (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgtI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits > (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgeI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits >= (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BeqI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits == (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BneI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits != (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // B0 still names the left slot in the low bits of B, and the constant is in
                    // the upper half.
                    case Op.BltI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits < (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BleI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits <= (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgtI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits > (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgeI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits >= (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BeqI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits == (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BneI4C:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits != (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // The payloads are cut to uint before the comparison, so -1 counts as
                    // 4294967295. The relation itself is an operator in the upper half of B,
                    // decided in BranchUn.
                    case Op.BrI4Un:
                        pc = BranchUn((Op)(ins.B >> 32), (uint)Unsafe.Add(ref fb, (nuint)ins.B0).Bits, (uint)Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BrI8:
                        pc = BranchI8((Op)(ins.B >> 32), Unsafe.Add(ref fb, (nuint)ins.B0).Bits, Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // Three values share B: the slot in the low 16 bits, the relation in the next
                    // 16 and a 32-bit constant, widened with its sign, in the upper half.
                    case Op.BrI8C:
                        pc = BranchI8((Op)((ins.B >> 16) & 0xFFFF), Unsafe.Add(ref fb, (nuint)ins.B0).Bits, (int)(ins.B >> 32)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // Serves R4 and R8 alike, since both kinds hold the bits of a double. A C#
                    // comparison with NaN is false, so the ordered branches do not jump on NaN.
                    case Op.BltF:
                        pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) < BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BleF:
                        pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) <= BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgtF:
                        pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) > BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgeF:
                        pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) >= BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BeqF:
                        pc = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) == BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // Written as the negation of equality, which makes NaN jump, even when
                    // compared with itself.
                    case Op.BneF:
                        pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) == BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // "Less or unordered" is expressed as "not greater or equal". For NaN against
                    // 1 the inner comparison is false and the branch is taken, while 2 against 1
                    // falls through. The three forms after it negate the opposite relation in the
                    // same way.
                    case Op.BltFUn:
                        pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) >= BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BleFUn:
                        pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) > BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgtFUn:
                        pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) <= BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BgeFUn:
                        pc = !(BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits) < BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B1).Bits)) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BrtrueI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits != 0 ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BrfalseI4:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits == 0 ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // Looks at the reference alone and not at the slot's kind, so it suits
                    // operands known at decode time to be objects. B is the slot's number here.
                    case Op.BrtrueRef:
                        pc = Unsafe.Add(ref o0, bp + (int)ins.B) != null ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BrfalseRef:
                        pc = Unsafe.Add(ref o0, bp + (int)ins.B) == null ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // The truth value is stored as an I4 of 1 or 0, as IL comparison instructions
                    // give it; CompareI4 picks the relation from the upper half of B.
                    case Op.CmpI4:
                    {
                        int x = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits, y = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = CompareI4((Op)(ins.B >> 32), x, y) ? 1 : 0;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.CmpI4C:
                    {
                        int x = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = CompareI4((Op)(ins.B >> 32), x, (int)ins.B) ? 1 : 0;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The operands are floating point but the result is an I4, so the
                    // destination's kind has to change along with its payload.
                    case Op.CmpF:
                    {
                        double x = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits), y = BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.B0).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = CompareF((Op)(ins.B >> 32), x, y) ? 1 : 0;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The payload is narrowed to int and widened with its sign, so -1 stays -1 as
                    // a long.
                    case Op.ConvI4I8:
                    {
                        long r = (long)(int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Keeps the low 32 bits: 4294967297 becomes 1. The int is then widened again,
                    // so the payload follows the sign-extension rule for I4.
                    case Op.ConvI8I4:
                    {
                        long r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.ConvI4R8:
                    {
                        long r = BitConverter.DoubleToInt64Bits((int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // A float is already stored as a double, so the payload is copied unchanged
                    // and the kind alone differs.
                    case Op.ConvR4R8:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.R8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Takes R4 and R8, which share one payload format. The cast drops the fraction
                    // towards zero: 2.9 gives 2 and -2.9 gives -2.
                    case Op.ConvFI4:
                    {
                        long r = (int)BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The step through float matters: 16777217 has no exact float and becomes
                    // 16777216 before it is stored as a double.
                    case Op.ConvI4R4:
                    {
                        long r = BitConverter.DoubleToInt64Bits((float)(int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.ConvR8R4:
                    {
                        long r = BitConverter.DoubleToInt64Bits((float)BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits));
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The conversion works in place, so it is given a copy and the source slot
                    // keeps its value unless X names the same slot.
                    case Op.ConvS:
                    {
                        Slot v = Unsafe.Add(ref fb, (nuint)ins.Y);
                        Arith.Convert(ref v, (ConvCode)ins.B, false, false);
                        Unsafe.Add(ref fb, (nuint)ins.X) = v;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Moves the slot and leaves O alone, for values that have no reference; MovS
                    // is the form that checks the kind and moves both.
                    case Op.MovP:
                    {
                        Unsafe.Add(ref fb, (nuint)ins.X) = Unsafe.Add(ref fb, (nuint)ins.Y);
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Source and destination are packed into A as two 16-bit slot numbers, source
                    // in the upper half.
                    case Op.MovS:
                    {
                        int src = bp + (ins.A >> 16), dst = bp + (ins.A & 0xFFFF);
                        Unsafe.Add(ref s0, dst) = Unsafe.Add(ref s0, src);
                        if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = Unsafe.Add(ref o0, src);
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The kind comes from the upper half of A and the payload from B, so one form
                    // loads constants of several kinds. For Object the constant is null, and O has
                    // to be cleared because it may still hold an older reference.
                    case Op.LdcS:
                    {
                        int dst = bp + (ins.A & 0xFFFF);
                        var kind = (SlotKind)(ins.A >> 16);
                        Unsafe.Add(ref s0, dst).Bits = ins.B;
                        Unsafe.Add(ref s0, dst).Kind = kind;
                        if (kind == SlotKind.Object) Unsafe.Add(ref o0, dst) = null;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.LdfldS:
                    {
                        int at = bp + (ins.A >> 16);
                        FieldStore store;
                        // Both the reference and the kind are tested. O can hold a leftover
                        // instance under a slot that is now a number or an address, and trusting O
                        // alone would read the field of the wrong object.
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        // The field's index is already in B, so no ScriptField is looked up on
                        // this path. The destination may be the object's own slot, since the store
                        // is held in a local.
                        int k = (int)ins.B, dst = bp + (ins.A & 0xFFFF);
                        ref Slot v = ref store.Slots[k];
                        Unsafe.Add(ref s0, dst) = v;
                        if (v.Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = store.Objects[k];
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The roles in A are the reverse of LdfldS: the object is in the lower half
                    // and the value's slot in the upper half.
                    case Op.StfldS:
                    {
                        int at = bp + (ins.A & 0xFFFF), src = bp + (ins.A >> 16);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        int k = (int)ins.B;
                        store.Slots[k] = Unsafe.Add(ref s0, src);
                        if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) store.Objects[k] = Unsafe.Add(ref o0, src);
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.LdelemS:
                    {
                        var arr = Unsafe.Add(ref o0, bp + (ins.A >> 16));
                        // The index is known to be an I4, so one uint comparison covers both
                        // bounds: -1 becomes 4294967295 and fails for any array. What the three
                        // inline array types do not take goes to LoadElement.
                        int i = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits, dst = bp + (ins.A & 0xFFFF);
                        if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length)
                        {
                            Unsafe.Add(ref o0, dst) = Unsafe.As<object[]>(arr)[i];
                            Unsafe.Add(ref s0, dst) = Slot.Obj;
                        }
                        else if (arr is int[] ia && (uint)i < (uint)ia.Length) { Unsafe.Add(ref s0, dst).Bits = ia[i]; Unsafe.Add(ref s0, dst).Kind = SlotKind.I4; }
                        else if (arr is float[] fa && (uint)i < (uint)fa.Length) { Unsafe.Add(ref s0, dst).Bits = BitConverter.DoubleToInt64Bits(fa[i]); Unsafe.Add(ref s0, dst).Kind = SlotKind.R4; }
                        else { LoadElement(arr, i, dst, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.StelemS:
                    {
                        // The array's slot is in the low half of A, the index in slot Y and the
                        // value's slot number in B. Besides the bounds, the value's kind must
                        // match the array exactly; a float or byte array, for example, is left to
                        // StoreElement.
                        var arr = Unsafe.Add(ref o0, bp + (ins.A & 0xFFFF));
                        int i = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits, src = bp + (int)ins.B;
                        ref Slot v = ref Unsafe.Add(ref s0, src);
                        if (arr is int[] ia && (uint)i < (uint)ia.Length && v.Kind == SlotKind.I4) ia[i] = (int)v.Bits;
                        else if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length && v.Kind == SlotKind.Object)
                            Unsafe.As<object?[]>(arr)[i] = Unsafe.Add(ref o0, src);
                        else { StoreElement(arr, i, src, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // NullArray is given pc and sp because nothing has been saved here; it
                    // supplies the exception that is thrown. The result has the kind I8, as for
                    // Ldlen.
                    case Op.LdlenS:
                    {
                        var array = Unsafe.Add(ref o0, bp + (ins.A >> 16)) as Array ?? throw NullArray(pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = array.Length;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // The length and its conversion to int in one step: the same number as LdlenS,
                    // with the kind I4.
                    case Op.LdlenI4S:
                    {
                        var array = Unsafe.Add(ref o0, bp + (ins.A >> 16)) as Array ?? throw NullArray(pc, sp);
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = array.Length;
                        d.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // fb is the frame's first slot, where a result belongs, and may also be an
                    // operand. The sum is therefore complete before the slot is written.
                    case Op.RetAddI4:
                    {
                        int r = (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits + (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        fb.Bits = r;
                        fb.Kind = SlotKind.I4;
                        goto ReturnToCaller;
                    }
                    // A conditional return: if the test holds, the method ends with the slot B1 as
                    // its result, and otherwise it goes on at A. For `if (n < 2) return n`, with n
                    // in the first slot, B0 and B1 are 0 and BHi is 2, so nothing needs to be
                    // copied.
                    case Op.RetLtI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits < ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    case Op.RetLeI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits <= ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    case Op.RetGtI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits > ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    case Op.RetGeI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits >= ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    case Op.RetEqI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits == ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    case Op.RetNeI4C:
                        if ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits != ins.BHi) goto ReturnSlot;
                        pc = ins.A;
                        sp = bp + ins.Sp;
                        break;
                    // A test's return side: the returned slot (B1) goes to the frame's first slot.
                    ReturnSlot:
                        if (ins.B1 != 0)
                        {
                            int src = bp + ins.B1;
                            Unsafe.Add(ref s0, bp) = Unsafe.Add(ref s0, src);
                            if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp) = Unsafe.Add(ref o0, src);
                        }
                        goto ReturnToCaller;
                    case Op.RetS:
                    {
                        // `return arg0` finds its value in place; copying it would also read back a slot the caller has just
                        // written in two stores (payload, kind), which the processor cannot forward to one 16-byte load.
                        if (ins.A != 0)
                        {
                            int src = bp + ins.A;
                            Unsafe.Add(ref s0, bp) = Unsafe.Add(ref s0, src);
                            if (Unsafe.Add(ref s0, src).Kind >= SlotKind.Object) Unsafe.Add(ref o0, bp) = Unsafe.Add(ref o0, src);
                        }
                    }
                    // The result is in the frame's first slot.
                    ReturnToCaller:
                    {
                        // The common end of the returns in register form. Each of them leaves a
                        // value, so sp is one past the base and there is no need for the newobj
                        // check that Op.Ret makes for a constructor.
                        sp = bp + 1;
                        int d = Depth;
                        if (conts.Count > 0) DropContinuations(d);
                        Depth = d - 1;
                        if (d == Volatile.Read(ref stopDepth)) return;
                        ref Frame cf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Frames), d - 1);
                        c0 = ref MemoryMarshal.GetArrayDataReference(cf.Code);
                        // The frame holds the index of the call, so the caller goes on one
                        // instruction further.
                        pc = cf.Pc + 1;
                        bp = cf.Base;
                        fb = ref Unsafe.Add(ref s0, bp);
                        break;
                    }
                    // The limit is the length of the array in the slot named by bits 16 to 31 of
                    // B. It is read at every pass, so assigning another array inside the loop
                    // takes effect.
                    case Op.BltI4Len:
                        pc = (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits < (Unsafe.Add(ref o0, bp + ((int)(ins.B >> 16) & 0xFFFF)) as Array ?? throw NullArray(pc, sp)).Length ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // The step is a signed 16-bit number in bits 32 to 47. The counter's kind is
                    // not written, as it is already an I4. With the counter at 3, step 1 and limit
                    // 4, it becomes 4 and the loop ends at pc + Step.
                    case Op.IncBltI4:
                    {
                        ref Slot v = ref Unsafe.Add(ref fb, (nuint)ins.B0);
                        int r = (int)v.Bits + (short)(ins.B >> 32);
                        v.Bits = r;
                        pc = r < (int)Unsafe.Add(ref fb, (nuint)ins.B1).Bits ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    }
                    // The constant limit needs the upper half of B, so the step moves down to bits
                    // 16 to 31, beside the counter's slot number.
                    case Op.IncBltI4C:
                    {
                        ref Slot v = ref Unsafe.Add(ref fb, (nuint)ins.B0);
                        int r = (int)v.Bits + (short)(ins.B >> 16);
                        v.Bits = r;
                        pc = r < (int)(ins.B >> 32) ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    }
                    // The counter is written before the array is looked at, as in the separate
                    // instructions. If the array is null, a handler therefore sees the counter
                    // already advanced.
                    case Op.IncBltI4Len:
                    {
                        ref Slot v = ref Unsafe.Add(ref fb, (nuint)ins.B0);
                        int r = (int)v.Bits + (short)(ins.B >> 32);
                        v.Bits = r;
                        pc = r < (Unsafe.Add(ref o0, bp + ((int)(ins.B >> 16) & 0xFFFF)) as Array ?? throw NullArray(pc, sp)).Length ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    }
                    // The right operand is narrowed to int and widened with its sign, which folds
                    // the conversion before a mixed addition into the addition.
                    case Op.AddI8I4:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits + (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubI8I4:
                    {
                        long r = Unsafe.Add(ref fb, (nuint)ins.Y).Bits - (int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits;
                        ref Slot d = ref Unsafe.Add(ref fb, (nuint)ins.X);
                        d.Bits = r;
                        d.Kind = SlotKind.I8;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // Tests bits of a slot against the mask in the upper half of B: with the value
                    // 6 and the mask 4 the result is 4 and the branch is taken. BrNotAndI4C jumps
                    // when none of the mask's bits is set.
                    case Op.BrAndI4C:
                        pc = ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits & (int)(ins.B >> 32)) != 0 ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    case Op.BrNotAndI4C:
                        pc = ((int)Unsafe.Add(ref fb, (nuint)ins.B0).Bits & (int)(ins.B >> 32)) == 0 ? ins.A : pc + ins.Step;
                        sp = bp + ins.Sp;
                        break;
                    // Covers the load, addition and store of `x.f += y` on one field. The object
                    // is found once, through the slot in the low half of A, and slot Y is the
                    // amount.
                    case Op.AddFldR4:
                    {
                        int at = bp + (ins.A & 0xFFFF);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        // v refers to the field's slot in the store's own array, not in S, so it
                        // is taken after the object has been resolved and written through
                        // directly. The sum is rounded to float as in AddR4.
                        ref Slot v = ref store.Slots[(int)ins.B];
                        v.Bits = BitConverter.DoubleToInt64Bits((float)(BitConverter.Int64BitsToDouble(v.Bits) + BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits)));
                        v.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.SubFldR4:
                    {
                        int at = bp + (ins.A & 0xFFFF);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        ref Slot v = ref store.Slots[(int)ins.B];
                        v.Bits = BitConverter.DoubleToInt64Bits((float)(BitConverter.Int64BitsToDouble(v.Bits) - BitConverter.Int64BitsToDouble(Unsafe.Add(ref fb, (nuint)ins.Y).Bits)));
                        v.Kind = SlotKind.R4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // As AddFldR4 with int arithmetic, which wraps on overflow. Y is read through
                    // fb, which has been set again by then if StoreAt was called.
                    case Op.AddFldI4:
                    {
                        int at = bp + (ins.A & 0xFFFF);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        ref Slot v = ref store.Slots[(int)ins.B];
                        v.Bits = (int)v.Bits + (int)Unsafe.Add(ref fb, (nuint)ins.Y).Bits;
                        v.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // B is split here: the field's index in the lower half and the amount to add
                    // in the upper.
                    case Op.AddFldI4C:
                    {
                        int at = bp + (ins.A & 0xFFFF);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        ref Slot v = ref store.Slots[(int)ins.B];
                        v.Bits = (int)v.Bits + (int)(ins.B >> 32);
                        v.Kind = SlotKind.I4;
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    case Op.Tree:
                    {
                        // The block returns two numbers in one long: the next index in the lower
                        // half and the stack height above bp in the upper. A result of 3 << 32 |
                        // 17 continues at index 17 with sp = bp + 3.
                        long next = Unsafe.As<Trees.TreeBlock>(ins.R)!.Run(this, bp);
                        pc = (int)next;
                        sp = bp + (int)(next >> 32);
                        break;
                    }
                    // The same as LdfldS except that the reference passes through ValueCopy.Of, so
                    // later changes to the loaded struct do not reach the field.
                    case Op.LdfldCopyS:
                    {
                        int at = bp + (ins.A >> 16);
                        FieldStore store;
                        if (Unsafe.Add(ref o0, at) is HotFixInstance hi && Unsafe.Add(ref s0, at).Kind == SlotKind.Object) store = hi;
                        else { store = StoreAt(at, ref ins, pc, sp); s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp); o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit; }
                        int k = (int)ins.B, dst = bp + (ins.A & 0xFFFF);
                        ref Slot v = ref store.Slots[k];
                        Unsafe.Add(ref s0, dst) = v;
                        if (v.Kind >= SlotKind.Object) Unsafe.Add(ref o0, dst) = ValueCopy.Of(store.Objects[k]);
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;
                    }
                    // End of the register forms.

                    // Span members (SpanForms.cs): a plain span in the slot or behind a stack pointer (or the empty span) runs
                    // here; anything else, and every failed check, runs the host call instead. B = the next instruction.
                    case Op.SpanLength:
                    {
                        // first is where the receiver lies and where the result goes; at may move
                        // on to the slot the receiver points to. sp stays unchanged until the fast
                        // path has succeeded, so a jump to CallHost finds the operands as the host
                        // call expects them.
                        int first = sp - 1, at = first;
                        ref Slot v = ref Unsafe.Add(ref s0, at);
                        if (v.Kind == SlotKind.StackRef)
                        {
                            // An address outside the stack array is not followed here; the
                            // comparison as ulong also turns away negative values.
                            if ((ulong)v.Bits >= (ulong)s.Length) goto case Op.CallHost;
                            at = (int)v.Bits;
                            v = ref Unsafe.Add(ref s0, at);
                        }
                        int length;
                        // A span's payload has its start in the lower 32 bits and its length in
                        // the upper 32, with the array or string in O. An Object slot holding null
                        // is the empty span, of length 0.
                        if (v.Kind == SlotKind.Span) length = (int)(v.Bits >> 32);
                        else if (v.Kind == SlotKind.Object && Unsafe.Add(ref o0, at) == null) length = 0;
                        else goto case Op.CallHost;
                        // A selects the answer: 0 gives the length, anything else gives 1 for an
                        // empty span and 0 otherwise.
                        Unsafe.Add(ref s0, first) = new Slot { Kind = SlotKind.I4, Bits = ins.A == 0 ? length : length == 0 ? 1 : 0 };
                        pc = (int)ins.B;
                        break;
                    }
                    // Produces the address of an element, not its value: an ArrayRef with the
                    // storage in O and the position in Bits. For a span that starts at 4 with
                    // length 3, index 2 gives position 6.
                    case Op.SpanItem:
                    {
                        int first = sp - 2, at = first;
                        ref Slot v = ref Unsafe.Add(ref s0, at);
                        if (v.Kind == SlotKind.StackRef)
                        {
                            if ((ulong)v.Bits >= (ulong)s.Length) goto case Op.CallHost;
                            at = (int)v.Bits;
                            v = ref Unsafe.Add(ref s0, at);
                        }
                        long i = Unsafe.Add(ref s0, sp - 1).Bits;
                        var storage = Unsafe.Add(ref o0, at);
                        // The index is compared with the span's length and not the array's, so
                        // that elements outside the span are not reached. A bad index or a
                        // LocationCell as storage is left to the host call.
                        if (v.Kind != SlotKind.Span || (ulong)i >= (ulong)(uint)(int)(v.Bits >> 32) || storage is LocationCell) goto case Op.CallHost;
                        Unsafe.Add(ref s0, first) = new Slot { Kind = SlotKind.ArrayRef, Bits = (int)(uint)v.Bits + i };
                        Unsafe.Add(ref o0, first) = storage;
                        sp = first + 1;
                        pc = (int)ins.B;
                        break;
                    }
                    case Op.SpanSlice:
                    case Op.SpanChars:
                    {
                        // For a slice A counts the arguments after the receiver;
                        // SpanCharsCode.Args counts the receiver too, hence the - 1. With two
                        // arguments and sp at 12 the receiver is at 9.
                        int first = sp - 1 - (ins.Op == Op.SpanSlice ? ins.A : SpanCharsCode.Args(ins.A) - 1), at = first;
                        ref Slot v = ref Unsafe.Add(ref s0, at);
                        if (v.Kind == SlotKind.StackRef)
                        {
                            if ((ulong)v.Bits >= (ulong)s.Length) goto case Op.CallHost;
                            at = (int)v.Bits;
                            v = ref Unsafe.Add(ref s0, at);
                        }
                        var storage = Unsafe.Add(ref o0, at);
                        long bits = v.Bits;
                        if (v.Kind != SlotKind.Span)
                        {
                            if (v.Kind != SlotKind.Object || storage != null) goto case Op.CallHost;
                            // The empty span has no payload of its own, so start 0 and length 0
                            // are used; slicing it at 0 then works like any other slice.
                            bits = 0;
                        }
                        if (ins.Op == Op.SpanChars)
                        {
                            long r = SpanChars(ins.A, sp, pc, storage, bits);
                            // SpanChars returns a long so that it can also say "not handled here"
                            // with a marker value. The operands are still in place at that point
                            // for the host call.
                            if (r == SpanCharsCode.CallInstead) goto case Op.CallHost;
                            Unsafe.Add(ref s0, first) = new Slot { Kind = SlotKind.I4, Bits = (int)r };
                            sp = first + 1;
                            pc = (int)ins.B;
                            break;
                        }
                        int length = (int)(bits >> 32), start = (int)Unsafe.Add(ref s0, first + 1).Bits, count;
                        if (ins.A == 1)
                        {
                            // A start equal to the length is allowed and gives an empty slice. A
                            // negative start becomes a large uint and fails the test.
                            if ((uint)start > (uint)length) goto case Op.CallHost;
                            count = length - start;
                        }
                        else
                        {
                            count = (int)Unsafe.Add(ref s0, first + 2).Bits;
                            // The sum is formed in 64 bits, so it cannot wrap. For length 5, start
                            // 3 with count 2 gives 5 and passes, while count -1 counts as
                            // 4294967295 and goes to the host call.
                            if ((ulong)(uint)start + (uint)count > (ulong)(uint)length) goto case Op.CallHost;
                        }
                        // The new start is relative to the storage: slicing a span that begins at
                        // 4 from 2 begins at 6. The cast to uint keeps the lower half from
                        // spreading its sign into the length above it.
                        Unsafe.Add(ref s0, first) = new Slot { Kind = SlotKind.Span, Bits = (uint)((int)(uint)bits + start) | (long)count << 32 };
                        Unsafe.Add(ref o0, first) = storage;
                        sp = first + 1;
                        pc = (int)ins.B;
                        break;
                    }
                    // Makes a span over a string or an array, with A counting the operands: 1
                    // takes the whole, 2 a start, 3 a start and a length. A null or any other
                    // storage goes to the host call. The storage is already in O at the result's
                    // index, so just the slot is rewritten.
                    case Op.SpanFrom:
                    {
                        int first = sp - ins.A, total;
                        var storage = Unsafe.Add(ref o0, first);
                        if (storage is string text) total = text.Length;
                        else if (storage is Array array) total = array.Length;
                        else goto case Op.CallHost;
                        int start = ins.A > 1 ? (int)Unsafe.Add(ref s0, first + 1).Bits : 0, length;
                        if (ins.A > 2)
                        {
                            length = (int)Unsafe.Add(ref s0, first + 2).Bits;
                            // Start and length are checked as one 64-bit sum of unsigned values,
                            // so neither a negative number nor an overflowing sum gets through.
                            if ((ulong)(uint)start + (uint)length > (ulong)(uint)total) goto case Op.CallHost;
                        }
                        else
                        {
                            if ((uint)start > (uint)total) goto case Op.CallHost;
                            length = total - start;
                        }
                        Unsafe.Add(ref s0, first) = new Slot { Kind = SlotKind.Span, Bits = (uint)start | (long)length << 32 };
                        sp = first + 1;
                        pc = (int)ins.B;
                        break;
                    }
                    // The same members in register form (RegisterForm.SpanMember): the span in slot Y, the result to slot X;
                    // whatever the fast path does not take makes the host call from the operands put in place.
                    case Op.SpanLengthR:
                    case Op.SpanSliceR:
                    case Op.SpanCharsR:
                    case Op.SpanItemR:
                    {
                        // R holds the operands, the following index and, for some members, a fused
                        // branch or element load. The four opcodes share the resolution of the
                        // span and differ after its length is known.
                        var f = Unsafe.As<SpanOperands>(ins.R)!;
                        int at = bp + ins.Y;
                        ref Slot v = ref Unsafe.Add(ref s0, at);
                        if (v.Kind == SlotKind.StackRef)
                        {
                            if ((ulong)v.Bits >= (ulong)s.Length) goto spanCall;
                            at = (int)v.Bits;
                            v = ref Unsafe.Add(ref s0, at);
                        }
                        var storage = Unsafe.Add(ref o0, at);
                        long bits = v.Bits;
                        if (v.Kind != SlotKind.Span)
                        {
                            if (v.Kind != SlotKind.Object || storage != null) goto spanCall;
                            bits = 0;
                        }
                        // Taken from the copied payload, so it is right for a plain span, one
                        // behind an address and the empty span, whose payload was set to 0.
                        int length = (int)(bits >> 32);
                        if (ins.Op == Op.SpanLengthR)
                        {
                            int value = f.Member == 0 ? length : length == 0 ? 1 : 0;
                            // With a fused branch the answer is used at once and not stored.
                            // Branch 1 jumps when the value is non-zero, any other non-zero
                            // setting jumps when it is zero: for an empty span the length is 0, so
                            // Branch 1 goes on at Next.
                            if (f.Branch != 0)
                            {
                                pc = (value != 0) == (f.Branch == 1) ? f.Target : f.Next;
                                sp = bp + ins.Sp;
                                break;
                            }
                            Unsafe.Add(ref fb, ins.X) = new Slot { Kind = SlotKind.I4, Bits = value };
                        }
                        else if (ins.Op == Op.SpanItemR)
                        {
                            long index = f.Bits(1, ref fb);
                            // The bounds test comes before any write to slot X, which may be the
                            // slot of the span or of another operand, so the host call still finds
                            // every operand intact.
                            if ((ulong)index >= (ulong)(uint)length || storage is LocationCell) goto spanCall;
                            int e = (int)(uint)bits + (int)index;
                            // Without a fused load the result is the element's address, as in
                            // SpanItem. With one, the element itself is read, and an address that
                            // would be used at once is never built.
                            if (!f.Loads)
                            {
                                Unsafe.Add(ref fb, ins.X) = new Slot { Kind = SlotKind.ArrayRef, Bits = e };
                                Unsafe.Add(ref o0, bp + ins.X) = storage;
                            }
                            else if (f.Load == ConvCode.I4 && storage is int[] ints) Unsafe.Add(ref fb, ins.X) = Slot.FromI4(ints[e]);
                            else if (SpanElement(storage, e, f.Load, out var element, out var reference))
                            {
                                Unsafe.Add(ref fb, ins.X) = element;
                                // The reference is stored just for a Ref load; for numeric
                                // elements the slot carries everything.
                                if (f.Load == ConvCode.Ref) Unsafe.Add(ref o0, bp + ins.X) = reference;
                            }
                            else goto spanCall;
                        }
                        else if (ins.Op == Op.SpanCharsR)
                        {
                            long r = SpanChars(f, storage, bits, bp);
                            // The marker is tested before the result is narrowed to int and before
                            // X is written.
                            if (r == SpanCharsCode.CallInstead) goto spanCall;
                            Unsafe.Add(ref fb, ins.X) = new Slot { Kind = SlotKind.I4, Bits = (int)r };
                        }
                        else
                        {
                            // Member 1 is the slice with a start alone, whose count is what
                            // remains of the span; otherwise the count is the second operand. Both
                            // go through the same limits as the stack form.
                            int start = (int)f.Bits(1, ref fb), count;
                            if (f.Member == 1)
                            {
                                if ((uint)start > (uint)length) goto spanCall;
                                count = length - start;
                            }
                            else
                            {
                                count = (int)f.Bits(2, ref fb);
                                if ((ulong)(uint)start + (uint)count > (ulong)(uint)length) goto spanCall;
                            }
                            Unsafe.Add(ref fb, ins.X) = new Slot { Kind = SlotKind.Span, Bits = (uint)((int)(uint)bits + start) | (long)count << 32 };
                            Unsafe.Add(ref o0, bp + ins.X) = storage;
                        }
                        sp = bp + ins.Sp;
                        pc = f.Next;
                        break;
                    // The way out for whatever the inline code does not take. SpanMemberCall makes
                    // the host call and returns the index to go on from; the stacks may have been
                    // replaced meanwhile, so the references are loaded again before sp is set.
                    spanCall:
                        pc = SpanMemberCall(ref ins, bp);
                        s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                        o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o);
                        sp = bp + ins.Sp;
                        break;
                    }
                    // The result is an absolute index, formed from bp now, so a callee with
                    // another base can follow it to this frame's slot.
                    case Op.AddrS:
                        Unsafe.Add(ref fb, ins.X) = new Slot { Kind = SlotKind.StackRef, Bits = bp + ins.Y };
                        sp = bp + ins.Sp;
                        pc += ins.Step;
                        break;

                    // Opcodes without a case of their own are run by Slow, which returns the new
                    // stack top. pc then moves on by one, so an opcode handled there cannot be one
                    // that jumps.
                    default:
                        SaveState(pc, sp);
                        Top = sp;
                        sp = Slow(ref ins, sp, pc);
                        s = S; s0 = ref MemoryMarshal.GetArrayDataReference(s); fb = ref Unsafe.Add(ref s0, bp);
                        o = O; o0 = ref MemoryMarshal.GetArrayDataReference(o); frames = Frames; frameLimit = FrameLimit;
                        pc++;
                        break;
                }
            }
        }
    }

    /// <summary>Frames the loop may push without growing the frame array or passing MaxCallDepth.</summary>
    private int FrameLimit => Math.Min(Frames.Length, Domain.MaxCallDepth);

    /// <summary>Int32 operators on the fast path; false where the general path must decide (division by zero, overflow).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Int32Op(Op op, int x, int y, out int r)
    {
        // With constant operators the inlined switch can shrink to one case. The result false
        // means that r is not to be used and that the operands have not been judged, just left to
        // the general path.
        switch (op)
        {
            case Op.Add: r = x + y; return true;
            case Op.Sub: r = x - y; return true;
            case Op.Mul: r = x * y; return true;
            case Op.And: r = x & y; return true;
            case Op.Or: r = x | y; return true;
            case Op.Xor: r = x ^ y; return true;
            // The shift count is reduced to its low five bits by C#, so 32 shifts by nothing.
            // ShrUn goes through uint to fill with zeros: -1 shifted by 28 gives 15, where Shr
            // gives -1.
            case Op.Shl: r = x << y; return true;
            case Op.Shr: r = x >> y; return true;
            case Op.ShrUn: r = (int)((uint)x >> y); return true;
            // Two cases are left out: y = 0, and int.MinValue / -1, whose result 2147483648 does
            // not fit and would raise an exception in the middle of the loop, before the frame is
            // saved.
            case Op.Div when y != 0 && !(y == -1 && x == int.MinValue): r = x / y; return true;
            // Every remainder by -1 is declined, because int.MinValue % -1 can raise an overflow
            // although the result is mathematically 0. A harmless case such as 7 % -1 merely takes
            // the longer way.
            case Op.Rem when y != 0 && y != -1: r = x % y; return true;
            // Also reached by operators that have no case above, so a caller may pass any operator
            // and fall back on the general path.
            default: r = 0; return false;
        }
    }

    /// <summary>
    /// Shifts are kept apart because IL lets the count be an int while the shifted value is a long;
    /// the other operators expect operands of matching kinds. The result replaces x, so the caller
    /// has to have saved the frame if the operator can throw.
    /// </summary>
    private static void General(Op op, ref Slot x, in Slot y)
    {
        if (op is Op.Shl or Op.Shr or Op.ShrUn) Arith.Shift(op, ref x, y);
        else Arith.Binary(op, ref x, y);
    }

    /// <summary>
    /// The constant becomes an I4 slot and no references are passed, so this is meant for numeric
    /// variables. The result may be Arith.Unordered, which callers that test for an order must
    /// exclude first.
    /// </summary>
    private static int CompareVC(ref Slot v, int c) => Arith.Compare(v, Slot.FromI4(c), null, null, false);

    /// <summary>
    /// x and y are absolute indices into S and O, since the base of the frame has already been
    /// added. Reached when at least one of the two variables is neither I4 nor I8.
    /// </summary>
    private bool BranchVV(Op op, int x, int y)
    {
        // Equality is settled without an order: BneVV is true exactly when Arith.Equal is false.
        if (op is Op.BeqVV or Op.BneVV)
            return Arith.Equal(S[x], S[y], O[x], O[y]) == (op == Op.BeqVV);
        int c = Arith.Compare(S[x], S[y], O[x], O[y], false);
        // An unordered pair fails all four remaining relations, so a NaN operand falls through.
        if (c == Arith.Unordered) return false;
        return op switch { Op.BltVV => c < 0, Op.BleVV => c <= 0, Op.BgtVV => c > 0, _ => c >= 0 };
    }

    /// <summary>
    /// The bound chooses between strict and inclusive: for equal operands c is 0, so the bound -1
    /// gives false and 0 gives true. Callers get "greater" by swapping the operands, not by another
    /// bound.
    /// </summary>
    private static bool Ordered(int c, int bound) => c != Arith.Unordered && (bound < 0 ? c < 0 : c <= 0);
    /// <summary>
    /// Differs from Ordered in the unordered case alone, which counts as true here.
    /// </summary>
    private static bool Unordered(int c, int bound) => c == Arith.Unordered || (bound < 0 ? c < 0 : c <= 0);

    /// <summary>
    /// The operands are read through the field S at `at` and `at + 1`, and the sum replaces the
    /// first. Passing one index keeps the call short in the loop.
    /// </summary>
    private void AddGeneral(int at) => Arith.Binary(Op.Add, ref S[at], S[at + 1]);

    /// <summary>
    /// The loop's form of DerefStore: the frame is saved first, because following the address can
    /// fail and the loop keeps pc and sp in locals.
    /// </summary>
    private FieldStore DerefStore(int at, int pc, int sp)
    {
        SaveState(pc, sp);
        return DerefStore(at);
    }

    /// <summary>
    /// Called for an object that is not a FieldStore, which need not be null. A null throws, a host
    /// object linked to a hot-fix instance yields that instance, and the field access then goes on
    /// with it; anything else is an invalid cast.
    /// </summary>
    private FieldStore NullStore(object? value, ScriptField f, int pc, int sp)
    {
        // Saved before the cases are told apart, since two of the three throw and the handler
        // search starts from the frame's pc.
        SaveState(pc, sp);
        if (value == null) throw new NullReferenceException($"field {f} read or written on null");
        // The pattern also requires the link to be set: an object whose Instance is null goes on
        // to the InvalidCastException below.
        if (value is IHotFixLinked { Instance: { } linked }) return linked;
        throw new InvalidCastException($"field {f} used on a {value.GetType().FullName}");
    }
}
