/*
 * Turns a decoded method's stack instructions into register forms in place, by simulating the
 * evaluation stack in one walk over the code. Apply runs a Pass whose Rewrite hands reachable
 * instructions to Handle; its helpers pop and push Entry descriptions and queue new instructions
 * in emitted. At a jump target, a branch or an instruction Handle refuses, Flush moves held-back
 * values into their slots, then Close writes the queue over the group's indices. The helpers share
 * stack, emitted, groupStart and lastWriter, so a change to one usually needs a matching change to
 * the others. FuseLoopTests merges the closed instructions last, and body.StackHeights must be
 * filled before any of this starts.
 */
namespace Tidewell.Script;

/// <summary>
/// Rewrites stack code into typed three-address instructions over frame slots. StackCheck has fixed the stack height
/// at every instruction, so each evaluation-stack entry lives in a known frame slot (the eval base plus its depth) and
/// its type follows from the instructions that made it. Within a straight run of code, loads of variables and
/// constants are held back and folded into the instruction that uses them, and a result stored straight into a
/// variable is written there. Each run's instructions take the first indices of its range and step over the rest,
/// so branch targets, handlers and IL offsets keep their indices. Whatever the pass does not know (unknown types,
/// value types held as objects, calls) stays the instruction it was, with everything it reads put in place first.
/// </summary>
internal static class RegisterForm
{
    /// <summary>
    /// The numeric values are data: LdelemS and StelemS carry a K in B from bit 32 up, so
    /// reordering the members changes emitted instructions. Unknown has to stay zero, because fresh
    /// entries and the array in VarKinds rely on the default value.
    /// </summary>
    internal enum K : byte { Unknown, I4, I8, R4, R8, Ref }

    /// <summary>Addr: the address of variable Var (ldloca, ldarga), held back for a span member that reads the variable.</summary>
    private enum Where : byte { Temp, Var, Const, Addr }

    /// <summary>
    /// What the simulation knows about one stack position. Its depth is not stored, as it is the
    /// entry's index in the stack list. A default Entry reads as a temp of unknown kind, which is
    /// what Begin needs.
    /// </summary>
    private struct Entry
    {
        public Where Where;
        public K Kind;
        public int Var;
        /// <summary>
        /// A constant's payload in the layout of Slot.Bits, copied unchanged into LdcS. Ldnull
        /// leaves it zero and is told apart by Kind = Ref.
        /// </summary>
        public long Bits;
    }

    /// <summary>
    /// Edits the elements of body.Code directly; the array keeps its length, and when the pass
    /// gives up, its contents go back to the stack form.
    /// </summary>
    public static void Apply(MethodBody body) => new Pass(body).Run();

    /// <summary>The kind a value of <paramref name="t"/> has in a slot, where the register forms know it.</summary>
    internal static K KindOf(ScriptType? t) => Pass.KindOf(t);

    private sealed class Pass(MethodBody body)
    {
        /// <summary>
        /// The same array as body.Code, so what Close and FuseLoopTests write is the method's code
        /// at once.
        /// </summary>
        private readonly Instr[] code = body.Code;
        /// <summary>
        /// A frame holds arguments, then locals, then the evaluation stack. With 2 arguments and 3
        /// locals this is 5: offsets 0 to 4 are variables, and stack depth 0 lives at 5.
        /// </summary>
        private readonly int evalBase = body.ArgCount + body.LocalCount;
        /// <summary>
        /// Bottom first, so an index is a depth; its Count must match the checked stack height when
        /// a group ends, since Close derives Sp from it.
        /// </summary>
        private readonly List<Entry> stack = [];
        private readonly List<Instr> emitted = [];
        /// <summary>
        /// Index of the first instruction not yet covered by a closed group; Close writes from
        /// here.
        /// </summary>
        private int groupStart;
        /// <summary>The emitted instruction whose destination is the top temp, while nothing else has been emitted after it.</summary>
        private int lastWriter = -1;

        public void Run()
        {
            // Operands are packed into 16-bit halves and read back here with a signed `A >> 16`,
            // so offsets have to stay below 32768 or the upper one would come out negative. A body
            // that fails this test keeps its stack form.
            var heights = body.StackHeights;
            // The loop reads slot operands through little-endian views of the packed fields.
            if (!BitConverter.IsLittleEndian || heights.Length != code.Length || evalBase + body.MaxStack + 2 >= short.MaxValue) return;
            // Close overwrites instructions while the walk is still running, so a failure halfway
            // would leave mixed code without this copy.
            var original = (Instr[])code.Clone();
            try
            {
                Rewrite(heights);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or InvalidCastException or ScriptRuntimeException)
            {
                // A shape the pass does not expect: the method keeps its stack form.
                original.CopyTo(code, 0);
            }
        }

        private void Rewrite(int[] heights)
        {
            var target = Targets();
            var varKinds = VarKinds();
            bool open = false;
            for (int pc = 0; pc < code.Length; pc++)
            {
                // A group cannot span a jump target: code arriving from elsewhere finds values in
                // their slots and nowhere else. The old group is settled here, and Begin restarts
                // from the checked height. Unreachable instructions (height below zero) join no
                // group and stay untouched.
                if (heights[pc] < 0 || target[pc] || !open)
                {
                    if (open)
                    {
                        Flush();
                        Close(pc);
                    }
                    open = false;
                    if (heights[pc] < 0) continue;
                    Begin(pc, heights[pc]);
                    open = true;
                }
                // Step is one byte, and a group's last instruction may have to step over nearly
                // the whole range, so a long run is cut here. Flushed entries keep their kinds,
                // which is why no Begin is needed.
                if (pc - groupStart >= 250)
                {
                    Flush();
                    Close(pc);
                }
                // Taken now because Close(pc + 1) may put a register form at this index, after
                // which the stack opcode could not be read for the test below.
                var op = code[pc].Op;
                if (Handle(ref code[pc], pc, varKinds))
                {
                    // Branch forms have already flushed inside Handle, and RetS empties the stack,
                    // so the group can close including this instruction. After a conditional
                    // branch the fall-through path goes on with the known kinds, unless it is
                    // itself a target and needs a Begin.
                    if (op is >= Op.Brtrue and <= Op.BltUn || op == Op.Ret)
                    {
                        Close(pc + 1);
                        open = op != Op.Ret && pc + 1 < code.Length && heights[pc + 1] >= 0 && !target[pc + 1];
                    }
                    continue;
                }
                // Left as it is: everything it reads goes in place first.
                Flush();
                Close(pc);
                // The instruction stays, so its effect on the simulated stack is applied by count.
                // The topmost result gets a kind from ResultKind; results below it stay Unknown.
                var (pop, push) = StackCheck.Effect(ref code[pc], body);
                for (int i = 0; i < pop; i++) stack.RemoveAt(stack.Count - 1);
                for (int i = 0; i < push; i++) stack.Add(new Entry { Where = Where.Temp, Kind = i == push - 1 ? ResultKind(ref code[pc]) : K.Unknown });
                // When control can simply continue, the next group starts behind this instruction
                // and keeps the entries' kinds. Otherwise the next reachable instruction goes
                // through Begin, which forgets them.
                if (FallsThrough(op) && pc + 1 < code.Length && heights[pc + 1] >= 0 && !target[pc + 1])
                {
                    groupStart = pc + 1;
                    lastWriter = -1;
                }
                else open = false;
            }
            // Code that ends in an open group still has queued instructions, which would be lost
            // without this last Close.
            if (open)
            {
                Flush();
                Close(code.Length);
            }
            // Runs after the walk because it matches on finished Step values and on neighbours
            // from different groups.
            FuseLoopTests();
        }

        /// <summary>
        /// `x < array.Length` in one instruction, and `x += c` followed by the loop test in one instruction that jumps
        /// over the test (which keeps its index: the loop's first jump enters there).
        /// </summary>
        private void FuseLoopTests()
        {
            // With x in slot 2, the array in 1 and the length going to 6, LdlenI4S has A = 6 | 1
            // << 16 and BltI4 has B = 2 | 6 << 16. The fused form gets B = 2 | 1 << 16 and a Step
            // of 1 plus the test's, while the test itself remains at p + 1 for jumps that land
            // there.
            for (int p = 0; p < code.Length; p++)
            {
                ref var len = ref code[p];
                if (len.Op != Op.LdlenI4S || len.Step != 1 || p + 1 >= code.Length) continue;
                ref var test = ref code[p + 1];
                int t = len.A & 0xFFFF;
                if (test.Op == Op.BltI4 && ((int)(test.B >> 16) & 0xFFFF) == t && ((int)test.B & 0xFFFF) != t && 1 + test.Step <= byte.MaxValue)
                    len = new Instr { Op = Op.BltI4Len, A = test.A, B = (uint)((int)test.B & 0xFFFF) | (long)(len.A >> 16) << 16, Step = (byte)(1 + test.Step), Sp = test.Sp };
            }
            // A second loop, because it also accepts the BltI4Len forms the first one makes. The
            // add must write the slot it reads, its constant must fit 16 bits, and the test Step
            // leads to must have that slot as its first operand.
            for (int p = 0; p < code.Length; p++)
            {
                ref var inc = ref code[p];
                if (inc.Op != Op.AddI4C || (inc.A & 0xFFFF) != inc.A >> 16 || inc.B is < short.MinValue or > short.MaxValue) continue;
                int x = inc.A & 0xFFFF, at = p + inc.Step;
                if (at >= code.Length) continue;
                ref var test = ref code[at];
                if (((int)test.B & 0xFFFF) != x || at - p + test.Step > byte.MaxValue) continue;
                // Narrowed to 16 unsigned bits so a negative increment stays in its field: -1
                // becomes 0xFFFF, where a sign-extended -1 shifted by 16 would overwrite the bound
                // in the high half.
                long c = (ushort)(short)inc.B;
                Op fused = test.Op switch { Op.BltI4 => Op.IncBltI4, Op.BltI4C => Op.IncBltI4C, Op.BltI4Len => Op.IncBltI4Len, _ => Op.Nop };
                if (fused == Op.Nop) continue;
                // For `i += 1; i < 10` with i in slot 3, B is 3 | 1 << 16 | 10 << 32. The two
                // other forms keep the test's second operand in bits 16 to 31 and put the
                // increment above it.
                long b = fused == Op.IncBltI4C ? (uint)x | c << 16 | (test.B >> 32) << 32 : (uint)x | (test.B & 0xFFFF0000) | c << 32;
                inc = new Instr { Op = fused, A = test.A, B = b, Step = (byte)(at - p + test.Step), Sp = test.Sp };
            }
        }

        /// <summary>
        /// Starts a group where nothing is known but the height: paths meeting here may have left
        /// values of different types, so the entries are temps of unknown kind until new
        /// instructions replace them.
        /// </summary>
        private void Begin(int pc, int height)
        {
            groupStart = pc;
            lastWriter = -1;
            stack.Clear();
            for (int i = 0; i < height; i++) stack.Add(new Entry { Where = Where.Temp });
        }

        private bool[] Targets() => JumpTargets.Of(body, regionEnds: true);

        /// <summary>
        /// Gives the kind of each argument and local by frame offset. Offset 0 of an instance
        /// method is `this`, a reference for a class and Unknown for a value type. An Unknown
        /// variable can still be copied with MovS, but arithmetic and comparisons on it stay stack
        /// instructions.
        /// </summary>
        private K[] VarKinds()
        {
            var kinds = new K[evalBase];
            var m = body.Method;
            int a = 0;
            if (!m.IsStatic) kinds[a++] = m.DeclaringType.IsValueType ? K.Unknown : K.Ref;
            foreach (var p in m.ParamTypes) if (a < body.ArgCount) kinds[a++] = KindOf(p);
            for (int i = 0; i < body.LocalCount; i++) kinds[body.ArgCount + i] = KindOf(body.LocalTypes[i]);
            // A variable whose address is taken may change behind the pass's back: its kind is not trusted.
            foreach (var ins in code)
                if (ins.Op == Op.LdVarA && (uint)ins.A < (uint)kinds.Length) kinds[ins.A] = K.Unknown;
            return kinds;
        }

        /// <summary>
        /// Pointers, by-refs and value types held as objects give Unknown, which makes the typed
        /// forms refuse them; a wrong kind here would be worse than Unknown, because register forms
        /// do not test a slot's kind.
        /// </summary>
        internal static K KindOf(ScriptType? t)
        {
            if (t == null || t.IsByRefRecord || t.HostClr is { IsPointer: true } or { IsByRef: true }) return K.Unknown;
            return t.Storage switch
            {
                Storage.I4 => K.I4,
                Storage.I8 => K.I8,
                Storage.R4 => K.R4,
                Storage.R8 => K.R8,
                Storage.Object => t.IsValueType ? K.Unknown : K.Ref,
                _ => K.Unknown,
            };
        }

        /// <summary>
        /// Used for instructions that stay in stack form, so that the code after them can still be
        /// typed. A field load counts when B is 0, as B = 1 marks a value-type copy. Anything not
        /// listed is Unknown and merely costs later register forms.
        /// </summary>
        private static K ResultKind(ref Instr ins) => ins.Op switch
        {
            Op.Call => KindOf(((ScriptMethod)ins.R!).ReturnType),
            Op.CallVirt => KindOf(((VirtualSite)ins.R!).Method.ReturnType),
            Op.CallHost => KindOf(((HostSite)ins.R!).ReturnRecord),
            Op.NewObj => ((ScriptMethod)ins.R!).DeclaringType.IsValueType ? K.Unknown : K.Ref,
            Op.Ldfld or Op.Ldsfld when ins.B == 0 => KindOf(((ScriptField)ins.R!).FieldType),
            Op.Ldstr or Op.Newarr => K.Ref,
            Op.Ldlen => K.I8,
            Op.Ceq or Op.Cgt or Op.CgtUn or Op.Clt or Op.CltUn => K.I4,
            Op.Conv or Op.ConvOvf or Op.ConvOvfUn => ConvKind((ConvCode)ins.A),
            Op.Ldelem when ins.A >= 0 => ConvKind((ConvCode)ins.A) is var k && k != K.Unknown ? k : ins.A == (int)ConvCode.Ref ? K.Ref : K.Unknown,
            // The loop converts what it reads to the instruction's type (a span element, a field through a pointer).
            Op.Ldind => ConvKind((ConvCode)ins.A) is var k && k != K.Unknown ? k : ins.A == (int)ConvCode.Ref ? K.Ref : K.Unknown,
            _ => K.Unknown,
        };

        /// <summary>
        /// Integers of 32 bits or fewer share I4, as they do on the evaluation stack. I, U, RUn and
        /// Ref give Unknown, so callers that accept references test for Ref themselves.
        /// </summary>
        private static K ConvKind(ConvCode c) => c switch
        {
            ConvCode.I1 or ConvCode.I2 or ConvCode.I4 or ConvCode.U1 or ConvCode.U2 or ConvCode.U4 => K.I4,
            ConvCode.I8 or ConvCode.U8 => K.I8,
            ConvCode.R4 => K.R4,
            ConvCode.R8 => K.R8,
            _ => K.Unknown,
        };

        /// <summary>
        /// The range test relies on the declaration order in Op, from Brtrue to BltUn. Conditional
        /// branches count as not falling through here, so one left in stack form is followed by a
        /// Begin; those that Handle converts are dealt with in Rewrite.
        /// </summary>
        private static bool FallsThrough(Op op) => op is not (Op.Br or Op.Ret or Op.Throw or Op.Rethrow or Op.Leave or Op.Endfinally or Op.Endfilter or Op.Fail or Op.Switch)
            && op is not (>= Op.Brtrue and <= Op.BltUn);

        private int TempSlot(int depth) => evalBase + depth;

        /// <summary>
        /// A held variable is read from its own offset, which is what saves the copy. For a
        /// constant or an address this names the temp slot, which has its value only after
        /// Materialize.
        /// </summary>
        private int SlotOf(in Entry e, int depth) => e.Where == Where.Var ? e.Var : TempSlot(depth);

        /// <summary>
        /// Pass writesTop when the low half of A is the slot of the new top temp. StVar, Brtrue,
        /// Binary and others use lastWriter to change or absorb that instruction.
        /// </summary>
        private void Emit(Instr ins, bool writesTop)
        {
            emitted.Add(ins);
            lastWriter = writesTop ? emitted.Count - 1 : -1;
        }

        /// <summary>Puts a held-back entry into its own stack slot.</summary>
        private void Materialize(int depth)
        {
            // Values are written to the entry's own depth, and held entries refer to variables or
            // constants, not to other temps, so filling one slot cannot spoil another held entry.
            // The kind is kept for later typed forms.
            var e = stack[depth];
            if (e.Where == Where.Temp) return;
            int d = TempSlot(depth);
            if (e.Where == Where.Const) Emit(new Instr { Op = Op.LdcS, A = d | (int)SlotKindOf(e.Kind) << 16, B = e.Bits }, false);
            else if (e.Where == Where.Addr) Emit(new Instr { Op = Op.AddrS, A = d | e.Var << 16 }, false);
            else Emit(new Instr { Op = IsPrimitive(e.Kind) ? Op.MovP : Op.MovS, A = d | e.Var << 16 }, false);
            stack[depth] = new Entry { Where = Where.Temp, Kind = e.Kind };
        }

        /// <summary>
        /// Needed before control can leave the group or a stack instruction runs, since both read
        /// operands from slots. Clearing lastWriter stops later code from retargeting an
        /// instruction across that point.
        /// </summary>
        private void Flush()
        {
            for (int i = 0; i < stack.Count; i++) Materialize(i);
            lastWriter = -1;
        }

        /// <summary>Before variable <paramref name="v"/> changes: entries still reading it get their value now.</summary>
        private void Detach(int v)
        {
            // For `i++` used as a value, the stack still holds variable i when the sum is stored
            // into i. The old value must be copied to its temp before the store, or the expression
            // would yield the new one.
            for (int i = 0; i < stack.Count; i++)
                if (stack[i].Where == Where.Var && stack[i].Var == v)
                {
                    Materialize(i);
                    lastWriter = -1;
                }
        }

        /// <summary>Writes the group's instructions over the first indices of [groupStart, next).</summary>
        private void Close(int next)
        {
            int n = emitted.Count;
            // Register forms may use no more indices than the stack code they replace, or they
            // would run into the next group. The exception is one Run catches, and the method
            // returns to its stack form.
            if (n > next - groupStart) throw new InvalidOperationException("a register group outgrew its range");
            if (n > 0)
            {
                // One Sp serves the whole group: the stack height after its last instruction. In
                // Rewrite's refusal path Close comes before the pops, so Sp there still counts the
                // operands the stack instruction will take.
                ushort sp = (ushort)(evalBase + stack.Count);
                for (int i = 0; i < n; i++)
                {
                    var ins = emitted[i];
                    // With groupStart 10, next 16 and two instructions, index 10 gets Step 1 and
                    // index 11 gets Step 5. Indices 12 to 15 keep their old contents and are
                    // stepped over. An empty queue writes nothing, leaving the range's stack
                    // instructions to run.
                    ins.Step = (byte)(i < n - 1 ? 1 : next - (groupStart + i));
                    ins.Sp = sp;
                    code[groupStart + i] = ins;
                }
            }
            emitted.Clear();
            groupStart = next;
            lastWriter = -1;
        }

        private static bool IsPrimitive(K k) => k is K.I4 or K.I8 or K.R4 or K.R8;

        private static SlotKind SlotKindOf(K k) => k switch
        {
            K.I4 => SlotKind.I4,
            K.I8 => SlotKind.I8,
            K.R4 => SlotKind.R4,
            K.R8 => SlotKind.R8,
            _ => SlotKind.Object,
        };

        /// <summary>
        /// Leaves lastWriter as it was; a caller that emits nothing afterwards has to reset it, or
        /// a later store could retarget an instruction whose value is no longer on top.
        /// </summary>
        private Entry Pop()
        {
            var e = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return e;
        }

        private void PushTemp(K kind) => stack.Add(new Entry { Where = Where.Temp, Kind = kind });

        /// <summary>
        /// Returns true when the instruction is absorbed into the group, with stack and emitted
        /// updated. On false the entries still match the state before the instruction, though some
        /// may have been materialized, and Rewrite then applies the stack effect itself. A branch
        /// case must flush before it emits its jump.
        /// </summary>
        private bool Handle(ref Instr ins, int pc, K[] varKinds)
        {
            // The height before the instruction. The cases compute slots from this number even
            // after popping, so the top operand is at depth - 1 and a binary result goes to depth
            // - 2.
            int depth = stack.Count;
            // Only a span member or a list enumerator's reads a held-back address: for anything else it is put in place first.
            if (ins.Op is not (Op.LdVar or Op.LdVarA or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8 or Op.Ldnull) && !TakesAddress(ins))
            {
                int pops = Math.Min(StackCheck.Effect(ref ins, body).Pop, depth);
                for (int i = depth - pops; i < depth; i++)
                    if (stack[i].Where == Where.Addr) Materialize(i);
            }
            switch (ins.Op)
            {
                case Op.Nop:
                    return true;
                // Held back rather than emitted, so a span or list member can read the variable
                // directly. The unsigned comparison also rejects a negative offset.
                case Op.LdVarA when (uint)ins.A < (uint)evalBase:
                    stack.Add(new Entry { Where = Where.Addr, Var = ins.A, Kind = K.Unknown });
                    return true;
                case Op.CallHost when SpanMemberForm(ins) is { } form:
                    return SpanMember((HostSite)ins.R!, form.Op, form.A, pc, depth);
                case Op.CallHost when ins.R is HostSite site && ListMembers.FormOf(site) is var member && member >= 0:
                    return ListMember(site, member, pc, depth);
                case Op.Ldind when TakeElementRead((ConvCode)ins.A, depth):
                    return true;
                // A load with B = 1 has to copy a value type at this moment and is therefore not
                // held back; it falls to the default case and stays a stack instruction.
                case Op.LdVar when ins.B == 0 && (uint)ins.A < (uint)evalBase:
                    stack.Add(new Entry { Where = Where.Var, Var = ins.A, Kind = varKinds[ins.A] });
                    return true;
                case Op.LdcI4:
                    stack.Add(new Entry { Where = Where.Const, Kind = K.I4, Bits = (int)ins.B });
                    return true;
                case Op.LdcI8:
                    stack.Add(new Entry { Where = Where.Const, Kind = K.I8, Bits = ins.B });
                    return true;
                case Op.LdcR4:
                    stack.Add(new Entry { Where = Where.Const, Kind = K.R4, Bits = ins.B });
                    return true;
                case Op.LdcR8:
                    stack.Add(new Entry { Where = Where.Const, Kind = K.R8, Bits = ins.B });
                    return true;
                case Op.Ldnull:
                    stack.Add(new Entry { Where = Where.Const, Kind = K.Ref });
                    return true;
                case Op.Pop:
                    // A held entry vanishes without any code. A temp's producing instruction stays
                    // in the queue, since it may have effects such as an exception.
                    Pop();
                    lastWriter = -1;
                    return true;
                case Op.Dup:
                {
                    var e = stack[^1];
                    // Duplicating a held entry needs no instruction: both copies read the same
                    // variable or constant until one is materialized.
                    if (e.Where != Where.Temp)
                    {
                        stack.Add(e);
                        lastWriter = -1;
                        return true;
                    }
                    Emit(new Instr { Op = IsPrimitive(e.Kind) ? Op.MovP : Op.MovS, A = TempSlot(depth) | TempSlot(depth - 1) << 16 }, true);
                    PushTemp(e.Kind);
                    return true;
                }
                case Op.StVar when (uint)ins.A < (uint)evalBase:
                {
                    var e = stack[^1];
                    // Storing a variable into itself changes nothing, so both the load and the
                    // store disappear.
                    if (e.Where == Where.Var && e.Var == ins.A)
                    {
                        Pop();
                        lastWriter = -1;
                        return true;
                    }
                    int v = ins.A;
                    // For `x = a + b` the add already queued can write x itself instead of a temp
                    // followed by a copy. That requires the value to be the top temp and its
                    // writer to be still known.
                    bool retarget = e.Where == Where.Temp && lastWriter >= 0 && (emitted[lastWriter].A & 0xFFFF) == TempSlot(depth - 1);
                    stack.RemoveAt(stack.Count - 1);
                    int before = emitted.Count;
                    Detach(v);
                    // Detach may have queued copies of the old value behind the writer. In `i++`
                    // used as a value, retargeting the add to i would then change i before that
                    // copy reads it, so a changed count falls back to a separate move.
                    if (retarget && emitted.Count == before)
                    {
                        var w = emitted[lastWriter];
                        w.A = (w.A & ~0xFFFF) | v;
                        emitted[lastWriter] = w;
                    }
                    else if (e.Where == Where.Const)
                        Emit(new Instr { Op = Op.LdcS, A = v | (int)SlotKindOf(e.Kind) << 16, B = e.Bits }, false);
                    else
                        Emit(new Instr { Op = IsPrimitive(e.Kind) ? Op.MovP : Op.MovS, A = v | SlotOf(e, depth - 1) << 16 }, false);
                    lastWriter = -1;
                    return true;
                }
                case Op.Add: case Op.Sub: case Op.Mul: case Op.Div: case Op.Rem: case Op.DivUn: case Op.RemUn:
                case Op.And: case Op.Or: case Op.Xor: case Op.Shl: case Op.Shr: case Op.ShrUn:
                    return Binary(ins.Op, depth);
                case >= Op.Beq and <= Op.BltUn:
                    return CompareBranch(ins.Op, ins.A, depth);
                case Op.Brtrue: case Op.Brfalse:
                {
                    var e = stack[^1];
                    // References and int32 values have their own test forms; constants, longs,
                    // floats and unknown kinds keep the stack branch.
                    if (e.Where == Where.Const || e.Kind is not (K.I4 or K.Ref)) return false;
                    if (e.Where == Where.Temp && lastWriter >= 0 && lastWriter == emitted.Count - 1 && emitted[lastWriter].Op == Op.AndI4C
                        && (emitted[lastWriter].A & 0xFFFF) == TempSlot(depth - 1))
                    {
                        // `(flags & 4) != 0` becomes one branch with B = flags' slot | 4 << 32.
                        // The And is taken out before Flush, so that copies of entries below are
                        // queued ahead of the jump and not skipped by it.
                        var and = emitted[lastWriter];
                        emitted.RemoveAt(lastWriter);
                        Pop();
                        Flush();
                        Emit(new Instr { Op = ins.Op == Op.Brtrue ? Op.BrAndI4C : Op.BrNotAndI4C, A = ins.A, B = (uint)(and.A >> 16) | (long)(int)and.B << 32 }, false);
                        return true;
                    }
                    if (e.Where == Where.Temp && lastWriter >= 0 && lastWriter == emitted.Count - 1 && emitted[lastWriter] is { Op: Op.SpanLengthR, R: MemberOperands { Branch: 0 } test } length
                        && length.X == TempSlot(depth - 1))
                    {
                        // `while (!rest.IsEmpty)`: the length's form takes the test.
                        emitted.RemoveAt(lastWriter);
                        Pop();
                        Flush();
                        // Branch 1 means jump when the result is non-zero and 2 when it is zero,
                        // with 0 for no jump. The form is queued again after Flush because it now
                        // transfers control itself.
                        test.Branch = ins.Op == Op.Brtrue ? (byte)1 : (byte)2;
                        test.Target = ins.A;
                        Emit(length, false);
                        return true;
                    }
                    Pop();
                    Flush();
                    bool t = ins.Op == Op.Brtrue;
                    var op = e.Kind == K.I4 ? (t ? Op.BrtrueI4 : Op.BrfalseI4) : (t ? Op.BrtrueRef : Op.BrfalseRef);
                    Emit(new Instr { Op = op, A = ins.A, B = SlotOf(e, depth - 1) }, false);
                    return true;
                }
                case Op.Ceq: case Op.Cgt: case Op.CgtUn: case Op.Clt: case Op.CltUn:
                    return Compare(ins.Op, depth);
                case Op.Conv:
                    return Convert((ConvCode)ins.A, depth);
                case Op.Ldfld when ins.R is ScriptField f && !f.IsStatic:
                {
                    var obj = stack[^1];
                    // A constant object can only be null here; that load is left to the stack
                    // instruction.
                    if (obj.Where == Where.Const) return false;
                    int slot = SlotOf(obj, depth - 1);
                    Pop();
                    // The result goes into the slot the object had or would have had on the stack,
                    // so no extra temp is needed. Field loads with B = 1 take the copying form.
                    Emit(new Instr { Op = ins.B == 0 ? Op.LdfldS : Op.LdfldCopyS, A = TempSlot(depth - 1) | slot << 16, B = f.Index, R = f }, true);
                    PushTemp(KindOf(f.FieldType));
                    return true;
                }
                case Op.Stfld when ins.R is ScriptField f && !f.IsStatic:
                {
                    if (stack[^2].Where == Where.Const) return false;
                    // Tried before the plain store, while the operator that produced the value is
                    // still the last queued instruction and can be replaced.
                    if (TryFieldUpdate(f, depth)) return true;
                    if (stack[^1].Where == Where.Const) Materialize(depth - 1);
                    var value = Pop();
                    var obj = Pop();
                    Emit(new Instr { Op = Op.StfldS, A = SlotOf(obj, depth - 2) | SlotOf(value, depth - 1) << 16, B = f.Index, R = f }, false);
                    return true;
                }
                case Op.Ldelem:
                {
                    var k = ins.A >= 0 ? (ins.A == (int)ConvCode.Ref ? K.Ref : ConvKind((ConvCode)ins.A)) : ins.R is ScriptType et ? KindOf(et) : K.Unknown;
                    // The element kind goes into the instruction, so an unknown one is refused, as
                    // is an index not known to be int32. Those accesses stay stack instructions.
                    if (k == K.Unknown || stack[^2].Where == Where.Const || stack[^1].Kind != K.I4) return false;
                    if (stack[^1].Where == Where.Const) Materialize(depth - 1);
                    var index = Pop();
                    var arr = Pop();
                    Emit(new Instr { Op = Op.LdelemS, A = TempSlot(depth - 2) | SlotOf(arr, depth - 2) << 16, B = (uint)SlotOf(index, depth - 1) | (long)k << 32, R = ins.R }, true);
                    PushTemp(k);
                    return true;
                }
                case Op.Stelem:
                {
                    // Checks come before any Materialize or Pop, so a refusal leaves the operands
                    // as Rewrite expects them. The value's own kind is packed into B and therefore
                    // has to be known.
                    if (stack[^3].Where == Where.Const || stack[^2].Kind != K.I4 || stack[^1].Kind == K.Unknown) return false;
                    if (stack[^2].Where == Where.Const) Materialize(depth - 2);
                    if (stack[^1].Where == Where.Const) Materialize(depth - 1);
                    var value = Pop();
                    var index = Pop();
                    var arr = Pop();
                    Emit(new Instr { Op = Op.StelemS, A = SlotOf(arr, depth - 3) | SlotOf(index, depth - 2) << 16, B = (uint)SlotOf(value, depth - 1) | (long)value.Kind << 32, R = ins.R }, false);
                    return true;
                }
                case Op.Ldlen:
                {
                    var arr = stack[^1];
                    if (arr.Where == Where.Const) return false;
                    Pop();
                    Emit(new Instr { Op = Op.LdlenS, A = TempSlot(depth - 1) | SlotOf(arr, depth - 1) << 16 }, true);
                    PushTemp(K.I8);
                    return true;
                }
                case Op.Ret when body.Returns && stack.Count == 1:
                {
                    // A variable is returned from its own offset without a copy; a constant needs
                    // a slot first, because RetS names one. With a single entry on the stack,
                    // nothing else needs flushing.
                    var e = stack[0];
                    if (e.Where == Where.Const) Materialize(0);
                    Emit(new Instr { Op = Op.RetS, A = SlotOf(stack[0], 0) }, false);
                    Pop();
                    return true;
                }
                default:
                    return false;
            }
        }

        /// <summary>Whether <paramref name="ins"/> is a member form whose receiver may be a variable's held-back address.</summary>
        private static bool TakesAddress(in Instr ins)
            => ins.Op == Op.CallHost && (SpanMemberForm(ins) != null || ins.R is HostSite site && ListMembers.FormOf(site) >= ListMembers.MoveNext);

        /// <summary>The register form of a span member the loop runs itself, or null (SpanForms' stack forms cover the rest).</summary>
        private static (Op Op, int A)? SpanMemberForm(in Instr ins)
        {
            // Maps a stack form of a span member to the register form reading held operands.
            // SpanFrom has no entry and gives null, so such calls are flushed like other calls.
            if (ins.R is not HostSite site || SpanMembers.FastForm(site) is not (Op op, int a)) return null;
            return op switch
            {
                Op.SpanLength => (Op.SpanLengthR, a),
                Op.SpanSlice => (Op.SpanSliceR, a),
                Op.SpanChars => (Op.SpanCharsR, a),
                Op.SpanItem => (Op.SpanItemR, a),
                _ => null,
            };
        }

        /// <summary>
        /// A span member reading its operands where they are held (a variable, a constant, a temp; the span also
        /// through its variable's address), so nothing is put in place for it and the entries below it stay held: a
        /// span member writes no variable. Its result is the top temp, which a store after it can take.
        /// </summary>
        private bool SpanMember(HostSite site, Op form, int member, int pc, int depth)
        {
            int n = site.StackArgs;
            // A refusal sends the call back to its stack form with its operands put in place by
            // Flush. Accepted members give I4 for lengths and character searches, and an unknown
            // kind for slices and element references.
            if (n < 1 || n > 3 || !Placeable(depth, n)) return false;
            EmitMember(form, Operands(site, member, pc, depth, n), form is Op.SpanLengthR or Op.SpanCharsR ? K.I4 : K.Unknown);
            return true;
        }

        /// <summary>A list's Count, indexer or enumerator reading the list, the index or the enumerator where they are held, as a span member does.</summary>
        private bool ListMember(HostSite site, int member, int pc, int depth)
        {
            int n = site.StackArgs;
            // A list is a reference; an enumerator is the local whose address the call takes.
            if (!Placeable(depth, n) || (stack[depth - n].Where == Where.Addr) != member >= ListMembers.MoveNext) return false;
            EmitMember(Op.ListMemberR, Operands(site, member, pc, depth, n), ListMembers.ResultKind(site, member));
            return true;
        }

        /// <summary>The member form over its operands, the receiver read from its own slot; its result is the top temp.</summary>
        private void EmitMember(Op form, MemberOperands f, K result)
        {
            // The low half of A is the result slot, where the receiver sits on the stack, and the
            // high half is the receiver's source. StVar may later redirect the low half to a
            // variable, while f.First keeps the stack position.
            Emit(new Instr { Op = form, A = f.First | f.SlotOf(0) << 16, R = f }, true);
            for (int k = 0; k < f.Count; k++) Pop();
            PushTemp(result);
        }

        /// <summary>Whether a member form can read its <paramref name="n"/> operands where they are held: the receiver is no constant, and only the receiver may be an address.</summary>
        private bool Placeable(int depth, int n)
        {
            // A constant receiver has no slot to read before it is materialized. Addresses among
            // the other operands are refused because the form expects values there.
            if (depth < n || stack[depth - n].Where == Where.Const) return false;
            for (int k = 1; k < n; k++)
                if (stack[depth - n + k].Where == Where.Addr) return false;
            return true;
        }

        /// <summary>Where a member form finds each of its <paramref name="n"/> operands on the held stack (Placeable ones).</summary>
        private MemberOperands Operands(HostSite site, int member, int pc, int depth, int n)
        {
            var f = new MemberOperands { First = (ushort)TempSlot(depth - n), Count = (byte)n, CallPc = pc, Member = member, Site = site };
            for (int k = 0; k < n; k++)
            {
                var e = stack[depth - n + k];
                // Temps are already in their stack positions and need no move. A variable of
                // primitive kind gets the cheaper copy, except as receiver (k = 0), which uses the
                // full one.
                f.Operands[k] = e.Where switch
                {
                    Where.Var => new MemberOperands.Operand { Source = IsPrimitive(e.Kind) && k > 0 ? OperandSource.CopyPrimitive : OperandSource.Copy, From = (ushort)e.Var },
                    Where.Const => new MemberOperands.Operand { Source = OperandSource.Constant, Kind = SlotKindOf(e.Kind), Constant = e.Bits },
                    Where.Addr => new MemberOperands.Operand { Source = OperandSource.Address, From = (ushort)e.Var },
                    _ => new MemberOperands.Operand { Source = OperandSource.InPlace },
                };
            }
            return f;
        }

        /// <summary>`s[i]` read at once: the ldind after the indexer's reference becomes part of the indexer's form.</summary>
        private bool TakeElementRead(ConvCode code, int depth)
        {
            // The element form must be the last queued instruction and its result the top temp,
            // with no load attached yet. Otherwise the reference could have another use and the
            // Ldind has to run by itself.
            if (depth == 0 || stack[^1].Where != Where.Temp || lastWriter < 0 || lastWriter != emitted.Count - 1 || !SpanForms.ElementRead(code)) return false;
            if (emitted[lastWriter] is not { Op: Op.SpanItemR, R: MemberOperands { Loads: false } f } item || item.X != TempSlot(depth - 1)) return false;
            // Sets the load on the operand object the queued instruction already refers to, so
            // nothing is emitted. The top temp changes from a reference to the element's value,
            // and a store after it can still take over the destination.
            f.Loads = true;
            f.Load = code;
            Pop();
            PushTemp(code == ConvCode.Ref ? K.Ref : ConvKind(code));
            lastWriter = emitted.Count - 1;
            return true;
        }

        /// <summary>
        /// `obj.f = obj.f + y` (and `- y`) on a variable's object, where the field load and the operator are this group's:
        /// one instruction updates the field in place. Only instructions that write temps and cannot throw anything
        /// but the same NullReferenceException may lie between the load and the operator.
        /// </summary>
        private bool TryFieldUpdate(ScriptField f, int depth)
        {
            var value = stack[^1];
            var obj = stack[^2];
            // For `p.hp += d` the queue ends with LdfldS t = p.hp and AddI4 t = t, d, and the
            // stack holds variable p and temp t. The object must be a variable, and the operator
            // must be the last instruction queued.
            if (obj.Where != Where.Var || value.Where != Where.Temp || lastWriter < 0 || lastWriter != emitted.Count - 1) return false;
            var op = emitted[lastWriter];
            if ((op.A & 0xFFFF) != TempSlot(depth - 1)) return false;
            Op fused = op.Op switch { Op.AddR4 => Op.AddFldR4, Op.SubR4 => Op.SubFldR4, Op.AddI4 => Op.AddFldI4, Op.AddI4C => Op.AddFldI4C, _ => Op.Nop };
            if (fused == Op.Nop) return false;
            int loaded = op.A >> 16;
            if (loaded < evalBase) return false;
            for (int k = lastWriter - 1; k >= 0; k--)
            {
                var e = emitted[k];
                if (e.Op == Op.LdfldS && (e.A & 0xFFFF) == loaded)
                {
                    // The load must come from the same object variable and the same field as the
                    // store. The next test refuses an operator whose second operand is the loaded
                    // slot, since that slot is no longer filled once the load is removed.
                    if (e.A >> 16 != obj.Var || e.B != f.Index) return false;
                    if (fused != Op.AddFldI4C && (int)op.B == loaded) return false;
                    emitted.RemoveAt(k);
                    stack.RemoveRange(stack.Count - 2, 2);
                    // In the `p.hp += d` case this gives A = p | d << 16 and B = the field's
                    // index. The constant form has no second slot and keeps its constant in B's
                    // high half.
                    var update = fused == Op.AddFldI4C
                        ? new Instr { Op = fused, A = obj.Var, B = (uint)f.Index | op.B << 32, R = f }
                        : new Instr { Op = fused, A = obj.Var | (int)op.B << 16, B = f.Index, R = f };
                    emitted[^1] = update;
                    lastWriter = -1;
                    return true;
                }
                // Removing the load delays the field read past this instruction, so one that
                // writes a variable, and might change the object, ends the search, as does one
                // outside Pure.
                if ((e.A & 0xFFFF) < evalBase || !Pure(e.Op)) return false;
            }
            return false;
        }

        /// <summary>
        /// The ranges follow the declaration order of Op, so a new opcode placed inside one joins
        /// this list. OpI4 and OpI8 are left out, as they carry operators such as division that can
        /// throw.
        /// </summary>
        private static bool Pure(Op op) => op is >= Op.AddI4 and <= Op.ShrI4C or >= Op.AddI8 and <= Op.MulI8C or >= Op.AddR4 and <= Op.DivR8C
            or >= Op.ConvI4I8 and <= Op.ConvR8R4 or Op.ConvFI4 or Op.ConvI4R4 or Op.MovP or Op.LdcS or Op.LdfldS or Op.AddI8I4 or Op.SubI8I4;

        private bool Binary(Op op, int depth)
        {
            var y = stack[^1];
            var x = stack[^2];
            // `long op (long)int`: the conversion folds into the operator.
            if (op is Op.Add or Op.Sub && x.Kind == K.I8 && x.Where != Where.Const && y.Where == Where.Temp && lastWriter == emitted.Count - 1
                && lastWriter >= 0 && emitted[lastWriter].Op == Op.ConvI4I8 && (emitted[lastWriter].A & 0xFFFF) == TempSlot(depth - 1))
            {
                // In `total + (long)i` the queued conversion is dropped and its int32 source read
                // directly. Being the last instruction queued, it has nothing after it that could
                // have changed the source.
                int source = emitted[lastWriter].A >> 16;
                emitted.RemoveAt(lastWriter);
                int xs8 = SlotOf(x, depth - 2);
                stack.RemoveRange(stack.Count - 2, 2);
                Emit(new Instr { Op = op == Op.Add ? Op.AddI8I4 : Op.SubI8I4, A = TempSlot(depth - 2) | xs8 << 16, B = source }, true);
                PushTemp(K.I8);
                return true;
            }
            bool shift = op is Op.Shl or Op.Shr or Op.ShrUn;
            K k = x.Kind;
            // Shifts take an int32 count whatever the left kind; the other operators need two
            // operands of one primitive kind. Mixed or unknown kinds stay in stack form.
            if (shift ? k is not (K.I4 or K.I8) || y.Kind != K.I4 : k != y.Kind || !IsPrimitive(k)) return false;
            if (k is K.R4 or K.R8 && op is not (Op.Add or Op.Sub or Op.Mul or Op.Div)) return false;
            // Constant forms hold their constant on the right. `10 - n` cannot be swapped, so 10
            // is loaded into its slot and SubI4 is used, whereas `10 + n` becomes n + 10 below.
            // Two constants also get the left one loaded.
            if (x.Where == Where.Const && (y.Where == Where.Const || op is not (Op.Add or Op.Mul or Op.And or Op.Or or Op.Xor))) { Materialize(depth - 2); x = stack[^2]; }
            // OpI8C shares B between constant and operator, leaving 32 bits for a right-hand
            // constant; one outside int range is loaded into its slot. Add, Sub and Mul have forms
            // of their own that use the whole of B.
            if (y.Where == Where.Const && k == K.I8 && y.Bits != (int)y.Bits && op is not (Op.Add or Op.Sub or Op.Mul)) { Materialize(depth - 1); y = stack[^1]; }
            int xs = SlotOf(x, depth - 2), ys0 = SlotOf(y, depth - 1);
            // A constant on the left of a commutative operator: swap.
            if (x.Where == Where.Const)
            {
                (x, y) = (y, x);
                xs = ys0;
                ys0 = 0;
            }
            int dst = TempSlot(depth - 2);
            stack.RemoveRange(stack.Count - 2, 2);
            Instr ins;
            if (y.Where == Where.Const)
            {
                var fixedOp = k switch
                {
                    K.I4 => op switch { Op.Add => Op.AddI4C, Op.Sub => Op.SubI4C, Op.Mul => Op.MulI4C, Op.And => Op.AndI4C, Op.Xor => Op.XorI4C, Op.Shr => Op.ShrI4C, _ => Op.OpI4C },
                    K.I8 => op switch { Op.Add => Op.AddI8C, Op.Sub => Op.SubI8C, Op.Mul => Op.MulI8C, _ => Op.OpI8C },
                    K.R4 => op switch { Op.Add => Op.AddR4C, Op.Sub => Op.SubR4C, Op.Mul => Op.MulR4C, _ => Op.DivR4C },
                    _ => op switch { Op.Add => Op.AddR8C, Op.Sub => Op.SubR8C, Op.Mul => Op.MulR8C, _ => Op.DivR8C },
                };
                // Going through uint keeps a negative constant from sign-extending into the
                // operator bits: -1 fills bits 0 to 31 and nothing above.
                long b = fixedOp is Op.OpI4C or Op.OpI8C ? (uint)(int)y.Bits | (long)op << 32 : y.Bits;
                ins = new Instr { Op = fixedOp, A = dst | xs << 16, B = b };
            }
            else
            {
                int ys = ys0;
                var fixedOp = k switch
                {
                    K.I4 => op switch { Op.Add => Op.AddI4, Op.Sub => Op.SubI4, Op.Mul => Op.MulI4, Op.And => Op.AndI4, Op.Xor => Op.XorI4, Op.Shr => Op.ShrI4, _ => Op.OpI4 },
                    K.I8 => op switch { Op.Add => Op.AddI8, Op.Sub => Op.SubI8, Op.Mul => Op.MulI8, _ => Op.OpI8 },
                    K.R4 => op switch { Op.Add => Op.AddR4, Op.Sub => Op.SubR4, Op.Mul => Op.MulR4, _ => Op.DivR4 },
                    _ => op switch { Op.Add => Op.AddR8, Op.Sub => Op.SubR8, Op.Mul => Op.MulR8, _ => Op.DivR8 },
                };
                long b = fixedOp is Op.OpI4 or Op.OpI8 ? (uint)ys | (long)op << 32 : ys;
                ins = new Instr { Op = fixedOp, A = dst | xs << 16, B = b };
            }
            Emit(ins, true);
            PushTemp(k);
            return true;
        }

        private bool CompareBranch(Op op, int target, int depth)
        {
            var y = stack[^1];
            var x = stack[^2];
            K k = x.Kind;
            if (k != y.Kind || !IsPrimitive(k)) return false;
            bool unsigned = op is Op.BgeUn or Op.BgtUn or Op.BleUn or Op.BltUn;
            bool isFloat = k is K.R4 or K.R8;
            // Unsigned int32 against a constant stays the stack instruction.
            if (k == K.I4 && unsigned && (x.Where == Where.Const || y.Where == Where.Const)) return false;
            if (x.Where == Where.Const && (y.Where == Where.Const || isFloat)) { Materialize(depth - 2); x = stack[^2]; }
            // The float branches take two slots, and BrI8C has 32 bits for its constant, so a
            // right-hand constant of either sort that does not fit the form gets a slot first.
            if (y.Where == Where.Const && (isFloat || (k == K.I8 && y.Bits != (int)y.Bits))) { Materialize(depth - 1); y = stack[^1]; }
            // Computed before the operands are removed; the Flush below writes slots under theirs
            // and no variables, so these offsets still hold the right values at the branch.
            int xs = SlotOf(x, depth - 2), ys = SlotOf(y, depth - 1);
            // A constant on the left: mirror the comparison.
            if (x.Where == Where.Const)
            {
                (x, y) = (y, x);
                xs = ys;
                ys = 0;
                // `10 > i` turns into `i < 10` so the constant form applies. This swaps the sides
                // and does not negate, so the branch target stays the same.
                op = Mirror(op);
            }
            stack.RemoveRange(stack.Count - 2, 2);
            // Entries below the operands must be in place before the jump, because the target and
            // the fall-through path both read them from their slots.
            Flush();
            Instr ins;
            if (isFloat)
            {
                var fop = op switch
                {
                    Op.Blt => Op.BltF, Op.Ble => Op.BleF, Op.Bgt => Op.BgtF, Op.Bge => Op.BgeF, Op.Beq => Op.BeqF, Op.Bne => Op.BneF,
                    Op.BltUn => Op.BltFUn, Op.BleUn => Op.BleFUn, Op.BgtUn => Op.BgtFUn, _ => Op.BgeFUn,
                };
                ins = new Instr { Op = fop, A = target, B = (uint)xs | (long)ys << 16 };
            }
            else if (k == K.I4 && !unsigned)
            {
                bool c = y.Where == Where.Const;
                var iop = op switch
                {
                    Op.Blt => c ? Op.BltI4C : Op.BltI4, Op.Ble => c ? Op.BleI4C : Op.BleI4, Op.Bgt => c ? Op.BgtI4C : Op.BgtI4,
                    Op.Bge => c ? Op.BgeI4C : Op.BgeI4, Op.Beq => c ? Op.BeqI4C : Op.BeqI4, _ => c ? Op.BneI4C : Op.BneI4,
                };
                // `i < 10` with i in slot 3 gives BltI4C with B = 3 | 10 << 32; against a variable
                // in slot 4 it gives BltI4 with B = 3 | 4 << 16.
                ins = new Instr { Op = iop, A = target, B = c ? (uint)xs | y.Bits << 32 : (uint)xs | (long)ys << 16 };
            }
            else if (k == K.I4)
            {
                ins = new Instr { Op = Op.BrI4Un, A = target, B = (uint)xs | (long)ys << 16 | (long)op << 32 };
            }
            else if (y.Where == Where.Const)
                ins = new Instr { Op = Op.BrI8C, A = target, B = (uint)xs | (long)op << 16 | y.Bits << 32 };
            else
                ins = new Instr { Op = Op.BrI8, A = target, B = (uint)xs | (long)ys << 16 | (long)op << 32 };
            Emit(ins, false);
            return true;
        }

        /// <summary>
        /// Exchanges the sides of a comparison: less becomes greater, and less-or-equal becomes
        /// greater-or-equal. Equality tests read the same both ways and come back unchanged.
        /// </summary>
        private static Op Mirror(Op op) => op switch
        {
            Op.Blt => Op.Bgt, Op.Bgt => Op.Blt, Op.Ble => Op.Bge, Op.Bge => Op.Ble,
            Op.BltUn => Op.BgtUn, Op.BgtUn => Op.BltUn, Op.BleUn => Op.BgeUn, Op.BgeUn => Op.BleUn,
            _ => op,
        };

        private bool Compare(Op op, int depth)
        {
            var y = stack[^1];
            var x = stack[^2];
            K k = x.Kind;
            // Longs and references have no compare-to-value form here and stay stack instructions.
            if (k != y.Kind || k is not (K.I4 or K.R4 or K.R8)) return false;
            // Unlike CompareBranch, a constant on the left is loaded rather than mirrored, and on
            // the right only an int32 is folded into the instruction.
            if (x.Where == Where.Const) { Materialize(depth - 2); x = stack[^2]; }
            if (y.Where == Where.Const && k != K.I4) { Materialize(depth - 1); y = stack[^1]; }
            stack.RemoveRange(stack.Count - 2, 2);
            int xs = SlotOf(x, depth - 2);
            int dst = TempSlot(depth - 2);
            Instr ins = k == K.I4 && y.Where == Where.Const
                ? new Instr { Op = Op.CmpI4C, A = dst | xs << 16, B = (uint)(int)y.Bits | (long)op << 32 }
                : new Instr { Op = k == K.I4 ? Op.CmpI4 : Op.CmpF, A = dst | xs << 16, B = (uint)SlotOf(y, depth - 1) | (long)op << 32 };
            Emit(ins, true);
            PushTemp(K.I4);
            return true;
        }

        private bool Convert(ConvCode code, int depth)
        {
            var x = stack[^1];
            var to = ConvKind(code);
            if (!IsPrimitive(x.Kind) || to == K.Unknown) return false;
            if (x.Where == Where.Const)
            {
                // Constants are converted while decoding, through Arith.Convert on a scratch slot,
                // and stay held back: `ldc.i4 5; conv.r8` simply becomes an R8 constant that a
                // following operator can fold.
                var slot = new Slot { Kind = SlotKindOf(x.Kind), Bits = x.Bits };
                Arith.Convert(ref slot, code, false, false);
                stack[^1] = new Entry { Where = Where.Const, Kind = to, Bits = slot.Bits };
                lastWriter = -1;
                return true;
            }
            int dst = TempSlot(depth - 1);
            // `ldlen; conv.i4`: one instruction.
            if (x.Where == Where.Temp && lastWriter >= 0 && emitted[lastWriter].Op == Op.LdlenS && code == ConvCode.I4)
            {
                // The list hands out copies of the struct, so the changed instruction is written
                // back. lastWriter is kept, and a store after it can still take the destination.
                var w = emitted[lastWriter];
                w.Op = Op.LdlenI4S;
                emitted[lastWriter] = w;
                stack[^1] = new Entry { Where = Where.Temp, Kind = K.I4 };
                return true;
            }
            int xs = SlotOf(x, depth - 1);
            Pop();
            // Common pairs get an opcode of their own. The rest, such as int32 to a byte, use
            // ConvS, which takes the target from the ConvCode in B.
            var op = (x.Kind, code) switch
            {
                (K.I4, ConvCode.I8) => Op.ConvI4I8,
                (K.I8, ConvCode.I4) => Op.ConvI8I4,
                (K.I4, ConvCode.R8) => Op.ConvI4R8,
                (K.R4, ConvCode.R8) => Op.ConvR4R8,
                (K.R8, ConvCode.R4) => Op.ConvR8R4,
                (K.R4 or K.R8, ConvCode.I4) => Op.ConvFI4,
                (K.I4, ConvCode.R4) => Op.ConvI4R4,
                _ => Op.ConvS,
            };
            Emit(new Instr { Op = op, A = dst | xs << 16, B = (long)code }, true);
            PushTemp(to);
            return true;
        }
    }
}
