namespace Tidewell.Script;

/// <summary>
/// Span values in slots: the storage they view (an array, a string, or null for an empty span) sits in the object
/// list, offset and length are packed into Bits. A span never holds an address, so it can only reach its storage.
/// </summary>
internal static class SpanSlot
{
    public static Slot Make(int offset, int length) => new() { Kind = SlotKind.Span, Bits = (uint)offset | ((long)length << 32) };

    public static long Pack(int offset, int length) => (uint)offset | ((long)length << 32);

    public static int Offset(long bits) => (int)(uint)bits;

    public static int Length(long bits) => (int)(bits >> 32);

    /// <summary>The number of elements a storage object holds.</summary>
    public static int StorageLength(object? storage) => storage switch
    {
        null => 0,
        string s => s.Length,
        Array a => a.Length,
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
