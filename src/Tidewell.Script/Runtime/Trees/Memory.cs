using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script.Trees;

/// <summary>
/// Field and array access inside trees. The fast paths are the register forms' own (a hot-fix instance in an object
/// slot; int, float and object arrays); everything else goes to the interpreter's paths, which save the frame's
/// position first so that an exception names the instruction that raised it.
/// </summary>
internal readonly struct Site(ScriptField? field, int pc, int sp)
{
    public readonly ScriptField? Field = field;
    public readonly int Pc = pc;
    /// <summary>The stack top after the instruction, as a frame offset.</summary>
    public readonly int Sp = sp;
}

internal static class Stores
{
    /// <summary>The field store an object slot names: the fast path of LdfldS and StfldS.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldStore Of(ref TreeContext c, nuint obj, in Site site)
        => Unsafe.Add(ref c.Ob, obj) is HotFixInstance hi && Unsafe.Add(ref c.Fb, obj).Kind == SlotKind.Object ? hi : Slow(ref c, obj, site);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FieldStore Slow(ref TreeContext c, nuint obj, in Site site) => c.It.TreeStoreAt(c.Bp + (int)obj, site.Field!, site.Pc, c.Bp + site.Sp);

    /// <summary>The length of an array value: an object array (module class arrays) inline, any other array out of line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LengthOf(ref TreeContext c, object? arr, in Site site)
        => arr != null && arr.GetType() == typeof(object[]) ? Unsafe.As<object[]>(arr).Length : OtherLength(ref c, arr, site);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int OtherLength(ref TreeContext c, object? arr, in Site site)
    {
        if (arr != null && (arr.GetType() == typeof(int[]) || arr.GetType() == typeof(float[]))) return Unsafe.As<Array>(arr).Length;
        return ArrayOf(ref c, arr, site).Length;
    }

    public static Array ArrayOf(ref TreeContext c, object? arr, in Site site) => arr as Array ?? Null(ref c, site);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Array Null(ref TreeContext c, in Site site)
    {
        c.It.TreeSave(site.Pc, c.Bp + site.Sp);
        throw new NullReferenceException("Object reference not set to an instance of an object.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LoadElement(ref TreeContext c, object? arr, int index, in Site site, out Slot v, out object? o)
    {
        c.It.TreeSave(site.Pc, c.Bp + site.Sp);
        ArrayOps.Load(ArrayOf(ref c, arr, site), index, out v, out o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void StoreElement(ref TreeContext c, object? arr, int index, in Slot v, object? o, in Site site)
    {
        c.It.TreeSave(site.Pc, c.Bp + site.Sp);
        ArrayOps.Store(ArrayOf(ref c, arr, site), index, v, o);
    }
}

/// <summary>Where a field node finds its object: a frame slot, or the element an element loop holds for its body.</summary>
internal interface IReceiver
{
    static abstract FieldStore Of(ref TreeContext c, nuint obj, in Site site);
    /// <summary>The payload of field <paramref name="index"/> of the object.</summary>
    static abstract ref Slot Field(ref TreeContext c, nuint obj, int index, in Site site);
    /// <summary>The reference of field <paramref name="index"/> of the object.</summary>
    static abstract ref object? Reference(ref TreeContext c, nuint obj, int index, in Site site);
}

internal struct InSlot : IReceiver
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldStore Of(ref TreeContext c, nuint obj, in Site site) => Stores.Of(ref c, obj, site);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref Slot Field(ref TreeContext c, nuint obj, int index, in Site site) => ref Of(ref c, obj, site).Slots[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref object? Reference(ref TreeContext c, nuint obj, int index, in Site site) => ref Of(ref c, obj, site).Objects[index];
}

/// <summary>The element of an element loop's current turn (<see cref="ElementLoop"/>): always an object reference, never stale.</summary>
internal struct InElement : IReceiver
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldStore Of(ref TreeContext c, nuint obj, in Site site) => c.Element is HotFixInstance hi ? hi : Slow(ref c, obj, site);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref Slot Field(ref TreeContext c, nuint obj, int index, in Site site) => ref Of(ref c, obj, site).Slots[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref object? Reference(ref TreeContext c, nuint obj, int index, in Site site) => ref Of(ref c, obj, site).Objects[index];

    // The general path reads the variable's slot: it gets the element first.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FieldStore Slow(ref TreeContext c, nuint obj, in Site site)
    {
        ElementLoop.Spill(ref c, obj);
        return Stores.Of(ref c, obj, site);
    }
}

/// <summary>
/// The element of an element loop's turn that the loop has checked before the body: a hot-fix instance with a field
/// at every index the body uses (<see cref="ElementLoop.Check"/>), whose payloads <see cref="TreeContext.Fields"/>
/// points at. Nothing in the body can fault on it, so its fields are read without a test.
/// </summary>
internal struct InFields : IReceiver
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldStore Of(ref TreeContext c, nuint obj, in Site site) => Unsafe.As<FieldStore>(c.Element!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref Slot Field(ref TreeContext c, nuint obj, int index, in Site site) => ref Unsafe.Add(ref c.Fields, index);

    // A field store's two lists have one length.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref object? Reference(ref TreeContext c, nuint obj, int index, in Site site)
        => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Unsafe.As<FieldStore>(c.Element!).Objects), index);
}

internal sealed class FieldLoad<T, K, R>(nuint obj, int index, Site site) : Node<T> where K : struct, IKind<T> where R : struct, IReceiver
{
    public readonly nuint Obj = obj;
    public readonly int Index = index;
    public readonly Site Site = site;

    public override T Eval(ref TreeContext c) => K.Read(in R.Field(ref c, Obj, Index, Site));
}

/// <summary>A value computed from one field, which an update of a field of the same checked element takes into its own statement.</summary>
internal interface IFieldOperand<T>
{
    /// <summary>Whether the field is one of an element the loop has checked (<see cref="InFields"/>).</summary>
    bool Checked { get; }
    /// <summary>e.target op= this value, as one statement.</summary>
    Statement UpdateOf<O>(int target) where O : struct, IOp<T>;
}

/// <summary>A field and a constant (`p.V * 0.016f`): the field's read folded into the operator's node, as a slot is in BinVC.</summary>
internal sealed class BinFC<T, K, O, R>(FieldLoad<T, K, R> field, T b) : Node<T>, IFieldOperand<T>
    where K : struct, IKind<T> where O : struct, IOp<T> where R : struct, IReceiver
{
    private readonly nuint obj = field.Obj;
    private readonly int index = field.Index;
    private readonly Site site = field.Site;

    public bool Checked => typeof(R) == typeof(InFields);
    public Statement UpdateOf<OUpdate>(int target) where OUpdate : struct, IOp<T> => new FieldUpdateFC<T, K, OUpdate, O>(target, index, b);

    public override T Eval(ref TreeContext c) => O.Do(K.Read(in R.Field(ref c, obj, index, site)), b);
}

/// <summary>A field and a variable (`p.V * dt`): the field's read folded into the operator's node, as in BinFC.</summary>
internal sealed class BinFV<T, K, O, R>(FieldLoad<T, K, R> field, nuint slot) : Node<T>, IFieldOperand<T>
    where K : struct, IKind<T> where O : struct, IOp<T> where R : struct, IReceiver
{
    private readonly nuint obj = field.Obj;
    private readonly int index = field.Index;
    private readonly Site site = field.Site;

    public override T Eval(ref TreeContext c) => O.Do(K.Read(in R.Field(ref c, obj, index, site)), K.Read(in Unsafe.Add(ref c.Fb, slot)));

    public bool Checked => typeof(R) == typeof(InFields);
    public Statement UpdateOf<OUpdate>(int target) where OUpdate : struct, IOp<T> => new FieldUpdateFV<T, K, OUpdate, O>(target, index, slot);
}

internal sealed class FieldLoadRef<R>(nuint obj, int index, Site site) : Node<object?> where R : struct, IReceiver
{
    public override object? Eval(ref TreeContext c) => R.Reference(ref c, obj, index, site);
}

/// <summary>The element an element loop's body reads in place of its variable.</summary>
internal sealed class ElementValue : Node<object?>
{
    public override object? Eval(ref TreeContext c) => c.Element;
}

internal sealed class ElementLoad<T, K>(Node<object?> array, Node<int> index, Site site) : Node<T> where K : struct, IKind<T>
{
    public override T Eval(ref TreeContext c)
    {
        object? arr = array.Eval(ref c);
        int i = index.Eval(ref c);
        if (typeof(T) == typeof(int) && arr is int[] ia && (uint)i < (uint)ia.Length) return Unsafe.As<int, T>(ref ia[i]);
        if (typeof(T) == typeof(float) && arr is float[] fa && (uint)i < (uint)fa.Length) return Unsafe.As<float, T>(ref fa[i]);
        Stores.LoadElement(ref c, arr, i, site, out var v, out _);
        return K.Read(in v);
    }
}

internal sealed class ElementLoadRef(Node<object?> array, Node<int> index, Site site) : Node<object?>
{
    public override object? Eval(ref TreeContext c)
    {
        object? arr = array.Eval(ref c);
        int i = index.Eval(ref c);
        if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length) return Unsafe.As<object[]>(arr)[i];
        Stores.LoadElement(ref c, arr, i, site, out _, out var o);
        return o;
    }
}

internal sealed class Length(Node<object?> array, Site site) : Node<int>
{
    public override int Eval(ref TreeContext c) => Stores.LengthOf(ref c, array.Eval(ref c), site);
}

internal sealed class Length64(Node<object?> array, Site site) : Node<long>
{
    public override long Eval(ref TreeContext c) => Stores.ArrayOf(ref c, array.Eval(ref c), site).Length;
}

/// <summary>An element of an array held in a slot at an index held in a slot: no calls on the fast path.</summary>
internal sealed class ElementLoadVV<T, K>(nuint array, nuint index, Site site) : Node<T> where K : struct, IKind<T>
{
    public override T Eval(ref TreeContext c)
    {
        object? arr = Unsafe.Add(ref c.Ob, array);
        int i = (int)Unsafe.Add(ref c.Fb, index).Bits;
        if (typeof(T) == typeof(int) && arr is int[] ia && (uint)i < (uint)ia.Length) return Unsafe.As<int, T>(ref ia[i]);
        if (typeof(T) == typeof(float) && arr is float[] fa && (uint)i < (uint)fa.Length) return Unsafe.As<float, T>(ref fa[i]);
        Stores.LoadElement(ref c, arr, i, site, out var v, out _);
        return K.Read(in v);
    }
}

internal sealed class ElementLoadRefVV(nuint array, nuint index, Site site) : Node<object?>
{
    public readonly nuint Array = array;
    public readonly nuint Index = index;
    public readonly Site Site = site;

    public override object? Eval(ref TreeContext c)
    {
        object? arr = Unsafe.Add(ref c.Ob, Array);
        int i = (int)Unsafe.Add(ref c.Fb, Index).Bits;
        if (arr != null && arr.GetType() == typeof(object[]) && (uint)i < (uint)Unsafe.As<object[]>(arr).Length) return Unsafe.As<object[]>(arr)[i];
        Stores.LoadElement(ref c, arr, i, Site, out _, out var o);
        return o;
    }
}

/// <summary>An element loop's first statement on its general path: the variable and the element its body reads, both set.</summary>
internal sealed class BindElement(StoreElementRefVV store) : Statement
{
    public readonly StoreElementRefVV Store = store;

    public override void Exec(ref TreeContext c)
    {
        Store.Exec(ref c);
        c.Element = Unsafe.Add(ref c.Ob, Store.Dst);
    }
}

/// <summary>`x = array[i]` for an object element, array, index and x all in slots: the commonest first line of a loop body.</summary>
internal sealed class StoreElementRefVV(nuint dst, ElementLoadRefVV load) : Statement
{
    public readonly nuint Dst = dst;
    public readonly ElementLoadRefVV Load = load;

    public override void Exec(ref TreeContext c)
    {
        object? v = Load.Eval(ref c);
        Unsafe.Add(ref c.Fb, Dst) = Slot.Obj;
        Unsafe.Add(ref c.Ob, Dst) = v;
    }
}
