namespace Tidewell.Script;

/// <summary>
/// Value semantics for hot-fix structs held in arrays. Such an array holds its elements as boxes, and host code that
/// copies an array or a collection (ToArray, Clone, CopyTo, a list built from another) copies the references, so two
/// storages can share a box. A write in place therefore first makes its element a box of its own: one this array
/// claimed, with no host call since, so no host code can have copied the reference in between.
/// </summary>
internal static class ElementOwnership
{
    /// <summary>
    /// Moves on at every host call: a box claimed before the last host call may have been copied since. One per thread:
    /// another thread's host calls would move it between two claims of one statement (the address of a field taken,
    /// then the element read again), and the write would go to a box the array no longer holds. Handing an array to
    /// another thread takes a host call on this one.
    /// </summary>
    [ThreadStatic] internal static int HostEpoch;

    /// <summary>Host code may run and copy references to boxes it can reach.</summary>
    internal static void HostMayCopy() => HostEpoch = unchecked(HostEpoch + 1);

    /// <summary>
    /// The hot-fix struct at <paramref name="index"/> (flat, for a multi-dimensional array) of <paramref name="array"/>,
    /// made a box only that slot holds, for a write in place; null when the element is no hot-fix struct value.
    /// </summary>
    internal static HotFixInstance? Claim(Array array, int index)
    {
        var vector = array as object?[];
        object? held;
        if (vector != null) held = vector[index];
        else if (array.Rank > 1 && array.GetType().GetElementType() == typeof(object)) ArrayOps.Load(array, index, out _, out held);
        else return null;
        if (held is not HotFixInstance { IsBox: false } h || h.Type.Category != TypeCategory.Struct) return null;
        if (ReferenceEquals(h.Owner, array) && h.OwnerEpoch == HostEpoch) return h;
        var own = h.Clone();
        own.Owner = array;
        own.OwnerEpoch = HostEpoch;
        if (vector != null) vector[index] = own;
        else array.SetValue(own, ArrayOps.Indices(array, index));
        return own;
    }
}
