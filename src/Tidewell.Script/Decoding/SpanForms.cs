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
/// member instead of a host call through a redirection. Runs after the register pass, which has already given the calls
/// it could place their register forms (SpanXR, RegisterForm.SpanMember); each instruction keeps the call's index,
/// stack effect and site. A jump straight after the call is taken with it.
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
        // B: the instruction after it, or the target of the jump that follows it (the branch of a conditional expression).
        var code = body.Code;
        for (int pc = 0; pc < code.Length; pc++)
            if (code[pc].Op is Op.SpanLength or Op.SpanItem or Op.SpanSlice or Op.SpanFrom or Op.SpanChars)
                code[pc].B = pc + 1 < code.Length && code[pc + 1].Op == Op.Br ? code[pc + 1].A : pc + 1;
    }

    /// <summary>
    /// Where each register-form span member goes on: after it, or, where its group ends at a jump, the jump's target; and
    /// where that target stores the result in a variable (`var item = comma &lt; 0 ? rest : rest[..comma]`), the form
    /// writes the variable itself and goes on after the store. The store must be the stloc that pops the result (its
    /// instruction's index shows one value popped), and keeps its index for the other way in.
    /// </summary>
    public static void Thread(MethodBody body)
    {
        var code = body.Code;
        var heights = body.StackHeights;
        int evalBase = body.ArgCount + body.LocalCount;
        for (int p = 0; p < code.Length; p++)
        {
            ref var ins = ref code[p];
            if (ins.Op is not (Op.SpanLengthR or Op.SpanSliceR or Op.SpanCharsR or Op.SpanItemR or Op.ListMemberR) || ins.R is not MemberOperands f) continue;
            int next = p + ins.Step;
            f.Next = next;
            if (f.Branch != 0 || next >= code.Length || code[next].Op != Op.Br || heights.Length != code.Length) continue;
            next = code[next].A;
            f.Next = next;
            f.Threaded = true;
            int result = ins.X;
            bool reference = ins.Op == Op.SpanSliceR || ins.Op == Op.SpanItemR && (!f.Loads || f.Load == ConvCode.Ref)
                || ins.Op == Op.ListMemberR && ListMembers.ResultKind(f.Site, f.Member) == RegisterForm.K.Ref;
            if (result < evalBase || next + 1 >= code.Length || heights[next] != result - evalBase + 1 || heights[next + 1] != result - evalBase) continue;
            if (code[next] is not { Step: > 0 } store || store.Y != result || store.X >= evalBase || !(store.Op == Op.MovS || store.Op == Op.MovP && !reference)) continue;
            ins.A = (ins.A & ~0xFFFF) | store.X;
            ins.Sp = store.Sp;
            f.Next = next + store.Step;
        }
    }

    /// <summary>The element reads a register-form `s[i]` makes itself (SpanItemR); others read through the pointer.</summary>
    public static bool ElementRead(ConvCode code) => code is ConvCode.I1 or ConvCode.U1 or ConvCode.I2 or ConvCode.U2 or ConvCode.I4 or ConvCode.U4
        or ConvCode.I8 or ConvCode.R4 or ConvCode.R8 or ConvCode.Ref;
}
