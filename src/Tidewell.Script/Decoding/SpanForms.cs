namespace Tidewell.Script;

/// <summary>What a <see cref="Op.SpanChars"/> instruction does with its char span.</summary>
internal static class SpanCharsCode
{
    public const int IndexOf = 0, LastIndexOf = 1, ParseInt32 = 2, ParseInt32WithProvider = 3;

    /// <summary>What the routine returns when the host call must run instead (no int result is this).</summary>
    public const long CallInstead = long.MinValue;

    /// <summary>The stack slots the member takes, the span first.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Args(int code) => code == ParseInt32 ? 3 : 2;
}

/// <summary>
/// Calls of the commonest span members become instructions of their own, so a loop over a span costs one dispatch per
/// member instead of a host call through a redirection. Runs after the stack and register passes (which see the calls)
/// and before the trees (which then see the loads a member's register form takes over, Fuse); each instruction keeps
/// the call's index, stack effect and site. A jump straight after the call is taken with it.
/// </summary>
internal static partial class SpanForms
{
    public static void Apply(MethodBody body)
    {
        foreach (ref var ins in body.Code.AsSpan())
        {
            if (ins.Op != Op.CallHost || ins.R is not HostSite site || SpanMembers.FastForm(site) is not (Op op, int a)) continue;
            ins.Op = op;
            ins.A = a;
        }
        // B: the instruction after it, or the target of the jump that follows it (the branch of a conditional expression).
        var code = body.Code;
        for (int pc = 0; pc < code.Length; pc++)
            if (code[pc].Op is Op.SpanLength or Op.SpanItem or Op.SpanSlice or Op.SpanFrom or Op.SpanChars)
                code[pc].B = pc + 1 < code.Length && code[pc + 1].Op == Op.Br ? code[pc + 1].A : pc + 1;
        Fuse(body);
    }
}
