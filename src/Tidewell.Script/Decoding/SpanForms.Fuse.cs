namespace Tidewell.Script;

/// <summary>
/// Register forms of the span members: the loads that push a member's operands (a copy of the span or its address, a
/// copied variable, a constant) and the store of its result into a variable fold into one instruction at the first
/// load's index (or at the member's, when nothing before it is taken), so `int comma = rest.IndexOf(',')` is one
/// dispatch instead of four. The loads and the store keep their indices, so a jump into the sequence still finds them.
/// Where its fast path does not apply, the form puts the operands in place and makes the host call (SpanOperands).
/// </summary>
internal static partial class SpanForms
{
    private static void Fuse(MethodBody body)
    {
        var code = body.Code;
        var heights = body.StackHeights;
        if (heights.Length != code.Length || !Array.Exists(code, i => i.Step > 0)) return;
        int evalBase = body.ArgCount + body.LocalCount;
        for (int q = 0; q < code.Length; q++)
        {
            var form = code[q].Op switch { Op.SpanLength => Op.SpanLengthR, Op.SpanSlice => Op.SpanSliceR, Op.SpanChars => Op.SpanCharsR, _ => Op.Nop };
            if (form == Op.Nop || heights[q] < 0) continue;
            int n = form switch { Op.SpanLengthR => 1, Op.SpanSliceR => 1 + code[q].A, _ => SpanCharsCode.Args(code[q].A) };
            int first = evalBase + heights[q] - n;
            if (first < evalBase || first + n >= ushort.MaxValue) continue;
            var f = new SpanOperands { First = (ushort)first, Count = (byte)n, CallPc = q, Member = code[q].A, Call = code[q] with { Op = Op.CallHost } };
            int p = q, taken = 0;
            for (int r; (r = Predecessor(code, p)) >= 0 && Take(code[r], evalBase + heights[r], f, ref taken); ) p = r;
            int next = (int)code[q].B, cont = next, dst = first, spAfter = first + 1;
            // The store taken must be a stloc of the result, which pops it: the instruction whose index the store's group
            // took popped one value. (A dup whose copy a stloc then took keeps the result on the stack.)
            bool pops = next + 1 < code.Length && heights[next] == first + 1 - evalBase && heights[next + 1] == first - evalBase;
            if (pops && code[next] is { Step: > 0 } store && store.Y == first && store.X < evalBase
                && (store.Op == Op.MovS || store.Op == Op.MovP && form != Op.SpanSliceR))
            {
                dst = store.X;
                cont = next + store.Step;
                spAfter = store.Sp;
            }
            // `while (!rest.IsEmpty)`, `if (s.Length != 0)`: the test on the result is taken too.
            else if (form == Op.SpanLengthR && pops && code[next] is { Op: Op.BrtrueI4 or Op.BrfalseI4, Step: > 0 } test && test.B0 == first)
            {
                f.Branch = test.Op == Op.BrtrueI4 ? (byte)1 : (byte)2;
                f.Target = test.A;
                cont = next + test.Step;
                spAfter = test.Sp;
            }
            if (p == q && dst == first && f.Branch == 0) continue;
            var span = f.Operands[0];
            int spanSlot = span.Source is SpanSource.Copy or SpanSource.Address ? span.From : first;
            code[p] = new Instr { Op = form, A = dst | spanSlot << 16, B = cont, Sp = (ushort)spAfter, R = f };
        }
    }

    /// <summary>
    /// The instruction that falls through into <paramref name="p"/>, where it is one the pass may take: a register form
    /// whose step lands there (what its step jumps over is its group's leftover stack code), or an address load before it.
    /// </summary>
    private static int Predecessor(Instr[] code, int p)
    {
        for (int r = p - 1; r >= 0 && r >= p - byte.MaxValue; r--)
            if (code[r].Step > 0 && r + code[r].Step == p) return r;
        // Never part of a register group: the register pass leaves address loads as they are.
        return p > 0 && code[p - 1].Op == Op.LdVarA ? p - 1 : -1;
    }

    /// <summary>Records <paramref name="ins"/> as the load of one operand not yet taken; false when it is no such load.</summary>
    private static bool Take(in Instr ins, int stackTop, SpanOperands f, ref int taken)
    {
        int dst = ins.Op switch { Op.MovS or Op.MovP or Op.LdcS => ins.X, Op.LdVarA => stackTop, _ => -1 };
        int k = dst - f.First;
        if (k < 0 || k >= f.Count || (taken & 1 << k) != 0) return false;
        ref var operand = ref f.Operands[k];
        switch (ins.Op)
        {
            // Sources below the operands: the loads after this one write only operands, so the value is the same later.
            case Op.MovS when ins.Y < f.First:
                operand = new SpanOperands.Operand { Source = SpanSource.Copy, From = ins.Y };
                break;
            case Op.MovP when k > 0 && ins.Y < f.First:
                operand = new SpanOperands.Operand { Source = SpanSource.CopyPrimitive, From = ins.Y };
                break;
            case Op.LdcS when k > 0:
                operand = new SpanOperands.Operand { Source = SpanSource.Constant, Kind = (SlotKind)(ins.A >> 16), Constant = ins.B };
                break;
            case Op.LdVarA when k == 0 && (uint)ins.A < ushort.MaxValue:
                operand = new SpanOperands.Operand { Source = SpanSource.Address, From = (ushort)ins.A };
                break;
            default:
                return false;
        }
        taken |= 1 << k;
        return true;
    }
}
