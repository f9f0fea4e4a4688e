namespace Tidewell.Script;

/// <summary>
/// Fuses the commonest instruction sequences (a variable compared with a constant or another variable and a branch,
/// a variable and a constant in arithmetic, `i += c`, `this.field`) into one instruction. The fused instruction
/// takes the first index and jumps over the rest, so branch targets keep their indices; sequences that a branch
/// or handler enters in the middle are left alone.
/// </summary>
internal static class Fusion
{
    public static void Apply(MethodBody body)
    {
        var code = body.Code;
        var target = JumpTargets.Of(body, regionEnds: false);

        // `op; stloc` first, so the variable-first patterns below can still take the instructions before it.
        for (int i = 0; i + 1 < code.Length; i++)
            if (IsInt32Operator(code[i].Op) && code[i + 1].Op == Op.StVar && !target[i + 1])
                code[i] = new Instr { Op = Op.BinStVar, A = code[i + 1].A, B = (long)code[i].Op };

        for (int i = 0; i + 1 < code.Length; i++)
        {
            ref var a = ref code[i];
            if (a.Op != Op.LdVar || a.B != 0 || target[i + 1]) continue;
            ref var b = ref code[i + 1];
            if (b.Op == Op.Ldfld && b.B == 0)
            {
                a = new Instr { Op = Op.LdVarFld, A = a.A, R = b.R };
                continue;
            }
            if (i + 2 >= code.Length || target[i + 2]) continue;
            ref var c = ref code[i + 2];
            if (b.Op == Op.LdcI4)
            {
                long packed = ((long)a.A << 32) | (uint)(int)b.B;
                var branch = VarConstBranch(c.Op);
                if (branch != Op.Nop)
                {
                    a = new Instr { Op = branch, A = c.A, B = packed };
                    continue;
                }
                // `op; stloc` may already be fused: look through it.
                bool cStores = c.Op == Op.BinStVar;
                var cop = cStores ? (Op)c.B : c.Op;
                bool storesBack = i + 3 < code.Length && !target[i + 3] && code[i + 3].Op == Op.StVar && code[i + 3].A == a.A;
                if (cStores && !storesBack) continue;
                if (cop == Op.Add && storesBack)
                {
                    a = new Instr { Op = Op.IncVar, A = a.A, B = (int)b.B };
                    continue;
                }
                if (IsInt32Operator(cop) && storesBack)
                {
                    a = new Instr { Op = Op.OpVarConst, A = a.A, B = ((long)cop << 32) | (uint)(int)b.B };
                    continue;
                }
                var arith = c.Op switch { Op.Add => Op.AddVC, Op.Sub => Op.SubVC, Op.Mul => Op.MulVC, _ => Op.Nop };
                if (arith != Op.Nop) a = new Instr { Op = arith, B = packed };
                else if (IsInt32Operator(c.Op)) a = new Instr { Op = Op.BinVC, A = (int)c.Op, B = packed };
                continue;
            }
            if (b.Op == Op.LdVar && b.B == 0)
            {
                long packed = ((long)a.A << 32) | (uint)b.A;
                var branch = VarVarBranch(c.Op);
                if (branch != Op.Nop)
                {
                    a = new Instr { Op = branch, A = c.A, B = packed };
                    continue;
                }
                var arith = c.Op switch { Op.Add => Op.AddVV, Op.Sub => Op.SubVV, Op.Mul => Op.MulVV, _ => Op.Nop };
                if (arith != Op.Nop) a = new Instr { Op = arith, B = packed };
            }
        }
        // `ldc; op` and `dup; ldfld` where no longer pattern took the instructions.
        var covered = Covered(code);
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (covered[i] || target[i + 1]) continue;
            if (code[i].Op == Op.LdcI4 && IsInt32Operator(code[i + 1].Op))
                code[i] = new Instr { Op = Op.BinC, A = (int)code[i + 1].Op, B = code[i].B };
            else if (code[i].Op == Op.Dup && code[i + 1].Op == Op.Ldfld && code[i + 1].B == 0)
                code[i] = new Instr { Op = Op.DupLdfld, R = code[i + 1].R };
        }

        // `op1; op2; stloc` last: where a variable-first pattern already covers op1, op1 is never reached.
        for (int i = 0; i + 1 < code.Length; i++)
            if (IsInt32Operator(code[i].Op) && code[i + 1].Op == Op.BinStVar && !target[i + 1])
                code[i] = new Instr { Op = Op.Bin2StVar, A = code[i + 1].A, B = ((long)code[i].Op << 32) | code[i + 1].B };
        FuseLoopTests(code, target);
    }

    /// <summary>
    /// `i += c` then the loop test: the test instruction keeps its own index (the loop's first `br` enters there),
    /// the fused instruction does both and jumps over it.
    /// </summary>
    private static void FuseLoopTests(Instr[] code, bool[] target)
    {
        for (int i = 0; i + 4 < code.Length; i++)
        {
            ref var inc = ref code[i];
            if (inc.Op != Op.IncVar || inc.B is < sbyte.MinValue or > sbyte.MaxValue || inc.A >= 1 << 22) continue;
            ref var test = ref code[i + 4];
            if (test.Op == Op.BltVV && (int)(test.B >> 32) == inc.A && (int)test.B < 1 << 22)
                inc = new Instr { Op = Op.IncBltVV, A = test.A, B = ((long)inc.A << 40) | ((test.B & 0xFFFFFF) << 16) | (ushort)(short)inc.B };
            else if (test.Op == Op.BltVC && (int)(test.B >> 32) == inc.A)
                inc = new Instr { Op = Op.IncBltVC, A = test.A, B = ((long)inc.A << 40) | ((long)(byte)(sbyte)inc.B << 32) | (uint)(int)test.B };
        }
    }

    /// <summary>Instructions that a fused instruction before them jumps over.</summary>
    private static bool[] Covered(Instr[] code)
    {
        var covered = new bool[code.Length];
        for (int i = 0; i < code.Length; i++)
        {
            int span = code[i].Op switch
            {
                >= Op.BltVC and <= Op.MulVV => 3,
                Op.IncVar or Op.OpVarConst => 4,
                Op.BinVC => 3,
                Op.BinStVar or Op.LdVarFld => 2,
                _ => 1,
            };
            for (int k = 1; k < span && i + k < code.Length; k++) covered[i + k] = true;
        }
        return covered;
    }

    private static bool IsInt32Operator(Op op) => op is Op.Add or Op.Sub or Op.Mul or Op.And or Op.Or or Op.Xor or Op.Shl or Op.Shr or Op.ShrUn or Op.Div or Op.Rem;

    private static Op VarConstBranch(Op op) => op switch
    {
        Op.Blt => Op.BltVC,
        Op.Ble => Op.BleVC,
        Op.Bgt => Op.BgtVC,
        Op.Bge => Op.BgeVC,
        Op.Beq => Op.BeqVC,
        Op.Bne => Op.BneVC,
        _ => Op.Nop,
    };

    private static Op VarVarBranch(Op op) => op switch
    {
        Op.Blt => Op.BltVV,
        Op.Ble => Op.BleVV,
        Op.Bgt => Op.BgtVV,
        Op.Bge => Op.BgeVV,
        Op.Beq => Op.BeqVV,
        Op.Bne => Op.BneVV,
        _ => Op.Nop,
    };
}
