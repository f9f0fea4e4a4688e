using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script.Trees;

/// <summary>A branch condition at the end of a block.</summary>
internal abstract class Condition
{
    public abstract bool Test(ref TreeContext c);
}

internal sealed class Compare<T, P>(Node<T> a, Node<T> b) : Condition where P : struct, IPred<T>
{
    public readonly Node<T> A = a, B = b;

    public override bool Test(ref TreeContext c) => P.Test(A.Eval(ref c), B.Eval(ref c));
}

internal sealed class CompareVV<T, K, P>(nuint a, nuint b) : Condition where K : struct, IKind<T> where P : struct, IPred<T>
{
    public override bool Test(ref TreeContext c) => P.Test(K.Read(in Unsafe.Add(ref c.Fb, a)), K.Read(in Unsafe.Add(ref c.Fb, b)));
}

internal sealed class CompareVC<T, K, P>(nuint a, T b) : Condition where K : struct, IKind<T> where P : struct, IPred<T>
{
    public override bool Test(ref TreeContext c) => P.Test(K.Read(in Unsafe.Add(ref c.Fb, a)), b);
}

internal sealed class NonZero(Node<int> a) : Condition
{
    public override bool Test(ref TreeContext c) => a.Eval(ref c) != 0;
}

internal sealed class Zero(Node<int> a) : Condition
{
    public override bool Test(ref TreeContext c) => a.Eval(ref c) == 0;
}

internal sealed class NotNull(Node<object?> a) : Condition
{
    public override bool Test(ref TreeContext c) => a.Eval(ref c) != null;
}

internal sealed class IsNull(Node<object?> a) : Condition
{
    public override bool Test(ref TreeContext c) => a.Eval(ref c) == null;
}

/// <summary>`x & mask` tested against zero (BrAndI4C, BrNotAndI4C).</summary>
internal sealed class MaskTest(nuint x, int mask, bool whenSet) : Condition
{
    public override bool Test(ref TreeContext c) => ((int)Unsafe.Add(ref c.Fb, x).Bits & mask) != 0 == whenSet;
}

/// <summary>A loop's step and test: x += step, then x &lt; bound (a slot, a constant or an array's length).</summary>
internal sealed class StepLess(nuint x, int step, nuint bound) : Condition
{
    public override bool Test(ref TreeContext c)
    {
        ref Slot v = ref Unsafe.Add(ref c.Fb, x);
        int r = (int)v.Bits + step;
        v.Bits = r;
        return r < (int)Unsafe.Add(ref c.Fb, bound).Bits;
    }
}

internal sealed class StepLessConst(nuint x, int step, int bound) : Condition
{
    public override bool Test(ref TreeContext c)
    {
        ref Slot v = ref Unsafe.Add(ref c.Fb, x);
        int r = (int)v.Bits + step;
        v.Bits = r;
        return r < bound;
    }
}

internal sealed class StepLessLength(nuint x, int step, nuint array, Site site) : Condition
{
    public readonly nuint Index = x;
    public readonly int Step = step;
    public readonly nuint Array = array;

    public override bool Test(ref TreeContext c)
    {
        ref Slot v = ref Unsafe.Add(ref c.Fb, Index);
        int r = (int)v.Bits + Step;
        v.Bits = r;
        return r < Stores.LengthOf(ref c, Unsafe.Add(ref c.Ob, Array), site);
    }
}

/// <summary>A loop's step and test against a span variable's length (`for (...; i &lt; s.Length; i++)`).</summary>
internal sealed class StepLessSpan(nuint x, int step, SpanLength length) : Condition
{
    private readonly nuint span = length.Span;

    public override bool Test(ref TreeContext c)
    {
        ref Slot v = ref Unsafe.Add(ref c.Fb, x);
        int r = (int)v.Bits + step;
        v.Bits = r;
        ref Slot s = ref Unsafe.Add(ref c.Fb, span);
        return r < (s.Kind == SlotKind.Span ? (int)(s.Bits >> 32) : length.Eval(ref c));
    }
}

internal sealed class LessLength(nuint x, nuint array, Site site) : Condition
{
    public override bool Test(ref TreeContext c) => (int)Unsafe.Add(ref c.Fb, x).Bits < Stores.LengthOf(ref c, Unsafe.Add(ref c.Ob, array), site);
}

/// <summary>
/// A straight run of register forms as statement trees: one dispatch of the loop runs them all, and the values
/// that only feed the next instruction never touch a frame slot. Ends in a branch or falls through; where the next
/// instruction is another block, that block runs straight away, so a loop made of blocks never returns to the
/// dispatch loop until it leaves.
/// </summary>
internal sealed class TreeBlock(Statement[] statements, Condition? branch, int target, int next, int sp)
{
    private readonly Statement[] statements = statements;
    private readonly Condition? branch = branch;
    public Statement[] Statements => statements;
    public Condition? Branch => branch;
    public readonly int Target = target;
    public readonly int Next = next;
    /// <summary>The stack top after the block, as a frame offset.</summary>
    public readonly int Sp = sp;
    public TreeBlock? TargetBlock;
    public TreeBlock? NextBlock;
    /// <summary>Set where the block is a loop over an object array's elements (<see cref="ElementLoop"/>).</summary>
    public ElementLoop? Loop;
    /// <summary>The frame slots the block's statements write, once per write, and the slot its branch writes (-1 for none).</summary>
    public int[] Writes = [];
    public int BranchWrite = -1;

    /// <summary>
    /// Runs this block and the blocks it leads to; returns the first instruction outside them (low 32 bits) and the
    /// stack top there as a frame offset (high 32 bits), one value so the dispatch loop keeps no address-taken local.
    /// </summary>
    public long Run(ScriptInterpreter it, int bp)
    {
        // The frame base is taken here rather than passed from the loop: a call that uses fewer of the loop's locals
        // leaves the register allocation of its other paths alone.
        var c = new TreeContext
        {
            Fb = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(it.S), bp),
            Ob = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(it.O), bp),
            It = it,
            Bp = bp,
        };
        var b = this;
        while (true)
        {
            TreeBlock? then;
            int pc;
            if (b.Loop != null && b.Loop.Run(ref c, b.statements))
            {
                then = b.NextBlock;
                pc = b.Next;
            }
            else if (RunOnce(b, ref c))
            {
                then = b.TargetBlock;
                pc = b.Target;
            }
            else
            {
                then = b.NextBlock;
                pc = b.Next;
            }
            if (then == null) return (uint)pc | (long)b.Sp << 32;
            b = then;
        }
    }

    /// <summary>The block's statements once, then its test: whether it branches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RunOnce(TreeBlock b, ref TreeContext c)
    {
        // Short blocks call each statement from a call site of its own, which a profile-guided compiler can predict
        // and inline per position.
        var st = b.statements;
        switch (st.Length)
        {
            case 0: break;
            case 1: st[0].Exec(ref c); break;
            case 2: st[0].Exec(ref c); st[1].Exec(ref c); break;
            default: foreach (var s in st) s.Exec(ref c); break;
        }
        // A loop's step and test ends most blocks that turn often: it runs inline rather than through the
        // condition's call, whose call site every block shares.
        return b.branch switch
        {
            null => false,
            StepLess step => step.Test(ref c),
            StepLessConst step => step.Test(ref c),
            var other => other.Test(ref c),
        };
    }
}
