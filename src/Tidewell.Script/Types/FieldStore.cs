namespace Tidewell.Script;

/// <summary>Field values kept in the domain's own storage: payloads plus a parallel list of references.</summary>
public class FieldStore
{
    internal readonly Slot[] Slots;
    internal readonly object?[] Objects;

    internal FieldStore(int count)
    {
        Slots = count == 0 ? [] : new Slot[count];
        Objects = count == 0 ? [] : new object?[count];
    }
}
