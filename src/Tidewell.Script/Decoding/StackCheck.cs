/*
 * Walks every reachable path of a method body with a worklist and records the evaluation-stack
 * height found at each instruction. Apply starts from the entry point and the exception clauses,
 * asks Effect what each instruction pops and pushes, and hands the resulting height to the
 * successors through the local function Reach. Reach stores a height on the first arrival and
 * compares it on later ones, so an instruction is processed at most once and loops end. A body
 * that breaks a rule raises ScriptRuntimeException before MaxStack and StackHeights are set.
 */
namespace Tidewell.Script;

/// <summary>
/// Verifies the evaluation-stack height at every instruction (the same height on every path, never negative) and
/// sizes the frame by the real maximum, so the loop's unchecked slot accesses stay inside the frame whatever the module claims.
/// </summary>
internal static class StackCheck
{
    public static void Apply(MethodBody body)
    {
        var code = body.Code;
        var height = new int[code.Length];
        // Zero is a real height, so -1 marks an instruction that no path has reached yet.
        Array.Fill(height, -1);
        var work = new Stack<int>();
        void Reach(int pc, int h)
        {
            // An empty body fails here too, because the first call asks for instruction 0.
            if (pc >= code.Length) throw new ScriptRuntimeException($"{body.Method}: the body falls off its end");
            if (height[pc] == -1)
            {
                height[pc] = h;
                work.Push(pc);
            }
            else if (height[pc] != h) throw new ScriptRuntimeException($"{body.Method}: the stack height at instruction {pc} differs between paths ({height[pc]} and {h})");
        }

        Reach(0, 0);
        foreach (var c in body.Clauses)
        {
            // A catch or filter handler starts with the exception on its stack, so its height is
            // 1; the other kinds start empty.
            Reach(c.HandlerStart, c.Kind is ClauseKind.Catch or ClauseKind.Filter ? 1 : 0);
            if (c.FilterStart >= 0) Reach(c.FilterStart, 1);
        }
        int max = 0;
        while (work.Count > 0)
        {
            int pc = work.Pop();
            ref var ins = ref code[pc];
            var (pop, push) = Effect(ref ins, body);
            int h = height[pc] - pop;
            if (h < 0) throw new ScriptRuntimeException($"{body.Method}: instruction {pc} ({ins.Op}) pops an empty stack");
            h += push;
            // The height on entry counts as well: a catch handler that opens with Pop goes from 1
            // to 0, and only its entry height shows that it needs a slot.
            max = Math.Max(max, Math.Max(h, height[pc]));
            switch (ins.Op)
            {
                case Op.Br: Reach(ins.A, h); break;
                case >= Op.Brtrue and <= Op.BltUn: Reach(ins.A, h); Reach(pc + 1, h); break;
                case Op.Switch:
                    foreach (int t in (int[])ins.R!) Reach(t, h);
                    Reach(pc + 1, h);
                    break;
                // Leave drops whatever is on the stack, so the target is reached with 0 and not
                // with h.
                case Op.Leave: Reach(((LeavePlan)ins.R!).Target, 0); break;
                case Op.Ret: case Op.Throw: case Op.Rethrow: case Op.Endfinally: case Op.Endfilter: case Op.Fail: break;
                default: Reach(pc + 1, h); break;
            }
        }
        body.MaxStack = max;
        // Instructions that no path reaches keep -1 here.
        body.StackHeights = height;
    }

    internal static (int Pop, int Push) Effect(ref Instr ins, MethodBody body)
    {
        switch (ins.Op)
        {
            case Op.Nop: case Op.Br: case Op.Leave: case Op.Endfinally: case Op.Rethrow: case Op.Fail:
                return (0, 0);
            case Op.LdVar: case Op.LdVarA: case Op.LdcI4: case Op.LdcI8: case Op.LdcR4: case Op.LdcR8: case Op.Ldnull: case Op.Ldstr:
            case Op.Ldsfld: case Op.Ldsflda: case Op.LdsfldHost: case Op.LdsfldaHost: case Op.Ldftn: case Op.Ldtoken: case Op.Sizeof:
                return (0, 1);
            case Op.Dup: return (1, 2);
            case Op.StVar: case Op.Pop: case Op.Brtrue: case Op.Brfalse: case Op.Switch: case Op.Stsfld: case Op.StsfldHost:
            case Op.Throw: case Op.Endfilter: case Op.Initobj:
                return (1, 0);
            case >= Op.Beq and <= Op.BltUn: return (2, 0);
            case >= Op.Add and <= Op.Xor: case >= Op.Shl and <= Op.ShrUn: case >= Op.AddOvf and <= Op.CltUn:
                return (2, 1);
            case Op.Neg: case Op.Not: case Op.Conv: case Op.ConvOvf: case Op.ConvOvfUn: case Op.Ckfinite:
            case Op.Ldfld: case Op.Ldflda: case Op.LdfldHost: case Op.LdfldaHost: case Op.Ldlen: case Op.Newarr:
            case Op.Box: case Op.UnboxAny: case Op.Unbox: case Op.Castclass: case Op.Isinst: case Op.Ldobj: case Op.Ldind: case Op.Ldvirtftn:
                return (1, 1);
            case Op.Stfld: case Op.StfldHost: case Op.Stobj: case Op.Cpobj: case Op.Stind: return (2, 0);
            case Op.Ldelem: case Op.Ldelema: return (2, 1);
            case Op.Stelem: return (3, 0);
            // Only the return value is popped; values left below it are accepted.
            case Op.Ret: return (body.Returns ? 1 : 0, 0);
            case Op.Call: { var m = (ScriptMethod)ins.R!; return (m.ArgCount, m.ReturnType != null ? 1 : 0); }
            case Op.CallVirt: { var m = ((VirtualSite)ins.R!).Method; return (m.ArgCount, m.ReturnType != null ? 1 : 0); }
            // The constructed object is the result and not an operand, so the pops are
            // ParameterCount, where a call uses ArgCount.
            case Op.NewObj: return (((ScriptMethod)ins.R!).ParameterCount, 1);
            case Op.CallHost: { var h = (HostSite)ins.R!; return (h.StackArgs, h.ReturnRecord != null ? 1 : 0); }
            case Op.NewObjHost: return (((HostSite)ins.R!).StackArgs, 1);
            // B packs both counts, with the pushes in the low 8 bits: 0x201 pops 2 and pushes 1.
            case Op.SpanOp: return ((int)(ins.B >> 8), (int)(ins.B & 0xFF));
            default: throw new ScriptRuntimeException($"{body.Method}: no stack effect known for {ins.Op}");
        }
    }
}
