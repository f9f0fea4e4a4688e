namespace Tidewell.Script;

/// <summary>The instruction indices control can enter other than by falling through: a pass must not fuse across them.</summary>
internal static class JumpTargets
{
    /// <param name="regionEnds">Also mark where each try block and handler ends, for passes that track stack contents.</param>
    public static bool[] Of(MethodBody body, bool regionEnds)
    {
        var code = body.Code;
        var target = new bool[code.Length + 1];
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case >= Op.Br and <= Op.BltUn: target[ins.A] = true; break;
                case Op.Leave: target[((LeavePlan)ins.R!).Target] = true; break;
                case Op.Switch: foreach (int t in (int[])ins.R!) target[t] = true; break;
                // A span member's register form: a length test taken with it (RegisterForm.SpanMember), where it goes on (SpanForms.Thread).
                case Op.SpanLengthR or Op.SpanSliceR or Op.SpanCharsR or Op.SpanItemR when ins.R is SpanOperands f:
                    if (f.Branch > 0) target[f.Target] = true;
                    if (f.Threaded) target[f.Next] = true;
                    break;
            }
        }
        foreach (var c in body.Clauses)
        {
            target[c.TryStart] = target[c.HandlerStart] = true;
            if (regionEnds)
            {
                if (c.TryEnd < target.Length) target[c.TryEnd] = true;
                if (c.HandlerEnd < target.Length) target[c.HandlerEnd] = true;
            }
            if (c.FilterStart >= 0) target[c.FilterStart] = true;
        }
        return target;
    }
}
