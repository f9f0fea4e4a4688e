namespace Tidewell.Script;

/// <summary>
/// Marks the calls of interpreted methods that need no null test of `this` (static methods, `call` of an instance
/// method); their operand is the method's CallTarget, so the loop's call path for them starts with the frame push.
/// A register form that puts a value in place right before a call of an interpreted method (`n - 1`, a copied local or
/// receiver) runs the call after itself, sparing a dispatch; the call keeps its index for any jump to it and for the return.
/// Likewise `return a + b;` is one instruction.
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
}
