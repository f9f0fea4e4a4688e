/*
 * Turns a run of register-form instructions into a TreeBlock of statements with an optional branch
 * condition, folding a temp that is read once into the expression that reads it. Build first lets
 * ScanUses mark the foldable results, then sends each instruction to Step or Branch, which fetch
 * operands through Use and hand results to Define or Effect. A foldable result waits in the
 * pending list until it is read, or until a later write or side effect forces it out as a
 * statement. The flush methods keep the program's order: a tree is stored before a slot it reads
 * changes, and before an effect it must precede.
 */
using Tidewell.Script.Trees;
using K = Tidewell.Script.RegisterForm.K;

namespace Tidewell.Script;

internal static partial class TreeForm
{
    /// <summary>A value computed but not yet stored: its tree waits for the one instruction that reads it.</summary>
    private sealed class Pending
    {
        public int Slot;
        public K Kind;
        /// <summary>
        /// Each entry is one of three things: a tree in Node, a copy through Alias, or a constant
        /// through ConstKind. Node is null for the last two.
        /// </summary>
        public object? Node;
        /// <summary>A copy of another slot whose kind is not known here (MovP, MovS): the reader's kind decides.</summary>
        public int Alias = -1;
        /// <summary>LdcS: a constant with its slot kind, stored as the register form stores it.</summary>
        public SlotKind? ConstKind;
        public long ConstBits;
        /// <summary>
        /// The slots the value depends on, including those of trees folded into it. Overwriting one
        /// of them forces the entry to be stored first.
        /// </summary>
        public List<int> Reads = [];
        public bool Throws;
    }

    /// <param name="element">The variable of an element loop whose body reads the loop's element in its place (<see cref="ElementLoop"/>), or -1.</param>
    /// <param name="checkedElement">Whether the element's fields are read as the loop checked them (<see cref="InFields"/>).</param>
    private sealed partial class Builder(MethodBody body, int evalBase, List<int> run, int element = -1, bool checkedElement = false)
    {
        /// <summary>One past the highest field index the body uses on a checked element; 0 for none.</summary>
        public int Cover { get; private set; }

        private readonly Instr[] code = body.Code;
        private readonly List<Pending> pending = [];
        private readonly List<Statement> statements = [];
        /// <summary>
        /// Indexed by position in the run, not by instruction index.
        /// </summary>
        private readonly bool[] inlinable = new bool[run.Count];
        // What the instruction being built reads and whether anything it takes in can throw.
        private List<int> reads = [];
        private bool throws;

        /// <summary>
        /// Expects a run that is not empty and has at most one branch, since only one condition and
        /// one target are kept.
        /// </summary>
        public TreeBlock? Build()
        {
            ScanUses();
            Condition? branch = null;
            int target = 0;
            for (int j = 0; j < run.Count; j++)
            {
                // A new list each time, not a cleared one, because a pending entry may keep the
                // previous list as its Reads.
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
            // Pending trees exist only in this builder, so what is left must become statements
            // before the block is made. After a branch the list is already empty.
            FlushAll();
            int last = run[^1];
            var writes = new List<int>();
            int branchWrite = -1;
            var r = new List<int>();
            foreach (int pc in run)
            {
                int w = Access(code[pc], r);
                // A branch can write a slot too, as the IncBlt forms do with their counter. That
                // write happens in the condition and not in the statements, so it is reported
                // apart.
                if (IsBranch(code[pc].Op)) branchWrite = w;
                else if (w >= 0) writes.Add(w);
            }
            var block = new TreeBlock([.. statements], branch, target, last + code[last].Step, code[last].Sp)
            {
                Writes = [.. writes],
                BranchWrite = branchWrite,
            };
            // A branch back to the first instruction of the run makes the block a loop on itself.
            if (target == run[0]) block.Loop = ElementLoopOf(block, element);
            return block;
        }

        /// <summary>Which temps are written once and read once inside the run, and not read after it.</summary>
        private void ScanUses()
        {
            int endSp = code[run[^1]].Sp;
            var r = new List<int>();
            for (int j = 0; j < run.Count; j++)
            {
                int w = Access(code[run[j]], r);
                // Slots below evalBase are variables, which other code may read, so they are
                // always stored.
                if (w < evalBase) continue;
                int uses = 0;
                bool rewritten = false;
                for (int k = j + 1; k < run.Count && !rewritten; k++)
                {
                    int wk = Access(code[run[k]], r);
                    // Reads count before the rewrite is noticed, so an instruction that reads and
                    // replaces the slot still counts as its reader. One that reads the slot twice
                    // gives 2 uses and rules folding out, since Use hands a pending tree over only
                    // once.
                    foreach (int x in r) if (x == w) uses++;
                    rewritten = wk == w;
                }
                // Without a rewrite the slot must lie at or above the final Sp to be dead after
                // the run. With endSp 6, a temp in slot 6 can be folded but one in slot 5 is
                // stored.
                inlinable[j] = uses == 1 && (rewritten || w >= endSp);
            }
        }

        /// <summary>The slots an instruction reads (into <paramref name="r"/>) and the slot it writes (-1 for none).</summary>
        private static int Access(in Instr ins, List<int> r)
        {
            // Duplicates are kept, because ScanUses counts them. The slots listed must match those
            // that Step and Branch take, or a value could be folded away while something still
            // needs its slot.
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
                case Op.SpanLengthR or Op.SpanItemR or Op.ListMemberR:
                {
                    var f = (MemberOperands)ins.R!;
                    r.Add(ins.Y);
                    // Operand 1 is the index. It is a slot read unless it is constant, and the
                    // slot is chosen the same way as in IndexOf.
                    if (f.Count > 1 && f.Operands[1].Source != OperandSource.Constant) r.Add(f.Operands[1].Source == OperandSource.InPlace ? f.First + 1 : f.Operands[1].From);
                    return ins.X;
                }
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
                // The value has to go to its slot when the caller's node takes a slot number
                // (leafOnly), or when the tree has another kind than the reader wants. A float
                // read as a double is the exception and is widened below. Aliases and constants
                // have no node and fit the reader's kind.
                if (leafOnly || (p.Node != null && p.Kind != kind && !(p.Kind == K.R4 && kind == K.R8)))
                    Flush(i);
                else
                {
                    pending.RemoveAt(i);
                    // The outer tree inherits what the inner one reads and whether it can throw.
                    // If t8 = v1 + v2 is folded into t9 = t8 * v3, then t9 depends on v1, v2 and
                    // v3.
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
            // The loop variable's value comes from the loop's element and not from its slot, so it
            // needs its own node.
            if (slot == element)
                return kind == K.Ref ? new ElementValue() : throw new InvalidOperationException("an element loop's variable read as a primitive");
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

        /// <summary>
        /// The reader's kind picks the node. Float constants travel as the bits of a double, so an
        /// R4 constant is decoded as a double and then narrowed; an Object constant becomes null
        /// whatever its bits.
        /// </summary>
        private static object ConstOf(K kind, SlotKind ck, long bits) => kind switch
        {
            K.I4 => new Const<int>((int)bits),
            K.I8 => new Const<long>(bits),
            K.R4 => new Const<float>((float)BitConverter.Int64BitsToDouble(bits)),
            K.R8 => new Const<double>(BitConverter.Int64BitsToDouble(bits)),
            _ when ck == SlotKind.Object => new Const<object?>(null),
            _ => throw new InvalidOperationException("a constant of an unknown kind"),
        };

        private Node<int> I4(int slot) => (Node<int>)Use(slot, K.I4);
        private Node<long> I8(int slot) => (Node<long>)Use(slot, K.I8);
        private Node<object?> Ref(int slot) => (Node<object?>)Use(slot, K.Ref);

        // ---- results ----

        private void Define(int j, int dst, K kind, object node, bool canThrow)
        {
            canThrow |= throws;
            // Trees that read the old value of dst are stored before it changes: with t8 a pending
            // copy of v1, v1 = v1 + 1 must first store t8. The node being defined has already left
            // the pending list and loads its operands before the store.
            FlushReaders(dst);
            if (inlinable[j])
            {
                pending.Add(new Pending { Slot = dst, Kind = kind, Node = node, Reads = reads, Throws = canThrow });
                return;
            }
            // A variable can be seen after an exception, so its write may not overtake a pending
            // tree that can throw. A store that can itself throw waits for the same reason, while
            // a harmless temp store need not.
            if (dst < evalBase || canThrow) FlushThrowing();
            // Nodes.Update is tried for variables only; when it gives null, the plain store is
            // used.
            statements.Add(dst < evalBase && Nodes.Update((nuint)dst, node) is { } update ? update : StoreOf(dst, kind, node));
        }

        private void Effect(Statement s)
        {
            // Trees that read fields, elements, lengths, spans or lists are all defined as
            // throwing. Flushing those therefore also makes them read the heap before this
            // statement changes it.
            FlushThrowing();
            statements.Add(s);
        }

        private Statement StoreOf(int dst, K kind, object node)
        {
            nuint d = (nuint)dst;
            return kind switch
            {
                K.I4 => new Store<int, KI4>(d, (Node<int>)node),
                K.I8 => new Store<long, KI8>(d, (Node<long>)node),
                K.R4 => new Store<float, KR4>(d, (Node<float>)node),
                K.R8 => new Store<double, KR8>(d, (Node<double>)node),
                _ when node is ElementLoadRefVV load => dst == element ? new BindElement(new StoreElementRefVV(d, load)) : new StoreElementRefVV(d, load),
                _ => new StoreRef(d, (Node<object?>)node),
            };
        }

        /// <summary>Stores pending entry <paramref name="i"/>, after every earlier entry that can throw.</summary>
        private void Flush(int i)
        {
            var p = pending[i];
            // With A (throws), B and C (throws) pending, flushing C stores A first and then looks
            // C up again, now at index 1. Each call removes an entry, so the recursion ends.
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
                    // Flush may remove several entries, earlier ones included, so the scan starts
                    // over.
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

        private Via ViaOf(int obj, int index)
        {
            if (obj != element) return Via.Slot;
            if (!checkedElement) return Via.Element;
            // Reading field 3 raises Cover to at least 4, which tells the builder's user how many
            // fields the check has to span.
            Cover = Math.Max(Cover, index + 1);
            return Via.Fields;
        }

        /// <summary>
        /// The field is null when the instruction's operand is not a ScriptField.
        /// </summary>
        private Site SiteOf(in Instr ins, int pc) => new(ins.R as ScriptField, pc, ins.Sp);
    }
}
