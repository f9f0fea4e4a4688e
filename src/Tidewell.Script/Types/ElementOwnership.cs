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
    /// The hot-fix struct at <paramref name="index"/> (flat, for a multi-dimensional array) of <paramref name="array"/>,
    /// made a box only that slot holds, for a write in place; null when the element is no hot-fix struct value.
    /// </summary>
    internal static HotFixInstance? Claim(Array array, int index, int hostEpoch)
    {
        var vector = array as object?[];
        object? held;
        if (vector != null) held = vector[index];
        else if (array.Rank > 1 && array.GetType().GetElementType() == typeof(object)) ArrayOps.Load(array, index, out _, out held);
        else return null;
        if (held is not HotFixInstance { IsBox: false } h || h.Type.Category != TypeCategory.Struct) return null;
        if (ReferenceEquals(h.Owner, array) && h.OwnerEpoch == hostEpoch) return h;
        var own = h.Clone();
        own.Owner = array;
        own.OwnerEpoch = hostEpoch;
        if (vector != null) vector[index] = own;
        else array.SetValue(own, ArrayOps.Indices(array, index));
        return own;
    }
}
