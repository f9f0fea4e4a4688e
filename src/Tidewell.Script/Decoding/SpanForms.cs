namespace Tidewell.Script;

/// <summary>What a <see cref="Op.SpanChars"/> instruction does with its char span.</summary>
internal static class SpanCharsCode
{
    public const int IndexOf = 0, LastIndexOf = 1, ParseInt32 = 2, ParseInt32WithProvider = 3;

    /// <summary>The stack slots the member takes, the span first.</summary>
    public static int Args(int code) => code == ParseInt32 ? 3 : 2;
}

/// <summary>
/// Calls of the commonest span members become instructions of their own, so a loop over a span costs one dispatch per
/// member instead of a host call through a redirection. Runs last: the stack and register passes have seen the calls,
/// and each instruction keeps the call's index, stack effect and site.
/// </summary>
internal static class SpanForms
{
    public static void Apply(MethodBody body)
    {
        foreach (ref var ins in body.Code.AsSpan())
        {
            if (ins.Op != Op.CallHost || ins.R is not HostSite site || SpanMembers.FastForm(site) is not (Op op, int a)) continue;
            ins.Op = op;
            ins.A = a;
        }
    }
}
