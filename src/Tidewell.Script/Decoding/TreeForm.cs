using Tidewell.Script.Trees;
using K = Tidewell.Script.RegisterForm.K;

namespace Tidewell.Script;

/// <summary>
/// Turns straight runs of register forms into statement trees (Runtime/Trees): a temp written once and read once
/// inside the run becomes part of the expression that reads it, so a statement such as `sum += (i * 7) ^ (i >> 3)`
/// is one store of one tree, and the whole run is one dispatch of the loop. Evaluation keeps the stack code's order:
/// a tree is evaluated where its value is used, and anything that can throw or reads memory is evaluated before a
/// later statement writes a variable, a field or an element, or before anything else that can throw.
/// </summary>
internal static class TreeForm
{
    public static void Apply(MethodBody body)
    {
        var code = body.Code;
        if (!Array.Exists(code, i => i.Step > 0)) return;
        var targets = JumpTargets.Of(body, regionEnds: true);
        int evalBase = body.ArgCount + body.LocalCount;
        var singles = new List<(int Pc, Instr Original)>();
        for (int p = 0; p < code.Length; p++)
        {
            if (!Supported(code[p])) continue;
            var run = new List<int> { p };
            int at = p;
            while (!IsBranch(code[at].Op))
            {
                int next = at + code[at].Step;
                if (next >= code.Length || targets[next] || !Supported(code[next])) break;
                run.Add(next);
                at = next;
            }
            TreeBlock? block;
            try
            {
                block = new Builder(body, evalBase, run).Build();
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidCastException or ArgumentException or IndexOutOfRangeException)
            {
                block = null; // a shape the builder does not expect: the run keeps its register forms
            }
            if (block == null) continue;
            if (run.Count == 1) singles.Add((p, code[p]));
            code[p] = new Instr { Op = Op.Tree, R = block, Sp = code[at].Sp, Step = code[p].Step };
            p = at;
        }
        var entered = new HashSet<TreeBlock>();
        foreach (var ins in code)
            if (ins.Op == Op.Tree && ins.R is TreeBlock b)
            {
                b.TargetBlock = BlockAt(code, b.Target);
                b.NextBlock = BlockAt(code, b.Next);
                if (b.TargetBlock != null) entered.Add(b.TargetBlock);
                if (b.NextBlock != null) entered.Add(b.NextBlock);
            }
        // A lone instruction is worth a block only where it hands over to, or is reached from, another block: alone,
        // the block would cost more than the register form it replaces.
        foreach (var (pc, original) in singles)
        {
            var b = (TreeBlock)code[pc].R!;
            if (b.TargetBlock == null && b.NextBlock == null && !entered.Contains(b)) code[pc] = original;
        }
    }

    private static TreeBlock? BlockAt(Instr[] code, int pc) => (uint)pc < (uint)code.Length && code[pc].Op == Op.Tree ? code[pc].R as TreeBlock : null;

    private static bool IsBranch(Op op) => op is >= Op.BltI4 and <= Op.BrfalseRef or Op.BltI4Len or Op.IncBltI4 or Op.IncBltI4C or Op.IncBltI4Len
        or Op.BrAndI4C or Op.BrNotAndI4C;

    private static bool Supported(in Instr ins) => ins.Step > 0 && ins.Op switch
    {
        >= Op.AddI4 and <= Op.DivR8C => ins.Op is not (Op.OpI4 or Op.OpI4C or Op.OpI8 or Op.OpI8C) || (Op)(ins.B >> 32) is Op.Or or Op.Xor or Op.And or Op.Shl or Op.Shr or Op.ShrUn,
        >= Op.BltI4 and <= Op.BrfalseRef => true,
        Op.CmpI4 or Op.CmpI4C or Op.CmpF => true,
        >= Op.ConvI4I8 and <= Op.ConvR8R4 => true,
        Op.ConvFI4 or Op.ConvI4R4 or Op.MovP or Op.MovS or Op.LdcS => true,
        Op.LdfldS or Op.StfldS => ins.R is ScriptField f && Known(RegisterForm.KindOf(f.FieldType)),
        Op.LdelemS or Op.StelemS => Known((K)(ins.B >> 32)),
        Op.LdlenS or Op.LdlenI4S => true,
        Op.BltI4Len or Op.IncBltI4 or Op.IncBltI4C or Op.IncBltI4Len or Op.BrAndI4C or Op.BrNotAndI4C => true,
        Op.AddI8I4 or Op.SubI8I4 => true,
        Op.AddFldR4 or Op.SubFldR4 or Op.AddFldI4 or Op.AddFldI4C => true,
        _ => false,
    };

    private static bool Known(K k) => k is K.I4 or K.I8 or K.R4 or K.R8 or K.Ref;

    /// <summary>A value computed but not yet stored: its tree waits for the one instruction that reads it.</summary>
    private sealed class Pending
    {
        public int Slot;
        public K Kind;
        public object? Node;
        /// <summary>A copy of another slot whose kind is not known here (MovP, MovS): the reader's kind decides.</summary>
        public int Alias = -1;
        /// <summary>LdcS: a constant with its slot kind, stored as the register form stores it.</summary>
        public SlotKind? ConstKind;
        public long ConstBits;
        public List<int> Reads = [];
        public bool Throws;
    }

    private sealed class Builder(MethodBody body, int evalBase, List<int> run)
    {
        private readonly Instr[] code = body.Code;
        private readonly List<Pending> pending = [];
        private readonly List<Statement> statements = [];
        private readonly bool[] inlinable = new bool[run.Count];
        // What the instruction being built reads and whether anything it takes in can throw.
        private List<int> reads = [];
        private bool throws;

        public TreeBlock? Build()
        {
            ScanUses();
            Condition? branch = null;
            int target = 0;
            for (int j = 0; j < run.Count; j++)
            {
                reads = [];
                throws = false;
                ref var ins = ref code[run[j]];
                if (IsBranch(ins.Op))
                {
                    branch = Branch(ref ins, run[j]);
                    target = ins.A;
                }
                else Step(ref ins, run[j], j);
            }
            FlushAll();
            int last = run[^1];
            return new TreeBlock([.. statements], branch, target, last + code[last].Step, code[last].Sp);
        }

        /// <summary>Which temps are written once and read once inside the run, and not read after it.</summary>
        private void ScanUses()
        {
            int endSp = code[run[^1]].Sp;
            var r = new List<int>();
            for (int j = 0; j < run.Count; j++)
            {
                int w = Access(code[run[j]], r);
                if (w < evalBase) continue;
                int uses = 0;
                bool rewritten = false;
                for (int k = j + 1; k < run.Count && !rewritten; k++)
                {
                    int wk = Access(code[run[k]], r);
                    foreach (int x in r) if (x == w) uses++;
                    rewritten = wk == w;
                }
                inlinable[j] = uses == 1 && (rewritten || w >= endSp);
            }
        }

        /// <summary>The slots an instruction reads (into <paramref name="r"/>) and the slot it writes (-1 for none).</summary>
        private static int Access(in Instr ins, List<int> r)
        {
            r.Clear();
            switch (ins.Op)
            {
                case >= Op.AddI4 and <= Op.ShrI4: case Op.OpI4: case >= Op.AddI8 and <= Op.MulI8: case Op.OpI8:
                case Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8:
                case Op.CmpI4 or Op.CmpF or Op.AddI8I4 or Op.SubI8I4:
                    r.Add(ins.Y); r.Add(ins.B0); return ins.X;
                case >= Op.AddI4C and <= Op.ShrI4C: case Op.OpI4C: case >= Op.AddI8C and <= Op.MulI8C: case Op.OpI8C:
                case Op.AddR4C or Op.SubR4C or Op.MulR4C or Op.DivR4C or Op.AddR8C or Op.SubR8C or Op.MulR8C or Op.DivR8C:
                case Op.CmpI4C: case >= Op.ConvI4I8 and <= Op.ConvR8R4: case Op.ConvFI4 or Op.ConvI4R4 or Op.MovP or Op.MovS:
                case Op.LdfldS or Op.LdlenS or Op.LdlenI4S:
                    r.Add(ins.Y); return ins.X;
                case Op.LdcS:
                    return ins.X;
                case Op.LdelemS:
                    r.Add(ins.Y); r.Add(ins.B0); return ins.X;
                case Op.StfldS:
                    r.Add(ins.X); r.Add(ins.Y); return -1;
                case Op.StelemS:
                    r.Add(ins.X); r.Add(ins.Y); r.Add(ins.B0); return -1;
                case Op.AddFldR4 or Op.SubFldR4 or Op.AddFldI4:
                    r.Add(ins.X); r.Add(ins.Y); return -1;
                case Op.AddFldI4C:
                    r.Add(ins.X); return -1;
                case Op.BrtrueI4 or Op.BrfalseI4 or Op.BrtrueRef or Op.BrfalseRef:
                    r.Add((int)ins.B); return -1;
                case >= Op.BltI4C and <= Op.BneI4C: case Op.BrI8C: case Op.BrAndI4C or Op.BrNotAndI4C:
                    r.Add(ins.B0); return -1;
                case >= Op.BltI4 and <= Op.BneI4: case Op.BrI4Un or Op.BrI8: case >= Op.BltF and <= Op.BgeFUn: case Op.BltI4Len:
                    r.Add(ins.B0); r.Add(ins.B1); return -1;
                case Op.IncBltI4 or Op.IncBltI4Len:
                    r.Add(ins.B0); r.Add(ins.B1); return ins.B0;
                case Op.IncBltI4C:
                    r.Add(ins.B0); return ins.B0;
                default:
                    throw new InvalidOperationException($"{ins.Op} has no tree form");
            }
        }

        // ---- operands ----

        /// <summary>The value of <paramref name="slot"/> as a node of <paramref name="kind"/>: its pending tree, or a load.</summary>
        private object Use(int slot, K kind, bool leafOnly = false)
        {
            int i = pending.FindIndex(p => p.Slot == slot);
            if (i >= 0)
            {
                var p = pending[i];
                if (leafOnly || (p.Node != null && p.Kind != kind && !(p.Kind == K.R4 && kind == K.R8)))
                    Flush(i);
                else
                {
                    pending.RemoveAt(i);
                    reads.AddRange(p.Reads);
                    throws |= p.Throws;
                    if (p.Alias >= 0) return Leaf(p.Alias, kind);
                    if (p.ConstKind is { } ck) return ConstOf(kind, ck, p.ConstBits);
                    if (p.Kind == K.R4 && kind == K.R8) return new Conv<float, double, CR4R8>((Node<float>)p.Node!);
                    return p.Node!;
                }
            }
            return Leaf(slot, kind);
        }

        private object Leaf(int slot, K kind)
        {
            reads.Add(slot);
            nuint s = (nuint)slot;
            return kind switch
            {
                K.I4 => new Load<int, KI4>(s),
                K.I8 => new Load<long, KI8>(s),
                K.R4 => new Load<float, KR4>(s),
                K.R8 => new Load<double, KR8>(s),
                _ => new LoadRef(s),
            };
        }

        private static object ConstOf(K kind, SlotKind ck, long bits) => kind switch
        {
            K.I4 => new Const<int>((int)bits),
            K.I8 => new Const<long>(bits),
            K.R4 => new Const<float>((float)BitConverter.Int64BitsToDouble(bits)),
            K.R8 => new Const<double>(BitConverter.Int64BitsToDouble(bits)),
            _ when ck == SlotKind.Object => new Const<object?>(null),
            _ => throw new InvalidOperationException("a constant of an unknown kind"),
        };

        private static object Constant(K kind, long bits) => ConstOf(kind, SlotKind.I4, bits);

        private Node<int> I4(int slot) => (Node<int>)Use(slot, K.I4);
        private Node<long> I8(int slot) => (Node<long>)Use(slot, K.I8);
        private Node<object?> Ref(int slot) => (Node<object?>)Use(slot, K.Ref);

        // ---- results ----

        private void Define(int j, int dst, K kind, object node, bool canThrow)
        {
            canThrow |= throws;
            FlushReaders(dst);
            if (inlinable[j])
            {
                pending.Add(new Pending { Slot = dst, Kind = kind, Node = node, Reads = reads, Throws = canThrow });
                return;
            }
            if (dst < evalBase || canThrow) FlushThrowing();
            statements.Add(dst < evalBase && Nodes.Update((nuint)dst, node) is { } update ? update : StoreOf(dst, kind, node));
        }

        private void Effect(Statement s)
        {
            FlushThrowing();
            statements.Add(s);
        }

        private static Statement StoreOf(int dst, K kind, object node)
        {
            nuint d = (nuint)dst;
            return kind switch
            {
                K.I4 => new Store<int, KI4>(d, (Node<int>)node),
                K.I8 => new Store<long, KI8>(d, (Node<long>)node),
                K.R4 => new Store<float, KR4>(d, (Node<float>)node),
                K.R8 => new Store<double, KR8>(d, (Node<double>)node),
                _ when node is ElementLoadRefVV load => new StoreElementRefVV(d, load),
                _ => new StoreRef(d, (Node<object?>)node),
            };
        }

        /// <summary>Stores pending entry <paramref name="i"/>, after every earlier entry that can throw.</summary>
        private void Flush(int i)
        {
            var p = pending[i];
            if (p.Throws)
                for (int k = 0; k < i; k++)
                    if (pending[k].Throws)
                    {
                        Flush(k);
                        Flush(pending.IndexOf(p));
                        return;
                    }
            pending.RemoveAt(i);
            if (p.Alias >= 0) statements.Add(new CopySlot((nuint)p.Slot, (nuint)p.Alias));
            else if (p.ConstKind is { } ck) statements.Add(new SetSlot((nuint)p.Slot, ck, p.ConstBits));
            else statements.Add(StoreOf(p.Slot, p.Kind, p.Node!));
        }

        private void FlushReaders(int slot)
        {
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].Reads.Contains(slot) || pending[i].Alias == slot)
                {
                    Flush(i);
                    i = -1;
                }
        }

        private void FlushThrowing()
        {
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].Throws)
                {
                    Flush(i);
                    i = -1;
                }
        }

        private void FlushAll()
        {
            while (pending.Count > 0) Flush(0);
        }

        private Site SiteOf(in Instr ins, int pc) => new(ins.R as ScriptField, pc, ins.Sp);

        // ---- instructions ----

        private void Step(ref Instr ins, int pc, int j)
        {
            int x = ins.X;
            switch (ins.Op)
            {
                case >= Op.AddI4 and <= Op.ShrI4:
                    Define(j, x, K.I4, Nodes.BinI4(I4Op(ins.Op), I4(ins.Y), I4(ins.B0)), false); return;
                case >= Op.AddI4C and <= Op.ShrI4C:
                    Define(j, x, K.I4, Nodes.BinI4(I4Op(ins.Op - (Op.AddI4C - Op.AddI4)), I4(ins.Y), new Const<int>((int)ins.B)), false); return;
                case Op.OpI4:
                    Define(j, x, K.I4, Nodes.BinI4((Op)(ins.B >> 32), I4(ins.Y), I4(ins.B0)), false); return;
                case Op.OpI4C:
                    Define(j, x, K.I4, Nodes.BinI4((Op)(ins.B >> 32), I4(ins.Y), new Const<int>((int)ins.B)), false); return;
                case Op.AddI8 or Op.SubI8 or Op.MulI8:
                    Define(j, x, K.I8, Nodes.BinI8(ins.Op switch { Op.AddI8 => Op.Add, Op.SubI8 => Op.Sub, _ => Op.Mul }, I8(ins.Y), I8(ins.B0)), false); return;
                case Op.AddI8C or Op.SubI8C or Op.MulI8C:
                    Define(j, x, K.I8, Nodes.BinI8(ins.Op switch { Op.AddI8C => Op.Add, Op.SubI8C => Op.Sub, _ => Op.Mul }, I8(ins.Y), new Const<long>(ins.B)), false); return;
                case Op.OpI8:
                {
                    var op = (Op)(ins.B >> 32);
                    var a = I8(ins.Y);
                    // A shift's count is an int32.
                    var b = op is Op.Shl or Op.Shr or Op.ShrUn ? new Conv<int, long, CI4I8>(I4(ins.B0)) : I8(ins.B0);
                    Define(j, x, K.I8, Nodes.BinI8(op, a, b), false); return;
                }
                case Op.OpI8C:
                    Define(j, x, K.I8, Nodes.BinI8((Op)(ins.B >> 32), I8(ins.Y), new Const<long>((int)ins.B)), false); return;
                case Op.AddI8I4 or Op.SubI8I4:
                {
                    var a = I8(ins.Y);
                    var b = new Conv<int, long, CI4I8>(I4(ins.B0));
                    Define(j, x, K.I8, Nodes.BinI8(ins.Op == Op.AddI8I4 ? Op.Add : Op.Sub, a, b), false); return;
                }
                case Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4:
                    Define(j, x, K.R4, Nodes.BinR4(FloatOp(ins.Op - Op.AddR4), (Node<float>)Use(ins.Y, K.R4), (Node<float>)Use(ins.B0, K.R4)), false); return;
                case Op.AddR4C or Op.SubR4C or Op.MulR4C or Op.DivR4C:
                    Define(j, x, K.R4, Nodes.BinR4(FloatOp(ins.Op - Op.AddR4C), (Node<float>)Use(ins.Y, K.R4), new Const<float>((float)BitConverter.Int64BitsToDouble(ins.B))), false); return;
                case Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8:
                    Define(j, x, K.R8, Nodes.BinR8(FloatOp(ins.Op - Op.AddR8), (Node<double>)Use(ins.Y, K.R8), (Node<double>)Use(ins.B0, K.R8)), false); return;
                case Op.AddR8C or Op.SubR8C or Op.MulR8C or Op.DivR8C:
                    Define(j, x, K.R8, Nodes.BinR8(FloatOp(ins.Op - Op.AddR8C), (Node<double>)Use(ins.Y, K.R8), new Const<double>(BitConverter.Int64BitsToDouble(ins.B))), false); return;
                case Op.CmpI4:
                    Define(j, x, K.I4, Nodes.CmpI4((Op)(ins.B >> 32), I4(ins.Y), I4(ins.B0)), false); return;
                case Op.CmpI4C:
                    Define(j, x, K.I4, Nodes.CmpI4((Op)(ins.B >> 32), I4(ins.Y), new Const<int>((int)ins.B)), false); return;
                case Op.CmpF:
                    Define(j, x, K.I4, Nodes.CmpR8((Op)(ins.B >> 32), (Node<double>)Use(ins.Y, K.R8), (Node<double>)Use(ins.B0, K.R8)), false); return;
                case Op.ConvI4I8:
                    Define(j, x, K.I8, new Conv<int, long, CI4I8>(I4(ins.Y)), false); return;
                case Op.ConvI8I4:
                    Define(j, x, K.I4, new Conv<long, int, CI8I4>(I8(ins.Y)), false); return;
                case Op.ConvI4R8:
                    Define(j, x, K.R8, new Conv<int, double, CI4R8>(I4(ins.Y)), false); return;
                case Op.ConvR4R8:
                    Define(j, x, K.R8, Use(ins.Y, K.R8), false); return;
                case Op.ConvR8R4:
                    Define(j, x, K.R4, new Conv<double, float, CR8R4>((Node<double>)Use(ins.Y, K.R8)), false); return;
                case Op.ConvFI4:
                    Define(j, x, K.I4, new Conv<double, int, CR8I4>((Node<double>)Use(ins.Y, K.R8)), false); return;
                case Op.ConvI4R4:
                    Define(j, x, K.R4, new Conv<int, float, CI4R4>(I4(ins.Y)), false); return;
                case Op.MovP or Op.MovS:
                    Move(j, x, ins.Y); return;
                case Op.LdcS:
                    Constant(j, x, (SlotKind)ins.Y, ins.B); return;
                case Op.LdfldS:
                {
                    var f = (ScriptField)ins.R!;
                    var kind = RegisterForm.KindOf(f.FieldType);
                    Use(ins.Y, K.Ref, leafOnly: true);
                    Define(j, x, kind, Nodes.Field(kind, (nuint)ins.Y, f.Index, SiteOf(ins, pc)), true); return;
                }
                case Op.StfldS:
                {
                    var f = (ScriptField)ins.R!;
                    var kind = RegisterForm.KindOf(f.FieldType);
                    Use(ins.X, K.Ref, leafOnly: true);
                    Effect(Nodes.FieldStore(kind, (nuint)ins.X, f.Index, Use(ins.Y, kind), SiteOf(ins, pc))); return;
                }
                case Op.AddFldR4 or Op.SubFldR4:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    var y = (Node<float>)Use(ins.Y, K.R4);
                    Effect(ins.Op == Op.AddFldR4
                        ? new FieldUpdate<float, KR4, OAdd>((nuint)ins.X, f.Index, y, SiteOf(ins, pc))
                        : new FieldUpdate<float, KR4, OSub>((nuint)ins.X, f.Index, y, SiteOf(ins, pc)));
                    return;
                }
                case Op.AddFldI4:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    Effect(new FieldUpdate<int, KI4, OAdd>((nuint)ins.X, f.Index, I4(ins.Y), SiteOf(ins, pc))); return;
                }
                case Op.AddFldI4C:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    Effect(new FieldUpdate<int, KI4, OAdd>((nuint)ins.X, (int)ins.B, new Const<int>((int)(ins.B >> 32)), SiteOf(ins, pc))); return;
                }
                case Op.LdelemS:
                {
                    var kind = (K)(ins.B >> 32);
                    var arr = Ref(ins.Y);
                    var index = I4(ins.B0);
                    Define(j, x, kind, Nodes.Element(kind, arr, index, SiteOf(ins, pc)), true); return;
                }
                case Op.StelemS:
                {
                    var kind = (K)(ins.B >> 32);
                    var arr = Ref(ins.X);
                    var index = I4(ins.Y);
                    Effect(Nodes.ElementStore(kind, arr, index, Use(ins.B0, kind), SiteOf(ins, pc))); return;
                }
                case Op.LdlenS:
                    Define(j, x, K.I8, new Length64(Ref(ins.Y), SiteOf(ins, pc)), true); return;
                case Op.LdlenI4S:
                    Define(j, x, K.I4, new Length(Ref(ins.Y), SiteOf(ins, pc)), true); return;
                default:
                    throw new InvalidOperationException($"{ins.Op} has no tree form");
            }
        }

        private void Move(int j, int dst, int src)
        {
            int i = pending.FindIndex(p => p.Slot == src);
            if (i >= 0)
            {
                var p = pending[i];
                if (p.Node != null)
                {
                    Define(j, dst, p.Kind, Use(src, p.Kind), false);
                    return;
                }
                pending.RemoveAt(i);
                reads.AddRange(p.Reads);
                if (p.ConstKind is { } ck)
                {
                    Constant(j, dst, ck, p.ConstBits);
                    return;
                }
                src = p.Alias;
            }
            else reads.Add(src);
            FlushReaders(dst);
            if (inlinable[j])
            {
                pending.Add(new Pending { Slot = dst, Alias = src, Reads = reads });
                return;
            }
            if (dst < evalBase) FlushThrowing();
            statements.Add(new CopySlot((nuint)dst, (nuint)src));
        }

        private void Constant(int j, int dst, SlotKind kind, long bits)
        {
            FlushReaders(dst);
            if (inlinable[j] && kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 or SlotKind.Object)
            {
                pending.Add(new Pending { Slot = dst, ConstKind = kind, ConstBits = bits, Kind = KindOfSlot(kind) });
                return;
            }
            if (dst < evalBase) FlushThrowing();
            statements.Add(new SetSlot((nuint)dst, kind, bits));
        }

        private static K KindOfSlot(SlotKind k) => k switch
        {
            SlotKind.I4 => K.I4, SlotKind.I8 => K.I8, SlotKind.R4 => K.R4, SlotKind.R8 => K.R8, _ => K.Ref,
        };

        private Condition Branch(ref Instr ins, int pc)
        {
            Condition c;
            switch (ins.Op)
            {
                case >= Op.BltI4 and <= Op.BneI4:
                    c = Nodes.CompareI4(BranchOp(ins.Op - Op.BltI4), I4(ins.B0), I4(ins.B1)); break;
                case >= Op.BltI4C and <= Op.BneI4C:
                    c = Nodes.CompareI4(BranchOp(ins.Op - Op.BltI4C), I4(ins.B0), new Const<int>(ins.BHi)); break;
                case Op.BrI4Un:
                    c = Nodes.CompareI4((Op)(ins.B >> 32), I4(ins.B0), I4(ins.B1)); break;
                case Op.BrI8:
                    c = Nodes.CompareI8((Op)(ins.B >> 32), I8(ins.B0), I8(ins.B1)); break;
                case Op.BrI8C:
                    c = Nodes.CompareI8((Op)ins.B1, I8(ins.B0), new Const<long>(ins.BHi)); break;
                case >= Op.BltF and <= Op.BgeFUn:
                    c = Nodes.CompareR8(FloatBranch(ins.Op), (Node<double>)Use(ins.B0, K.R8), (Node<double>)Use(ins.B1, K.R8)); break;
                case Op.BrtrueI4:
                    c = new NonZero(I4((int)ins.B)); break;
                case Op.BrfalseI4:
                    c = new Zero(I4((int)ins.B)); break;
                case Op.BrtrueRef:
                    c = new NotNull(Ref((int)ins.B)); break;
                case Op.BrfalseRef:
                    c = new IsNull(Ref((int)ins.B)); break;
                case Op.BrAndI4C or Op.BrNotAndI4C:
                    Use(ins.B0, K.I4, leafOnly: true);
                    c = new MaskTest(ins.B0, ins.BHi, ins.Op == Op.BrAndI4C); break;
                case Op.BltI4Len:
                    Use(ins.B0, K.I4, leafOnly: true);
                    Use(ins.B1, K.Ref, leafOnly: true);
                    c = new LessLength(ins.B0, ins.B1, SiteOf(ins, pc)); break;
                case Op.IncBltI4:
                    Use(ins.B0, K.I4, leafOnly: true);
                    Use(ins.B1, K.I4, leafOnly: true);
                    c = new StepLess(ins.B0, (short)(ins.B >> 32), ins.B1); break;
                case Op.IncBltI4C:
                    Use(ins.B0, K.I4, leafOnly: true);
                    c = new StepLessConst(ins.B0, (short)ins.B1, ins.BHi); break;
                case Op.IncBltI4Len:
                    Use(ins.B0, K.I4, leafOnly: true);
                    Use(ins.B1, K.Ref, leafOnly: true);
                    c = new StepLessLength(ins.B0, (short)(ins.B >> 32), ins.B1, SiteOf(ins, pc)); break;
                default:
                    throw new InvalidOperationException($"{ins.Op} has no tree form");
            }
            // Whatever the run computed and did not use is stored before the test runs.
            FlushAll();
            return c;
        }

        private static Op I4Op(Op registerOp) => registerOp switch
        {
            Op.AddI4 => Op.Add, Op.SubI4 => Op.Sub, Op.MulI4 => Op.Mul, Op.AndI4 => Op.And, Op.XorI4 => Op.Xor, Op.ShrI4 => Op.Shr,
            _ => throw new InvalidOperationException($"{registerOp} is not an int32 operator"),
        };

        private static Op FloatOp(int index) => index switch { 0 => Op.Add, 1 => Op.Sub, 2 => Op.Mul, _ => Op.Div };

        private static Op BranchOp(int index) => index switch
        {
            0 => Op.Blt, 1 => Op.Ble, 2 => Op.Bgt, 3 => Op.Bge, 4 => Op.Beq, _ => Op.Bne,
        };

        private static Op FloatBranch(Op op) => op switch
        {
            Op.BltF => Op.Blt, Op.BleF => Op.Ble, Op.BgtF => Op.Bgt, Op.BgeF => Op.Bge, Op.BeqF => Op.Beq, Op.BneF => Op.Bne,
            Op.BltFUn => Op.BltUn, Op.BleFUn => Op.BleUn, Op.BgtFUn => Op.BgtUn, _ => Op.BgeUn,
        };
    }
}
