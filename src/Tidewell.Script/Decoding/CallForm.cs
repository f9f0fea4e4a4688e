namespace Tidewell.Script;

/// <summary>
/// Marks the calls of interpreted methods that need no null test of `this` (static methods, `call` of an instance
/// method); their operand is the method's CallTarget, so the loop's call path for them starts with the frame push.
/// A register form that puts a value in place right before a call of an interpreted method (`n - 1`, a copied local or
/// receiver) runs the call after itself, sparing a dispatch; the call keeps its index for any jump to it and for the return.
/// Likewise `return a + b;` is one instruction, and so is a test against a constant with a return on one side
/// (`if (n < 2) return n;`).
/// </summary>
internal static class CallForm
{
    public static void Apply(MethodBody body)
    {
        var code = body.Code;
        foreach (ref var ins in code.AsSpan())
        {
            if (ins.Op == Op.Call && ins.B == 0 && ins.R is ScriptMethod { IsInterpreted: true } m)
            {
                ins.Op = Op.CallS;
                ins.R = m.Call;
            }
        }
        for (int p = 0; p < code.Length; p++)
        {
            ref var ins = ref code[p];
            if (ins.Op == Op.AddI4 && ins.Step != 0 && p + ins.Step < code.Length && code[p + ins.Step] is { Op: Op.RetS } ret && ret.A == ins.X)
            {
                ins.Op = Op.RetAddI4;
                continue;
            }
            var fused = ins.Op switch
            {
                Op.AddI4C => Op.CallAddI4C,
                Op.SubI4C => Op.CallSubI4C,
                Op.MovP => Op.CallMovP,
                Op.MovS => Op.CallMovS,
                _ => Op.Nop,
            };
            int q = p + ins.Step;
            if (fused == Op.Nop || ins.Step == 0 || ins.R != null || q >= code.Length || code[q].Op is not (Op.CallS or Op.Call or Op.CallVirt)) continue;
            ins.Op = fused;
            // Before a CallS the fused form holds its target, so the static call goes straight to the frame push.
            if (code[q].Op == Op.CallS) ins.R = code[q].R;
        }
    }

    /// <summary>
    /// After the trees (a test on a loop of blocks is better left to them): a test whose taken side returns keeps its
    /// other side as the target; one whose fall-through returns is inverted and keeps its own target. The RetS stays
    /// in place for any other way in.
    /// </summary>
    public static void FuseReturnTests(MethodBody body)
    {
        var code = body.Code;
        for (int p = 0; p < code.Length; p++)
        {
            ref var ins = ref code[p];
            if (ins.Op is < Op.BltI4C or > Op.BneI4C || ins.Step == 0 || ins.B1 != 0) continue;
            int test = ins.Op - Op.BltI4C, next = p + ins.Step;
            int ret = (uint)ins.A < (uint)code.Length && code[ins.A].Op == Op.RetS ? ins.A : -1, other = next;
            if (ret < 0 && next < code.Length && code[next].Op == Op.RetS)
            {
                (ret, other, test) = (next, ins.A, Inverse[test]);
            }
            if (ret < 0 || (uint)code[ret].A > ushort.MaxValue) continue;
            ins.Op = (Op)((int)Op.RetLtI4C + test);
            ins.A = other;
            ins.B |= (long)code[ret].A << 16;
        }
    }

    /// <summary>The test that holds where each of lt, le, gt, ge, eq, ne fails.</summary>
    private static readonly int[] Inverse = [3, 2, 1, 0, 5, 4];
}
