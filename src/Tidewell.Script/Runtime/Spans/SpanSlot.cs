namespace Tidewell.Script;

/// <summary>
/// Span values in slots: the storage they view (an array, a string, or null for an empty span) sits in the object
/// list, offset and length are packed into Bits. A span never holds an address, so it can only reach its storage.
/// </summary>
internal static class SpanSlot
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Slot Make(int offset, int length) => new() { Kind = SlotKind.Span, Bits = (uint)offset | ((long)length << 32) };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static long Pack(int offset, int length) => (uint)offset | ((long)length << 32);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Offset(long bits) => (int)(uint)bits;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Length(long bits) => (int)(bits >> 32);

    /// <summary>The number of elements a storage object holds.</summary>
    public static int StorageLength(object? storage) => storage switch
    {
        null => 0,
        string s => s.Length,
        Array a => a.Length,
        LocationCell => 1,
        _ => throw new ScriptRuntimeException($"a span over a {storage.GetType().Name}"),
    };
}

/// <summary>The element storage of an inline-array struct value ([InlineArray] types): N elements in an array of their own.</summary>
internal sealed class InlineElements(Array items)
{
    public readonly Array Items = items;

    public InlineElements Clone()
    {
        var copy = (Array)Items.Clone();
        if (copy is object?[] objects)
            for (int i = 0; i < objects.Length; i++) objects[i] = ValueCopy.Of(objects[i]);
        return new InlineElements(copy);
    }
}

/// <summary>
/// The storage of a one-element writable span over a location that is not an array element (a local, a field): the
/// pointer itself, so writes through the span reach the location. Read and written only while its interpreter is
/// calling out (a span member or a host call), when the slot at Top is free.
/// </summary>
internal sealed class LocationCell(ScriptInterpreter interpreter, Slot pointer, object? target)
{
    public readonly Slot Pointer = pointer;
    public readonly object? Target = target;

    private int Aim()
    {
        int at = interpreter.Top;
        interpreter.EnsureStack(at + 1);
        interpreter.S[at] = Pointer;
        interpreter.O[at] = Target;
        return at;
    }

    public object? Get(Type type)
    {
        var (v, ob) = interpreter.LoadRefValue(Aim());
        return SlotConversions.ToObject(v, ob, type);
    }

    public void Set(object? value, Type type)
    {
        Slot v = default;
        object? ob = null;
        SlotConversions.Write(value, interpreter.Domain.TypeOf(type), ref v, ref ob);
        interpreter.StoreRefValue(Aim(), v, ob);
    }

    /// <summary>A one-element array holding the location's value, for host code.</summary>
    public Array Materialize(Type element)
    {
        var one = Array.CreateInstance(element, 1);
        one.SetValue(Get(element), 0);
        return one;
    }
}
