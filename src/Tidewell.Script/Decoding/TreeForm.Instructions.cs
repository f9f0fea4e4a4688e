/*
 * Translates register-form instructions, one at a time, into the nodes and conditions of the tree
 * form. Step handles those that compute, load or store, and Branch those that end a run with a
 * test; both unpack the operands from X, Y and B and fetch values through the builder's Use.
 * Results go to Define, side effects to Effect, and copies and constants to Move and Constant,
 * which delay them without fixing a kind too early. Operands must be fetched before the result is
 * handed on, because fetching collects the reads and the throwing state that Define relies on.
 */
using Tidewell.Script.Trees;
using K = Tidewell.Script.RegisterForm.K;

namespace Tidewell.Script;

internal static partial class TreeForm
{
    /// <summary>Each register form as a tree: the nodes it makes from its operands and where its result goes.</summary>
    private sealed partial class Builder
    {
        /// <summary>
        /// Here j is the position in the run, which selects the inlinable flag, and pc is the
        /// instruction index, which goes into the Site.
        /// </summary>
        private void Step(ref Instr ins, int pc, int j)
        {
            int x = ins.X;
            switch (ins.Op)
            {
                case >= Op.AddI4 and <= Op.ShrI4:
                    Define(j, x, K.I4, Nodes.BinI4(I4Op(ins.Op), I4(ins.Y), I4(ins.B0)), false); return;
                case >= Op.AddI4C and <= Op.ShrI4C:
                    // Subtracting the distance between the two groups maps a constant form to its
                    // slot form, for example SubI4C to SubI4. This needs both groups to list their
                    // operators in the same order.
                    Define(j, x, K.I4, Nodes.BinI4(I4Op(ins.Op - (Op.AddI4C - Op.AddI4)), I4(ins.Y), new Const<int>((int)ins.B)), false); return;
                case Op.OpI4:
                    // The general forms carry the operator in the upper half of B and the second
                    // slot or constant in the lower half.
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
                    // The operator takes the upper half of B, which leaves 32 bits for the
                    // constant. It is sign-extended, so a lower half of 0xFFFFFFFF means -1.
                    // AddI8C and its siblings use all 64 bits instead.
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
                    // Even a float constant is held as the bits of a double, hence the decoding
                    // and the narrowing cast.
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
                    // Float comparisons are done on doubles; Use widens a pending float tree on
                    // the way.
                    Define(j, x, K.I4, Nodes.CmpR8((Op)(ins.B >> 32), (Node<double>)Use(ins.Y, K.R8), (Node<double>)Use(ins.B0, K.R8)), false); return;
                case Op.ConvI4I8:
                    Define(j, x, K.I8, new Conv<int, long, CI4I8>(I4(ins.Y)), false); return;
                case Op.ConvI8I4:
                    Define(j, x, K.I4, new Conv<long, int, CI8I4>(I8(ins.Y)), false); return;
                case Op.ConvI4R8:
                    Define(j, x, K.R8, new Conv<int, double, CI4R8>(I4(ins.Y)), false); return;
                case Op.ConvR4R8:
                    // Asking for R8 is the whole conversion: Use wraps a pending float tree in a
                    // widening node, and a value already in its slot is loaded as a double.
                    Define(j, x, K.R8, Use(ins.Y, K.R8), false); return;
                case Op.ConvR8R4:
                    Define(j, x, K.R4, new Conv<double, float, CR8R4>((Node<double>)Use(ins.Y, K.R8)), false); return;
                case Op.ConvFI4:
                    Define(j, x, K.I4, new Conv<double, int, CR8I4>((Node<double>)Use(ins.Y, K.R8)), false); return;
                case Op.ConvI4R4:
                    Define(j, x, K.R4, new Conv<int, float, CI4R4>(I4(ins.Y)), false); return;
                case Op.MovP or Op.MovS:
                    Move(j, x, ins.Y); return;
                case Op.SpanLengthR:
                    // The node takes the slot number of the span and not a tree, so the read is
                    // recorded by hand. Without it, a later write to that slot would not flush
                    // this tree.
                    reads.Add(ins.Y);
                    Define(j, x, K.I4, new SpanLength((nuint)ins.Y, (MemberOperands)ins.R!), true); return;
                case Op.SpanItemR:
                    SpanItem(j, x, ins.Y, (MemberOperands)ins.R!); return;
                case Op.ListMemberR:
                    ListMember(j, x, ins.Y, (MemberOperands)ins.R!); return;
                case Op.LdcS:
                    Constant(j, x, (SlotKind)ins.Y, ins.B); return;
                case Op.LdfldS:
                {
                    var f = (ScriptField)ins.R!;
                    var kind = RegisterForm.KindOf(f.FieldType);
                    // Called for its effect, with the result dropped: a pending reference is
                    // stored into its slot and the read is recorded, because the field node
                    // addresses the object by slot number.
                    Use(ins.Y, K.Ref, leafOnly: true);
                    Define(j, x, kind, Nodes.Field(kind, (nuint)ins.Y, f.Index, SiteOf(ins, pc), ViaOf(ins.Y, f.Index)), true); return;
                }
                case Op.StfldS:
                {
                    var f = (ScriptField)ins.R!;
                    var kind = RegisterForm.KindOf(f.FieldType);
                    Use(ins.X, K.Ref, leafOnly: true);
                    // The object's slot is settled first and the value is fetched second, so both
                    // have left the pending list before Effect flushes the rest.
                    Effect(Nodes.FieldStore(kind, (nuint)ins.X, f.Index, Use(ins.Y, kind), SiteOf(ins, pc), ViaOf(ins.X, f.Index))); return;
                }
                case Op.AddFldR4 or Op.SubFldR4:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    var y = (Node<float>)Use(ins.Y, K.R4);
                    // Load, arithmetic and store become one statement. It changes the heap, so it
                    // goes through Effect and defines no slot.
                    Effect(ins.Op == Op.AddFldR4
                        ? Nodes.FieldUpdate<float, KR4, OAdd>((nuint)ins.X, f.Index, y, SiteOf(ins, pc), ViaOf(ins.X, f.Index))
                        : Nodes.FieldUpdate<float, KR4, OSub>((nuint)ins.X, f.Index, y, SiteOf(ins, pc), ViaOf(ins.X, f.Index)));
                    return;
                }
                case Op.AddFldI4:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    Effect(Nodes.FieldUpdate<int, KI4, OAdd>((nuint)ins.X, f.Index, I4(ins.Y), SiteOf(ins, pc), ViaOf(ins.X, f.Index))); return;
                }
                case Op.AddFldI4C:
                {
                    var f = (ScriptField)ins.R!;
                    Use(ins.X, K.Ref, leafOnly: true);
                    // B packs the field index in its lower half and the addend in its upper half:
                    // 0x0000000500000002 adds 5 to field 2.
                    Effect(Nodes.FieldUpdate<int, KI4, OAdd>((nuint)ins.X, (int)ins.B, new Const<int>((int)(ins.B >> 32)), SiteOf(ins, pc), ViaOf(ins.X, (int)ins.B))); return;
                }
                case Op.LdelemS:
                {
                    // For element access the upper half of B holds the element's kind, not an
                    // operator. Array and index may both be whole trees here, unlike the object of
                    // a field access.
                    var kind = (K)(ins.B >> 32);
                    var arr = Ref(ins.Y);
                    var index = I4(ins.B0);
                    Define(j, x, kind, Nodes.Element(kind, arr, index, SiteOf(ins, pc)), true); return;
                }
                case Op.StelemS:
                {
                    var kind = (K)(ins.B >> 32);
                    // Array, index and value come from X, Y and B0 and are fetched in that order.
                    var arr = Ref(ins.X);
                    var index = I4(ins.Y);
                    Effect(Nodes.ElementStore(kind, arr, index, Use(ins.B0, kind), SiteOf(ins, pc))); return;
                }
                case Op.LdlenS:
                    Define(j, x, K.I8, new Length64(Ref(ins.Y), SiteOf(ins, pc)), true); return;
                case Op.LdlenI4S:
                    Define(j, x, K.I4, new Length(Ref(ins.Y), SiteOf(ins, pc)), true); return;
                default:
                    // ScanUses has already sent every instruction of the run through Access, which
                    // rejects unknown operations first. A new register form therefore needs a case
                    // there as well as here or in Branch.
                    throw new InvalidOperationException($"{ins.Op} has no tree form");
            }
        }

        /// <summary>A member form's index operand as a node.</summary>
        private Node<int> IndexOf(MemberOperands f)
        {
            // Operand 1 is the index. I4 can take a pending tree off the list, so this is called
            // once per instruction, and its choice of slot must match Access.
            var op = f.Operands[1];
            return op.Source switch
            {
                OperandSource.Constant => new Const<int>((int)op.Constant),
                OperandSource.InPlace => I4(f.First + 1),
                _ => I4(op.From),
            };
        }

        /// <summary>
        /// Count and MoveNext give an int32, Current gives the enumerator's element, and any other
        /// member is treated as an indexed read. The list or enumerator is addressed by its slot,
        /// so that read is recorded by hand. All of these can throw.
        /// </summary>
        private void ListMember(int j, int dst, int list, MemberOperands f)
        {
            var kind = ListMembers.ResultKind(f.Site, f.Member);
            if (f.Member is ListMembers.Count or ListMembers.MoveNext)
            {
                reads.Add(list);
                Define(j, dst, K.I4, f.Member == ListMembers.Count ? new ListCount((nuint)list, f) : new ListAdvance((nuint)list, f), true);
                return;
            }
            if (f.Member == ListMembers.Current)
            {
                reads.Add(list);
                nuint e = (nuint)list;
                // Only int32 and float have typed nodes; the default arm builds a reference node,
                // so ResultKind is expected to give I4, R4 or Ref here.
                object current = kind switch
                {
                    K.I4 => new ListCurrent<int, KI4>(e, f),
                    K.R4 => new ListCurrent<float, KR4>(e, f),
                    _ => new ListCurrentRef(e, f),
                };
                Define(j, dst, kind, current, true);
                return;
            }
            // The index is fetched before the node is made, so its reads and its ability to throw
            // become part of the item tree.
            var index = IndexOf(f);
            reads.Add(list);
            nuint l = (nuint)list;
            object node = kind switch
            {
                K.I4 => new ListItem<int, KI4>(l, index, f),
                K.R4 => new ListItem<float, KR4>(l, index, f),
                _ => new ListItemRef(l, index, f),
            };
            Define(j, dst, kind, node, true);
        }

        private void SpanItem(int j, int dst, int span, MemberOperands f)
        {
            var index = IndexOf(f);
            reads.Add(span);
            nuint s = (nuint)span;
            // The load code decides the kind of the result. Codes other than I8, R4 and R8 all
            // yield an int32 and keep f, which holds the exact load.
            var (kind, node) = f.Load switch
            {
                ConvCode.I8 => (K.I8, (object)new SpanElement<long, KI8>(s, index, f)),
                ConvCode.R4 => (K.R4, new SpanElement<float, KR4>(s, index, f)),
                ConvCode.R8 => (K.R8, new SpanElement<double, KR8>(s, index, f)),
                _ => (K.I4, new SpanElement<int, KI4>(s, index, f)),
            };
            Define(j, dst, kind, node, true);
        }

        /// <summary>
        /// A copy does not say which kind it moves, so the kind is taken from the source when that
        /// is pending; otherwise the copy stays an alias until a reader decides.
        /// </summary>
        private void Move(int j, int dst, int src)
        {
            if (src == element)
            {
                // The loop variable is known to be a reference, and its value comes from the
                // element node, so a raw slot copy would not do.
                Define(j, dst, K.Ref, Use(src, K.Ref), false);
                return;
            }
            int i = pending.FindIndex(p => p.Slot == src);
            if (i >= 0)
            {
                var p = pending[i];
                if (p.Node != null)
                {
                    // The tree itself moves on to the new slot: with t8 = v1 + v2 pending, copying
                    // t8 to v3 stores v1 + v2 straight into v3.
                    Define(j, dst, p.Kind, Use(src, p.Kind), false);
                    return;
                }
                // The entry is an alias or a constant. The temp it stood for was never stored, so
                // the copy has to go back to the source.
                pending.RemoveAt(i);
                reads.AddRange(p.Reads);
                if (p.ConstKind is { } ck)
                {
                    Constant(j, dst, ck, p.ConstBits);
                    return;
                }
                // Chains collapse: if t8 aliases v1, copying t8 to t9 makes t9 an alias of v1. An
                // alias thus names a slot that really holds the value.
                src = p.Alias;
            }
            else reads.Add(src);
            FlushReaders(dst);
            if (inlinable[j])
            {
                // Throws stays false because copying a slot cannot fail. Reads includes the
                // source, so a write to it stores this copy first.
                pending.Add(new Pending { Slot = dst, Alias = src, Reads = reads });
                return;
            }
            // As in Define, a variable must not change ahead of a pending tree that can throw.
            if (dst < evalBase) FlushThrowing();
            statements.Add(new CopySlot((nuint)dst, (nuint)src));
        }

        private void Constant(int j, int dst, SlotKind kind, long bits)
        {
            // A constant reads nothing, but trees that still need the old value of dst have to be
            // stored first.
            FlushReaders(dst);
            // The or-patterns all belong to the kind test, so inlinable is required for each of
            // them. Other slot kinds are stored at once, since ConstOf has no node for them.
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

        /// <summary>
        /// Builds the test that ends a run. Operands are taken as trees where the condition accepts
        /// nodes, and forced into their slots where it works on slot numbers.
        /// </summary>
        private Condition Branch(ref Instr ins, int pc)
        {
            Condition c;
            switch (ins.Op)
            {
                case >= Op.BltI4 and <= Op.BneI4:
                    // The distance from the first operation of the group selects the comparison,
                    // so BgtI4, if it is third in its group, gives 2 and becomes Bgt.
                    c = Nodes.CompareI4(BranchOp(ins.Op - Op.BltI4), I4(ins.B0), I4(ins.B1)); break;
                case >= Op.BltI4C and <= Op.BneI4C:
                    c = Nodes.CompareI4(BranchOp(ins.Op - Op.BltI4C), I4(ins.B0), new Const<int>(ins.BHi)); break;
                case Op.BrI4Un:
                    c = Nodes.CompareI4((Op)(ins.B >> 32), I4(ins.B0), I4(ins.B1)); break;
                case Op.BrI8:
                    c = Nodes.CompareI8((Op)(ins.B >> 32), I8(ins.B0), I8(ins.B1)); break;
                case Op.BrI8C:
                    // The bound fills the upper half of B, so the operator sits in B1 here, and
                    // the 32-bit bound is widened to a long.
                    c = Nodes.CompareI8((Op)ins.B1, I8(ins.B0), new Const<long>(ins.BHi)); break;
                case >= Op.BltF and <= Op.BgeFUn:
                    c = Nodes.CompareR8(FloatBranch(ins.Op), (Node<double>)Use(ins.B0, K.R8), (Node<double>)Use(ins.B1, K.R8)); break;
                case Op.BrtrueI4:
                    // The single-operand tests use B as a plain slot number.
                    c = new NonZero(I4((int)ins.B)); break;
                case Op.BrfalseI4:
                    c = new Zero(I4((int)ins.B)); break;
                case Op.BrtrueRef:
                    c = new NotNull(Ref((int)ins.B)); break;
                case Op.BrfalseRef:
                    c = new IsNull(Ref((int)ins.B)); break;
                case Op.BrAndI4C or Op.BrNotAndI4C:
                    // MaskTest reads the slot itself, so a pending value must be stored there
                    // first. The flag tells the two opposite tests apart.
                    Use(ins.B0, K.I4, leafOnly: true);
                    c = new MaskTest(ins.B0, ins.BHi, ins.Op == Op.BrAndI4C); break;
                case Op.BltI4Len:
                    Use(ins.B0, K.I4, leafOnly: true);
                    Use(ins.B1, K.Ref, leafOnly: true);
                    c = new LessLength(ins.B0, ins.B1, SiteOf(ins, pc)); break;
                case Op.IncBltI4:
                    // The condition adds to the counter in its slot and then compares, so the
                    // counter must really be there. The flush after the switch also matters here:
                    // a pending tree that reads the counter would otherwise see the stepped value.
                    Use(ins.B0, K.I4, leafOnly: true);
                    Use(ins.B1, K.I4, leafOnly: true);
                    // Both slots take the lower half of B, so the step is in the upper half. It is
                    // cut to a signed 16-bit number, so 0xFFFF counts down by 1.
                    c = new StepLess(ins.B0, (short)(ins.B >> 32), ins.B1); break;
                case Op.IncBltI4C:
                    Use(ins.B0, K.I4, leafOnly: true);
                    // With a constant bound in the upper half, the step moves to B1, the place of
                    // the second slot in the other form.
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

        /// <summary>
        /// Only these six int32 operators have register operations of their own; the others arrive
        /// through OpI4 with the operator packed in B.
        /// </summary>
        private static Op I4Op(Op registerOp) => registerOp switch
        {
            Op.AddI4 => Op.Add, Op.SubI4 => Op.Sub, Op.MulI4 => Op.Mul, Op.AndI4 => Op.And, Op.XorI4 => Op.Xor, Op.ShrI4 => Op.Shr,
            _ => throw new InvalidOperationException($"{registerOp} is not an int32 operator"),
        };

        /// <summary>
        /// Relies on each float group being numbered in the order add, subtract, multiply, divide:
        /// MulR4 minus AddR4 is 2. A different order would pick the wrong operator without an
        /// error.
        /// </summary>
        private static Op FloatOp(int index) => index switch { 0 => Op.Add, 1 => Op.Sub, 2 => Op.Mul, _ => Op.Div };

        /// <summary>
        /// Serves both the slot and the constant group, which must share this order. The last arm
        /// takes every index that is not 0 to 4.
        /// </summary>
        private static Op BranchOp(int index) => index switch
        {
            0 => Op.Blt, 1 => Op.Ble, 2 => Op.Bgt, 3 => Op.Bge, 4 => Op.Beq, _ => Op.Bne,
        };

        /// <summary>
        /// The Un forms stay separate because on floats they differ from the plain ones when an
        /// operand is NaN: in CIL, blt.un then branches and blt does not.
        /// </summary>
        private static Op FloatBranch(Op op) => op switch
        {
            Op.BltF => Op.Blt, Op.BleF => Op.Ble, Op.BgtF => Op.Bgt, Op.BgeF => Op.Bge, Op.BeqF => Op.Beq, Op.BneF => Op.Bne,
            Op.BltFUn => Op.BltUn, Op.BleFUn => Op.BleUn, Op.BgtFUn => Op.BgtUn, _ => Op.BgeUn,
        };
    }
}
