namespace Tidewell.Script;

/// <summary>
/// Marks the calls of interpreted methods that need no null test of `this` (static methods, `call` of an instance
/// method); their operand is the method's CallTarget, so the loop's call path for them starts with the frame push.
/// </summary>
internal static class CallForm
{
    public static void Apply(MethodBody body)
    {
        foreach (ref var ins in body.Code.AsSpan())
        {
            if (ins.Op == Op.Call && ins.B == 0 && ins.R is ScriptMethod { IsInterpreted: true } m)
            {
                ins.Op = Op.CallS;
                ins.R = m.Call;
            }
        }
    }
}
