namespace Tidewell.Script;

/// <summary>The slow path shared by the host members the loop runs itself in register form (MemberOperands).</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// A host member's register form whose fast path does not apply: its operands go where the stack code would have
    /// pushed them and its host call runs (with the ldind or the test taken with it), and the result goes to the form's
    /// slot. Returns the next instruction.
    /// </summary>
    private int MemberCall(ref Instr ins, int bp)
    {
        var f = (MemberOperands)ins.R!;
        int at = bp + f.First;
        OperandPushes(f, bp);
        MemberHostCall(f, bp);
        if (ins.Op == Op.SpanLengthR && f.Branch != 0) return ((int)S[at].Bits != 0) == (f.Branch == 1) ? f.Target : f.Next;
        int dst = bp + ins.X;
        if (dst != at)
        {
            S[dst] = S[at];
            if (S[at].Kind >= SlotKind.Object) O[dst] = O[at];
        }
        return f.Next;
    }

    /// <summary>The host call of a member form whose operands are in place (and the ldind taken with it), as the loop makes it.</summary>
    private void MemberHostCall(MemberOperands f, int bp)
    {
        var site = f.Site;
        int sp = bp + f.First + f.Count;
        SaveState(f.CallPc, sp);
        Top = sp;
        sp = CallHostMethod(site, sp);
        if (f.Loads)
        {
            var load = new Instr { Op = Op.Ldind, A = (int)f.Load };
            Slow(ref load, sp, f.CallPc);
        }
    }

    /// <summary>Puts a member form's operands where the stack code would have pushed them.</summary>
    private void OperandPushes(MemberOperands f, int bp)
    {
        for (int k = 0; k < f.Count; k++)
        {
            ref readonly var op = ref f.Operands[k];
            int dst = bp + f.First + k, src = bp + op.From;
            switch (op.Source)
            {
                case OperandSource.Copy:
                    S[dst] = S[src];
                    if (S[src].Kind >= SlotKind.Object) O[dst] = O[src];
                    break;
                case OperandSource.CopyPrimitive:
                    S[dst] = S[src];
                    break;
                case OperandSource.Constant:
                    S[dst] = new Slot { Kind = op.Kind, Bits = op.Constant };
                    if (op.Kind == SlotKind.Object) O[dst] = null;
                    break;
                case OperandSource.Address:
                    S[dst] = new Slot { Kind = SlotKind.StackRef, Bits = src };
                    break;
            }
        }
    }

    /// <summary>
    /// A member form in a statement tree whose fast path does not apply: its host call (and the ldind taken with it),
    /// operand 1 being the index the tree computed. Returns the result's slot and reference.
    /// </summary>
    internal Slot MemberTreeCall(MemberOperands f, int bp, int index, out object? reference)
    {
        OperandPushes(f, bp);
        int at = bp + f.First;
        if (f.Count > 1) S[at + 1] = Slot.FromI4(index);
        MemberHostCall(f, bp);
        reference = S[at].Kind >= SlotKind.Object ? O[at] : null;
        return S[at];
    }
}
