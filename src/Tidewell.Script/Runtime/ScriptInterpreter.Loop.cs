namespace Tidewell.Script;

/// <summary>The dispatch loop: one switch over the decoded opcode. Int32 fast paths inline, the rest in helpers.</summary>
public sealed partial class ScriptInterpreter
{
    private void Loop(int stopDepth)
    {
        MethodBody body = Frames[Depth].Body;
        Instr[] code = body.Code;
        int pc = Frames[Depth].Pc;
        int sp = Frames[Depth].Sp;
        int bp = Frames[Depth].Base;
        Slot[] s = S;
        object?[] o = O;
        try
        {
            while (true)
            {
                ref Instr ins = ref code[pc];
                switch (ins.Op)
                {
                    case Op.Nop:
                        pc++;
                        break;
                    case Op.LdVar:
                    {
                        int src = bp + ins.A;
                        s[sp] = s[src];
                        if (s[src].Kind >= SlotKind.Object) o[sp] = ins.B != 0 ? ValueCopy.Of(o[src]) : o[src];
                        sp++;
                        pc++;
                        break;
                    }
                    case Op.StVar:
                    {
                        int dst = bp + ins.A;
                        sp--;
                        s[dst] = s[sp];
                        if (s[sp].Kind >= SlotKind.Object) o[dst] = o[sp];
                        pc++;
                        break;
                    }
                    case Op.LdVarA:
                        s[sp].Kind = SlotKind.StackRef;
                        s[sp].Bits = bp + ins.A;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcI4:
                        s[sp].Kind = SlotKind.I4;
                        s[sp].Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcI8:
                        s[sp].Kind = SlotKind.I8;
                        s[sp].Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcR4:
                        s[sp].Kind = SlotKind.R4;
                        s[sp].Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.LdcR8:
                        s[sp].Kind = SlotKind.R8;
                        s[sp].Bits = ins.B;
                        sp++;
                        pc++;
                        break;
                    case Op.Ldnull:
                        s[sp] = Slot.Obj;
                        o[sp] = null;
                        sp++;
                        pc++;
                        break;
                    case Op.Ldstr:
                        s[sp] = Slot.Obj;
                        o[sp] = ins.R;
                        sp++;
                        pc++;
                        break;
                    case Op.Dup:
                        s[sp] = s[sp - 1];
                        o[sp] = o[sp - 1];
                        sp++;
                        pc++;
                        break;
                    case Op.Pop:
                        sp--;
                        pc++;
                        break;

                    case Op.Br:
                        pc = ins.A;
                        break;
                    case Op.Brtrue:
                        sp--;
                        pc = (s[sp].Kind == SlotKind.Object ? o[sp] != null : s[sp].Bits != 0) ? ins.A : pc + 1;
                        break;
                    case Op.Brfalse:
                        sp--;
                        pc = (s[sp].Kind == SlotKind.Object ? o[sp] == null : s[sp].Bits == 0) ? ins.A : pc + 1;
                        break;
                    case Op.Beq:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits == s[sp + 1].Bits : Arith.Equal(s[sp], s[sp + 1], o[sp], o[sp + 1])) ? ins.A : pc + 1;
                        break;
                    case Op.Bne:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits != s[sp + 1].Bits : !Arith.Equal(s[sp], s[sp + 1], o[sp], o[sp + 1])) ? ins.A : pc + 1;
                        break;
                    case Op.Blt:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits < s[sp + 1].Bits : Ordered(Arith.Compare(s[sp], s[sp + 1], o[sp], o[sp + 1], false), -1)) ? ins.A : pc + 1;
                        break;
                    case Op.Ble:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits <= s[sp + 1].Bits : Ordered(Arith.Compare(s[sp], s[sp + 1], o[sp], o[sp + 1], false), 0)) ? ins.A : pc + 1;
                        break;
                    case Op.Bgt:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits > s[sp + 1].Bits : Ordered(Arith.Compare(s[sp + 1], s[sp], o[sp + 1], o[sp], false), -1)) ? ins.A : pc + 1;
                        break;
                    case Op.Bge:
                        sp -= 2;
                        pc = (s[sp].Kind <= SlotKind.I8 && s[sp + 1].Kind <= SlotKind.I8 ? s[sp].Bits >= s[sp + 1].Bits : Ordered(Arith.Compare(s[sp + 1], s[sp], o[sp + 1], o[sp], false), 0)) ? ins.A : pc + 1;
                        break;
                    case Op.BltUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(s[sp], s[sp + 1], o[sp], o[sp + 1], true), -1) ? ins.A : pc + 1;
                        break;
                    case Op.BleUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(s[sp], s[sp + 1], o[sp], o[sp + 1], true), 0) ? ins.A : pc + 1;
                        break;
                    case Op.BgtUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(s[sp + 1], s[sp], o[sp + 1], o[sp], true), -1) ? ins.A : pc + 1;
                        break;
                    case Op.BgeUn:
                        sp -= 2;
                        pc = Unordered(Arith.Compare(s[sp + 1], s[sp], o[sp + 1], o[sp], true), 0) ? ins.A : pc + 1;
                        break;
                    case Op.Switch:
                    {
                        sp--;
                        var targets = (int[])ins.R!;
                        uint v = (uint)s[sp].Bits;
                        pc = v < (uint)targets.Length ? targets[v] : pc + 1;
                        break;
                    }

                    case Op.Add:
                        sp--;
                        if (s[sp - 1].Kind == SlotKind.I4 && s[sp].Kind == SlotKind.I4) s[sp - 1].Bits = (int)s[sp - 1].Bits + (int)s[sp].Bits;
                        else AddGeneral(sp - 1);
                        pc++;
                        break;
                    case Op.Sub:
                        sp--;
                        if (s[sp - 1].Kind == SlotKind.I4 && s[sp].Kind == SlotKind.I4) s[sp - 1].Bits = (int)s[sp - 1].Bits - (int)s[sp].Bits;
                        else Arith.Binary(Op.Sub, ref s[sp - 1], s[sp]);
                        pc++;
                        break;
                    case Op.Mul:
                        sp--;
                        if (s[sp - 1].Kind == SlotKind.I4 && s[sp].Kind == SlotKind.I4) s[sp - 1].Bits = (int)s[sp - 1].Bits * (int)s[sp].Bits;
                        else Arith.Binary(Op.Mul, ref s[sp - 1], s[sp]);
                        pc++;
                        break;
                    case Op.Div: case Op.DivUn: case Op.Rem: case Op.RemUn: case Op.And: case Op.Or: case Op.Xor:
                    case Op.AddOvf: case Op.AddOvfUn: case Op.SubOvf: case Op.SubOvfUn: case Op.MulOvf: case Op.MulOvfUn:
                        sp--;
                        Arith.Binary(ins.Op, ref s[sp - 1], s[sp]);
                        pc++;
                        break;
                    case Op.Shl: case Op.Shr: case Op.ShrUn:
                        sp--;
                        Arith.Shift(ins.Op, ref s[sp - 1], s[sp]);
                        pc++;
                        break;
                    case Op.Neg:
                        Arith.Neg(ref s[sp - 1]);
                        pc++;
                        break;
                    case Op.Not:
                        Arith.Not(ref s[sp - 1]);
                        pc++;
                        break;
                    case Op.Ceq:
                    {
                        sp--;
                        bool r = Arith.Equal(s[sp - 1], s[sp], o[sp - 1], o[sp]);
                        s[sp - 1].Kind = SlotKind.I4;
                        s[sp - 1].Bits = r ? 1 : 0;
                        pc++;
                        break;
                    }
                    case Op.Cgt: case Op.CgtUn: case Op.Clt: case Op.CltUn:
                    {
                        sp--;
                        int c = Arith.Compare(s[sp - 1], s[sp], o[sp - 1], o[sp], ins.Op is Op.CgtUn or Op.CltUn);
                        bool r = ins.Op switch
                        {
                            Op.Cgt => c != Arith.Unordered && c > 0,
                            Op.Clt => c != Arith.Unordered && c < 0,
                            Op.CgtUn => c == Arith.Unordered || c > 0,
                            _ => c == Arith.Unordered || c < 0,
                        };
                        s[sp - 1].Kind = SlotKind.I4;
                        s[sp - 1].Bits = r ? 1 : 0;
                        pc++;
                        break;
                    }
                    case Op.Conv:
                        Arith.Convert(ref s[sp - 1], (ConvCode)ins.A, false, false);
                        pc++;
                        break;
                    case Op.ConvOvf:
                        Arith.Convert(ref s[sp - 1], (ConvCode)ins.A, true, false);
                        pc++;
                        break;
                    case Op.ConvOvfUn:
                        Arith.Convert(ref s[sp - 1], (ConvCode)ins.A, true, true);
                        pc++;
                        break;
                    case Op.Ckfinite:
                        if (!double.IsFinite(s[sp - 1].R8)) throw new ArithmeticException("the value is not a finite number");
                        pc++;
                        break;

                    case Op.Call:
                    {
                        var m = (ScriptMethod)ins.R!;
                        var mb = m.Body;
                        if (mb == null || m.InitType != null)
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            mb = Prepare(m);
                            s = S;
                            o = O;
                        }
                        int nb = sp - mb.ArgCount;
                        if (ins.B != 0 && s[nb].Kind == SlotKind.Object && o[nb] == null) throw new NullReferenceException($"{m} called on null");
                        Frames[Depth].Pc = pc;
                        EnterFrame(m, mb, nb);
                        s = S;
                        o = O;
                        body = mb;
                        code = mb.Code;
                        bp = nb;
                        sp = nb + mb.ArgCount + mb.LocalCount;
                        pc = 0;
                        break;
                    }
                    case Op.CallVirt:
                    {
                        var site = (VirtualSite)ins.R!;
                        int tb = sp - site.Method.ArgCount;
                        if (s[tb].Kind != SlotKind.Object) DerefThis(tb, site.Constrained);
                        var self = o[tb] ?? throw new NullReferenceException($"{site.Method} called on null");
                        ScriptMethod? target;
                        if (self is HotFixInstance hi)
                        {
                            if (ReferenceEquals(hi.Type, site.CachedType)) target = site.CachedTarget;
                            else
                            {
                                target = hi.Type.ResolveVirtual(site.Method) ?? throw new ScriptRuntimeException($"no implementation of {site.Method} in {hi.Type.FullName}");
                                site.CachedType = hi.Type;
                                site.CachedTarget = target;
                            }
                        }
                        else target = site.Method;
                        if (!target!.IsInterpreted)
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            sp = CallHostMethod(Domain.SiteFor(target), sp);
                            s = S;
                            o = O;
                            pc++;
                            break;
                        }
                        var mb = target.Body;
                        if (mb == null)
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            mb = Prepare(target);
                            s = S;
                            o = O;
                        }
                        Frames[Depth].Pc = pc;
                        EnterFrame(target, mb, tb);
                        s = S;
                        o = O;
                        body = mb;
                        code = mb.Code;
                        bp = tb;
                        sp = tb + mb.ArgCount + mb.LocalCount;
                        pc = 0;
                        break;
                    }
                    case Op.NewObj:
                    {
                        var ctor = (ScriptMethod)ins.R!;
                        var mb = ctor.Body;
                        if (mb == null || ctor.InitType != null)
                        {
                            SaveState(pc, sp);
                            Top = sp;
                            mb = Prepare(ctor);
                            s = S;
                            o = O;
                        }
                        var instance = new HotFixInstance(ctor.DeclaringType);
                        // Shift the arguments up one slot: `this` goes first and stays there as the result.
                        int nb = sp - ctor.ParameterCount;
                        if (sp + 1 + mb.FrameSize > s.Length) { EnsureStack(sp + 1 + mb.FrameSize); s = S; o = O; }
                        for (int i = sp - 1; i >= nb; i--)
                        {
                            s[i + 1] = s[i];
                            o[i + 1] = o[i];
                        }
                        s[nb] = Slot.Obj;
                        o[nb] = instance;
                        Frames[Depth].Pc = pc;
                        EnterFrame(ctor, mb, nb);
                        s = S;
                        o = O;
                        body = mb;
                        code = mb.Code;
                        bp = nb;
                        sp = bp + mb.ArgCount + mb.LocalCount;
                        pc = 0;
                        break;
                    }
                    case Op.CallHost:
                    case Op.NewObjHost:
                    {
                        var site = (HostSite)ins.R!;
                        SaveState(pc, sp);
                        Top = sp;
                        if (site.IsDelegateInvoke && TryEnterDelegate(site, sp, out int nsp))
                        {
                            var f = Frames[Depth];
                            s = S;
                            o = O;
                            body = f.Body;
                            code = body.Code;
                            bp = f.Base;
                            sp = nsp;
                            pc = 0;
                            break;
                        }
                        int tb = sp - site.StackArgs;
                        if (site.HasThis && !site.IsNewObj && s[tb].Kind == SlotKind.Object && o[tb] is HotFixInstance hi && site.Virtual)
                        {
                            var target = hi.Type.ResolveVirtual(site.Method);
                            if (target is { IsInterpreted: true })
                            {
                                var mb = target.Body ?? Prepare(target);
                                Frames[Depth].Pc = pc;
                                EnterFrame(target, mb, tb);
                                s = S;
                                o = O;
                                body = mb;
                                code = mb.Code;
                                bp = tb;
                                sp = tb + mb.ArgCount + mb.LocalCount;
                                pc = 0;
                                break;
                            }
                        }
                        sp = CallHostMethod(site, sp);
                        s = S;
                        o = O;
                        pc++;
                        break;
                    }
                    case Op.Ret:
                    {
                        int d = Depth;
                        bool returns = body.Returns;
                        if (returns)
                        {
                            s[bp] = s[sp - 1];
                            if (s[sp - 1].Kind >= SlotKind.Object) o[bp] = o[sp - 1];
                        }
                        if (conts.Count > 0) DropContinuations(d);
                        Depth = d - 1;
                        if (d == stopDepth) return;
                        ref Frame cf = ref Frames[d - 1];
                        body = cf.Body;
                        code = body.Code;
                        int resultAt = bp;
                        pc = cf.Pc + 1;
                        bp = cf.Base;
                        if (body.Code[cf.Pc].Op == Op.NewObj)
                        {
                            // A constructor called by newobj leaves its `this`, the new instance, as the result.
                            sp = resultAt + 1;
                            break;
                        }
                        sp = resultAt + (returns ? 1 : 0);
                        break;
                    }

                    case Op.Ldfld:
                    {
                        var f = (ScriptField)ins.R!;
                        var store = s[sp - 1].Kind == SlotKind.Object ? o[sp - 1] as FieldStore ?? NullStore(o[sp - 1], f) : DerefStore(sp - 1);
                        s[sp - 1] = store.Slots[f.Index];
                        if (s[sp - 1].Kind >= SlotKind.Object) o[sp - 1] = ins.B != 0 ? ValueCopy.Of(store.Objects[f.Index]) : store.Objects[f.Index];
                        pc++;
                        break;
                    }
                    case Op.Stfld:
                    {
                        var f = (ScriptField)ins.R!;
                        sp -= 2;
                        var store = s[sp].Kind == SlotKind.Object ? o[sp] as FieldStore ?? NullStore(o[sp], f) : DerefStore(sp);
                        store.Slots[f.Index] = s[sp + 1];
                        if (s[sp + 1].Kind >= SlotKind.Object) store.Objects[f.Index] = o[sp + 1];
                        pc++;
                        break;
                    }
                    case Op.Ldflda:
                    {
                        var f = (ScriptField)ins.R!;
                        var store = s[sp - 1].Kind == SlotKind.Object ? o[sp - 1] as FieldStore ?? NullStore(o[sp - 1], f) : DerefStore(sp - 1);
                        s[sp - 1].Kind = SlotKind.FieldRef;
                        s[sp - 1].Bits = f.Index;
                        o[sp - 1] = store;
                        pc++;
                        break;
                    }
                    case Op.Ldsfld:
                    {
                        var f = (ScriptField)ins.R!;
                        var t = f.DeclaringType;
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; o = O; }
                        var store = t.StaticStore;
                        s[sp] = store.Slots[f.Index];
                        if (s[sp].Kind >= SlotKind.Object) o[sp] = ins.B != 0 ? ValueCopy.Of(store.Objects[f.Index]) : store.Objects[f.Index];
                        sp++;
                        pc++;
                        break;
                    }
                    case Op.Stsfld:
                    {
                        var f = (ScriptField)ins.R!;
                        var t = f.DeclaringType;
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; o = O; }
                        var store = t.StaticStore;
                        sp--;
                        store.Slots[f.Index] = s[sp];
                        if (s[sp].Kind >= SlotKind.Object) store.Objects[f.Index] = o[sp];
                        pc++;
                        break;
                    }
                    case Op.Ldsflda:
                    {
                        var f = (ScriptField)ins.R!;
                        var t = f.DeclaringType;
                        if (t.InitState != 2) { SaveState(pc, sp); Top = sp; EnsureInitialized(t); s = S; o = O; }
                        s[sp].Kind = SlotKind.FieldRef;
                        s[sp].Bits = f.Index;
                        o[sp] = t.StaticStore;
                        sp++;
                        pc++;
                        break;
                    }

                    case Op.Leave:
                        sp = Frames[Depth].EvalBase;
                        pc = Leave((LeavePlan)ins.R!, pc);
                        break;
                    case Op.Endfinally:
                        SaveState(pc, sp);
                        pc = EndFinally();
                        sp = Frames[Depth].EvalBase;
                        break;
                    case Op.Throw:
                        sp--;
                        SaveState(pc, sp);
                        throw Throwable(o[sp], fresh: true);
                    case Op.Rethrow:
                        SaveState(pc, sp);
                        throw Rethrowable(pc);
                    case Op.Endfilter:
                    {
                        sp--;
                        SaveState(pc, sp);
                        bool accept = s[sp].Bits != 0;
                        pc = EndFilter(accept);
                        sp = Frames[Depth].Sp;
                        break;
                    }

                    case Op.Fail:
                        throw new ScriptRuntimeException((string)ins.R!);

                    default:
                        SaveState(pc, sp);
                        Top = sp;
                        sp = Slow(ref ins, sp, pc);
                        s = S;
                        o = O;
                        pc++;
                        break;
                }
            }
        }
        catch (Exception) when (SaveState(pc, sp))
        {
        }
    }

    private static bool Ordered(int c, int bound) => c != Arith.Unordered && (bound < 0 ? c < 0 : c <= 0);
    private static bool Unordered(int c, int bound) => c == Arith.Unordered || (bound < 0 ? c < 0 : c <= 0);

    private void AddGeneral(int at) => Arith.Binary(Op.Add, ref S[at], S[at + 1]);

    private static FieldStore NullStore(object? value, ScriptField f)
    {
        if (value == null) throw new NullReferenceException($"field {f} read or written on null");
        if (value is IHotFixLinked { Instance: { } linked }) return linked;
        throw new InvalidCastException($"field {f} used on a {value.GetType().FullName}");
    }
}
