using System.Runtime.CompilerServices;

namespace Tidewell.Script.Trees;

// Each node passes its member to ListMembers.TryRead as a constant, which the inlined reader folds to that member's path.
internal static class ListNodes
{
    /// <summary>The list or enumerator box in a slot, or null for anything but a reference there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? At(ref TreeContext c, nuint slot) => Unsafe.Add(ref c.Fb, slot).Kind == SlotKind.Object ? Unsafe.Add(ref c.Ob, slot) : null;
}

/// <summary>A list variable's Count (ListMemberR): read in place where ListMembers can, else the host call.</summary>
internal sealed class ListCount(nuint list, MemberOperands f) : Node<int>
{
    public override int Eval(ref TreeContext c)
    {
        object? l = ListNodes.At(ref c, list);
        if (l != null && l.GetType() == typeof(List<object?>)) return Unsafe.As<List<object?>>(l).Count;
        if (ListMembers.TryRead(l, ListMembers.Count, 0, out var v, out _)) return (int)v.Bits;
        return (int)c.It.MemberTreeCall(f, c.Bp, 0, out _).Bits;
    }
}

/// <summary>`list[i]` of a list variable holding module objects (ListMemberR).</summary>
internal sealed class ListItemRef(nuint list, Node<int> index, MemberOperands f) : Node<object?>
{
    public override object? Eval(ref TreeContext c)
    {
        int i = index.Eval(ref c);
        object? l = ListNodes.At(ref c, list);
        if (ListMembers.TryRead(l, ListMembers.Item, i, out _, out var element)) return element;
        c.It.MemberTreeCall(f, c.Bp, i, out var reference);
        return reference;
    }
}

/// <summary>`list[i]` of a list variable holding ints or floats (ListMemberR).</summary>
internal sealed class ListItem<T, K>(nuint list, Node<int> index, MemberOperands f) : Node<T> where K : struct, IKind<T>
{
    public override T Eval(ref TreeContext c)
    {
        int i = index.Eval(ref c);
        object? l = ListNodes.At(ref c, list);
        if (ListMembers.TryRead(l, ListMembers.Item, i, out var v, out _)) return K.Read(in v);
        var r = c.It.MemberTreeCall(f, c.Bp, i, out _);
        return K.Read(in r);
    }
}

/// <summary>`foreach` over a list: its enumerator's MoveNext on the box in the enumerator's local (ListMemberR).</summary>
internal sealed class ListAdvance(nuint enumerator, MemberOperands f) : Node<int>
{
    public override int Eval(ref TreeContext c)
    {
        object? box = ListNodes.At(ref c, enumerator);
        // It raises where the list changed under it, as the host call does.
        c.It.TreeSave(f.CallPc, c.Bp + f.First + f.Count);
        if (ListMembers.TryRead(box, ListMembers.MoveNext, 0, out var v, out _)) return (int)v.Bits;
        return (int)c.It.MemberTreeCall(f, c.Bp, 0, out _).Bits;
    }
}

/// <summary>The Current of a list's enumerator holding module objects (ListMemberR).</summary>
internal sealed class ListCurrentRef(nuint enumerator, MemberOperands f) : Node<object?>
{
    public override object? Eval(ref TreeContext c)
    {
        object? box = ListNodes.At(ref c, enumerator);
        if (ListMembers.TryRead(box, ListMembers.Current, 0, out _, out var element)) return element;
        c.It.MemberTreeCall(f, c.Bp, 0, out var reference);
        return reference;
    }
}

/// <summary>The Current of a list's enumerator holding ints or floats (ListMemberR).</summary>
internal sealed class ListCurrent<T, K>(nuint enumerator, MemberOperands f) : Node<T> where K : struct, IKind<T>
{
    public override T Eval(ref TreeContext c)
    {
        object? box = ListNodes.At(ref c, enumerator);
        if (ListMembers.TryRead(box, ListMembers.Current, 0, out var v, out _)) return K.Read(in v);
        var r = c.It.MemberTreeCall(f, c.Bp, 0, out _);
        return K.Read(in r);
    }
}
