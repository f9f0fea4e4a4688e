using System.Runtime.CompilerServices;

namespace Tidewell.Script.Trees;

/// <summary>One statement of a tree block: a store of a computed value into a frame slot, a field or an element.</summary>
internal abstract class Statement
{
    public abstract void Exec(ref TreeContext c);
}

internal sealed class Store<T, K>(nuint slot, Node<T> value) : Statement where K : struct, IKind<T>
{
    public override void Exec(ref TreeContext c) => K.Write(ref Unsafe.Add(ref c.Fb, slot), value.Eval(ref c));
}

internal sealed class StoreRef(nuint slot, Node<object?> value) : Statement
{
    public override void Exec(ref TreeContext c)
    {
        object? v = value.Eval(ref c);
        Unsafe.Add(ref c.Fb, slot) = Slot.Obj;
        Unsafe.Add(ref c.Ob, slot) = v;
    }
}

/// <summary>x = x op tree, x op= constant and x op= (long)tree: compound assignments read and write the variable in place.</summary>
internal sealed class Update<T, K, O>(nuint slot, Node<T> value) : Statement where K : struct, IKind<T> where O : struct, IOp<T>
{
    public override void Exec(ref TreeContext c)
    {
        // As in FieldUpdate: x is read after the value, which cannot write it.
        T v = value.Eval(ref c);
        ref Slot x = ref Unsafe.Add(ref c.Fb, slot);
        K.Write(ref x, O.Do(K.Read(in x), v));
    }
}

internal sealed class UpdateC<T, K, O>(nuint slot, T value) : Statement where K : struct, IKind<T> where O : struct, IOp<T>
{
    public readonly nuint Slot = slot;
    public readonly T Value = value;

    public override void Exec(ref TreeContext c)
    {
        ref Slot x = ref Unsafe.Add(ref c.Fb, Slot);
        K.Write(ref x, O.Do(K.Read(in x), Value));
    }
}

internal sealed class UpdateWide<O>(nuint slot, Node<int> value) : Statement where O : struct, IOp<long>
{
    public override void Exec(ref TreeContext c)
    {
        ref Slot x = ref Unsafe.Add(ref c.Fb, slot);
        x.Bits = O.Do(x.Bits, value.Eval(ref c));
        x.Kind = SlotKind.I8;
    }
}

/// <summary>A slot copied whole, as MovP and MovS do when the value's kind is not known.</summary>
internal sealed class CopySlot(nuint dst, nuint src) : Statement
{
    public override void Exec(ref TreeContext c)
    {
        ref Slot s = ref Unsafe.Add(ref c.Fb, src);
        Unsafe.Add(ref c.Fb, dst) = s;
        if (s.Kind >= SlotKind.Object) Unsafe.Add(ref c.Ob, dst) = Unsafe.Add(ref c.Ob, src);
    }
}

/// <summary>LdcS: a constant of a given kind (null for an object slot).</summary>
internal sealed class SetSlot(nuint dst, SlotKind kind, long bits) : Statement
{
    public override void Exec(ref TreeContext c)
    {
        ref Slot d = ref Unsafe.Add(ref c.Fb, dst);
        d.Bits = bits;
        d.Kind = kind;
        if (kind == SlotKind.Object) Unsafe.Add(ref c.Ob, dst) = null;
    }
}

// The value is computed before the object is checked, as stfld takes both from the stack.
internal sealed class FieldStore<T, K, R>(nuint obj, int index, Node<T> value, Site site) : Statement
    where K : struct, IKind<T> where R : struct, IReceiver
{
    public override void Exec(ref TreeContext c)
    {
        T v = value.Eval(ref c);
        K.Write(ref R.Field(ref c, obj, index, site), v);
    }
}

internal sealed class FieldStoreRef<R>(nuint obj, int index, Node<object?> value, Site site) : Statement where R : struct, IReceiver
{
    public override void Exec(ref TreeContext c)
    {
        object? v = value.Eval(ref c);
        FieldStore store = R.Of(ref c, obj, site);
        store.Slots[index] = Slot.Obj;
        store.Objects[index] = v;
    }
}

/// <summary>obj.f = obj.f op y, the field read before y is computed, as the stack code reads it.</summary>
internal sealed class FieldUpdate<T, K, O, R>(nuint obj, int index, Node<T> value, Site site) : Statement
    where K : struct, IKind<T> where O : struct, IOp<T> where R : struct, IReceiver
{
    public override void Exec(ref TreeContext c)
    {
        ref Slot f = ref R.Field(ref c, obj, index, site);
        // Computing a value writes nothing, so the field holds after y what it held before: read after y, no value
        // is kept across the call that computes it (every vector register is the callee's to clobber).
        T y = value.Eval(ref c);
        K.Write(ref f, O.Do(K.Read(in f), y));
    }
}

internal sealed class ElementStore<T, K>(Node<object?> array, Node<int> index, Node<T> value, Site site) : Statement where K : struct, IKind<T>
{
    public override void Exec(ref TreeContext c)
    {
        object? arr = array.Eval(ref c);
        int i = index.Eval(ref c);
        T v = value.Eval(ref c);
        if (typeof(T) == typeof(int) && arr is int[] ia && (uint)i < (uint)ia.Length) { ia[i] = Unsafe.As<T, int>(ref v); return; }
        Slot s = default;
        K.Write(ref s, v);
        Stores.StoreElement(ref c, arr, i, s, null, site);
    }
}

internal sealed class ElementStoreRef(Node<object?> array, Node<int> index, Node<object?> value, Site site) : Statement
{
    public override void Exec(ref TreeContext c)
    {
        object? arr = array.Eval(ref c);
        int i = index.Eval(ref c);
        object? v = value.Eval(ref c);
        if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length) { Unsafe.As<object?[]>(arr)[i] = v; return; }
        Stores.StoreElement(ref c, arr, i, Slot.Obj, v, site);
    }
}

/// <summary>`if (test) { body }` folded into the block before it: the statements run only when the test is false
/// (the branch that skipped them is not taken), so the code after them needs no block of its own.</summary>
internal sealed class Unless(Condition test, Statement[] body) : Statement
{
    public override void Exec(ref TreeContext c)
    {
        if (test.Test(ref c)) return;
        foreach (var s in body) s.Exec(ref c);
    }
}
