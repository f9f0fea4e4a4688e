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
internal static partial class TreeForm
{
    /// <summary>
    /// Runs of at most this many instructions are worth a block only on a loop of blocks, which then turns without the
    /// dispatch loop: elsewhere entering and leaving the block costs more than the register forms it replaces (the
    /// short runs between span members, host calls and calls).
    /// </summary>
    private const int ShortRun = 2;

    public static void Apply(MethodBody body)
    {
        var code = body.Code;
        if (!Array.Exists(code, i => i.Step > 0)) return;
        var targets = JumpTargets.Of(body, regionEnds: true);
        int evalBase = body.ArgCount + body.LocalCount;
        var shortRuns = new List<(int Pc, Instr Original)>();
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
                if (block?.Loop != null) block = ElementBound(body, evalBase, run, (int)block.Loop.Element) ?? block;
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidCastException or ArgumentException or IndexOutOfRangeException)
            {
                block = null; // a shape the builder does not expect: the run keeps its register forms
            }
            if (block == null) continue;
            if (run.Count <= ShortRun) shortRuns.Add((p, code[p]));
            code[p] = new Instr { Op = Op.Tree, R = block, Sp = code[at].Sp, Step = code[p].Step };
            p = at;
        }
        Link(code);
        // A block's first instruction is the only one it replaced in the code: putting it back restores the run.
        var lone = shortRuns.Where(s => !OnCycle((TreeBlock)code[s.Pc].R!)).ToList();
        foreach (var (pc, original) in lone) code[pc] = original;
        if (lone.Count > 0) Link(code);
        FoldConditionals(code, targets);
    }

    /// <summary>
    /// Folds `if (c) { ... }` into the block that tests it: where a block branches on its test to a block T and falls
    /// through into a block N that nothing else enters and that falls through into T, the block runs N's statements
    /// under the negated test and then T's, and ends as T ends. A loop whose body holds such an if then turns as one
    /// block. T keeps its own block for the code that jumps to it.
    /// </summary>
    private static void FoldConditionals(Instr[] code, bool[] targets)
    {
        for (bool folded = true; folded;)
        {
            folded = false;
            for (int pc = 0; pc < code.Length; pc++)
            {
                if (code[pc].Op != Op.Tree || code[pc].R is not TreeBlock { Loop: null, Branch: { } test } b) continue;
                if (b.NextBlock is not { Loop: null, Branch: null } n || b.TargetBlock is not { Loop: null } t) continue;
                if (n == b || t == b || n == t || targets[b.Next] || n.NextBlock != t || n.Next != b.Target) continue;
                // Blocks linked to b keep the block it replaces until the next pass: it still runs the same code.
                code[pc].R = new TreeBlock([.. b.Statements, new Unless(test, n.Statements), .. t.Statements], t.Branch, t.Target, t.Next, t.Sp)
                {
                    Writes = [.. b.Writes, .. b.BranchWrite >= 0 ? [b.BranchWrite] : Array.Empty<int>(), .. n.Writes, .. t.Writes],
                    BranchWrite = t.BranchWrite,
                };
                folded = true;
            }
            if (folded) Link(code);
        }
        // A loop whose test has a block of its own after the body (`for (...; i < s.Length; i++)`, where the test is no
        // fused loop instruction) turns as one block: the body takes a copy of the test, which keeps its block for the
        // jump into the loop.
        bool rotated = false;
        for (int pc = 0; pc < code.Length; pc++)
        {
            if (code[pc].Op != Op.Tree || code[pc].R is not TreeBlock { Loop: null, Branch: null } b) continue;
            if (b.NextBlock is not { Loop: null, Branch: not null } t || t == b || t.TargetBlock != b) continue;
            Statement[] body = [.. b.Statements, .. t.Statements];
            var test = t.Branch;
            // `i++` and `i < s.Length` as one step-and-test, as an array's is.
            if (body is [.., UpdateC<int, KI4, OAdd> step] && test is Compare<int, PLt> { A: Load<int, KI4> i, B: SpanLength { IsEmpty: false } length } && i.Slot == step.Slot)
            {
                body = body[..^1];
                test = new StepLessSpan(step.Slot, step.Value, length);
            }
            code[pc].R = new TreeBlock(body, test, t.Target, t.Next, t.Sp)
            {
                Writes = [.. b.Writes, .. t.Writes],
                BranchWrite = t.BranchWrite,
            };
            rotated = true;
        }
        if (rotated) Link(code);
        // A folded body that now loops on itself may be an element loop, reading its variable's slot as built.
        for (int pc = 0; pc < code.Length; pc++)
            if (code[pc].Op == Op.Tree && code[pc].R is TreeBlock { Loop: null } b && b.TargetBlock == b)
                b.Loop = ElementLoopOf(b, -1);
    }

    /// <summary>
    /// The element loop a block that branches back to itself is, if it has that shape (see <see cref="ElementLoop"/>);
    /// <paramref name="element"/> is the variable the block was built to read the element in place of, or -1.
    /// </summary>
    private static ElementLoop? ElementLoopOf(TreeBlock b, int element)
    {
        if (b.Branch is not StepLessLength { Step: > 0 } test) return null;
        var (dst, load) = b.Statements switch
        {
            [StoreElementRefVV s, ..] when element < 0 => (s.Dst, s.Load),
            [BindElement s, ..] when (int)s.Store.Dst == element => (s.Store.Dst, s.Store.Load),
            _ => (0, null!),
        };
        if (load == null || load.Array != test.Array || load.Index != test.Index || dst == test.Array || dst == test.Index) return null;
        int variableWrites = 0;
        foreach (int w in b.Writes)
        {
            if (w == (int)test.Array || w == (int)test.Index) return null;
            if (w == (int)dst) variableWrites++;
        }
        // A body reading the element in place of the variable needs the first line's write to be the only one.
        if (element >= 0 && variableWrites != 1) return null;
        return new ElementLoop(test.Array, test.Index, dst, test.Step, bound: element >= 0);
    }

    /// <summary>
    /// An element loop built again with its body reading the element in place of the variable, so a turn of the loop
    /// writes no slot for it; null where the body reads the variable in a way that build does not cover.
    /// </summary>
    private static TreeBlock? ElementBound(MethodBody body, int evalBase, List<int> run, int variable)
    {
        try
        {
            var bound = new Builder(body, evalBase, run, variable).Build();
            if (bound?.Loop is not { Bound: true } loop) return null;
            var check = new Builder(body, evalBase, run, variable, checkedElement: true);
            if (check.Build() is { Loop.Bound: true } same && check.Cover > 0 && same.Statements.Length == bound.Statements.Length)
                loop.Check(same.Statements, check.Cover);
            return bound;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Points each block at the blocks it falls through or branches to.</summary>
    private static void Link(Instr[] code)
    {
        foreach (var ins in code)
            if (ins.Op == Op.Tree && ins.R is TreeBlock b)
            {
                b.TargetBlock = BlockAt(code, b.Target);
                b.NextBlock = BlockAt(code, b.Next);
            }
    }

    /// <summary>Whether following the blocks' links from <paramref name="start"/> comes back to it.</summary>
    private static bool OnCycle(TreeBlock start)
    {
        var seen = new HashSet<TreeBlock>();
        var work = new Stack<TreeBlock>();
        work.Push(start);
        while (work.Count > 0)
        {
            var b = work.Pop();
            foreach (var next in (ReadOnlySpan<TreeBlock?>)[b.TargetBlock, b.NextBlock])
            {
                if (next == null) continue;
                if (next == start) return true;
                if (seen.Add(next)) work.Push(next);
            }
        }
        return false;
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
        // A span variable's length and its primitive elements (the loop `for (i < s.Length) ... s[i]`).
        Op.SpanLengthR => ins.R is MemberOperands { Threaded: false, Branch: 0 } f && SpanInVariable(f),
        Op.SpanItemR => ins.R is MemberOperands { Threaded: false, Loads: true } f && SpanInVariable(f) && f.Load != ConvCode.Ref,
        // A list variable's Count and elements (`for (i < list.Count) ... list[i]`).
        Op.ListMemberR => ins.R is MemberOperands { Threaded: false } f
            && (f.Operands[0].Source == OperandSource.Copy || f.Member >= ListMembers.MoveNext && f.Operands[0].Source == OperandSource.Address),
        _ => false,
    };

    private static bool SpanInVariable(MemberOperands f) => f.Operands[0].Source is OperandSource.Copy or OperandSource.Address;

    private static bool Known(K k) => k is K.I4 or K.I8 or K.R4 or K.R8 or K.Ref;
}
