/*
 * Creates arrays for script code and moves single elements between a CLR array and a slot with its
 * object reference. New and NewMulti pass what they build through Remember, which notes the script
 * type that RecordOf later returns. Load and Store try concrete array types first and fall back to
 * reflection. Both take one int index, which for a multi-dimensional array is the flat index that
 * Flat computes and Indices splits again.
 */
namespace Tidewell.Script;

/// <summary>Array element access between CLR arrays and value slots, with fast paths for the common element types.</summary>
internal static class ArrayOps
{
    // Arrays of hot-fix classes and structs are object arrays to the CLR; this keeps the element record they were made with.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Array, ScriptType> Records = new();

    /// <summary>The array record an array was created as, when its CLR type does not tell (elements of hot-fix classes or structs).</summary>
    public static ScriptType? RecordOf(Array array) => Records.TryGetValue(array, out var r) ? r : null;

    /// <summary>Records what a host-made array of hot-fix elements was made as (ToArray over hot-fix values), unless it has a record.</summary>
    public static void Record(Array array, ScriptType arrayType)
    {
        if (!Records.TryGetValue(array, out _)) Records.AddOrUpdate(array, arrayType);
    }

    /// <summary>
    /// Rank 0 stands for the plain vector New makes; NewMulti passes its number of dimensions, so a
    /// one-dimensional array made there is recorded with 1.
    /// </summary>
    private static Array Remember(Array array, ScriptType element, int rank)
    {
        if (element.HasHotFixElement && !element.ClrType.IsEnum)
            Records.AddOrUpdate(array, element.Domain.ArrayOf(element, rank));
        return array;
    }

    public static Array New(ScriptType element, int length)
    {
        // Checked here because Array.CreateInstance reports a negative length as
        // ArgumentOutOfRangeException; zero passes and gives an empty array.
        if (length < 0) throw new OverflowException("negative array length");
        if (element.Storage == Storage.HotFixStruct)
        {
            var arr = new object?[length];
            // Each element needs an instance of its own: with a shared one, a write to one element
            // would show in all of them.
            for (int i = 0; i < length; i++) arr[i] = new HotFixInstance(element);
            return Remember(arr, element, 0);
        }
        return Remember(Array.CreateInstance(element.ClrType, length), element, 0);
    }

    public static void Load(Array array, int index, out Slot slot, out object? obj)
    {
        obj = null;
        switch (array)
        {
            case int[] a: slot = Slot.FromI4(a[index]); return;
            case object?[] a:
                slot = Slot.Obj;
                obj = a[index];
                if (obj is IHotFixLinked) obj = SlotConversions.FromHost(obj);
                return;
            case double[] a: slot = Slot.FromR8(a[index]); return;
            case float[] a: slot = Slot.FromR4(a[index]); return;
            case long[] a: slot = Slot.FromI8(a[index]); return;
            case byte[] a: slot = Slot.FromI4(a[index]); return;
            case bool[] a: slot = Slot.FromI4(a[index] ? 1 : 0); return;
            case char[] a: slot = Slot.FromI4(a[index]); return;
            case short[] a: slot = Slot.FromI4(a[index]); return;
            case ushort[] a: slot = Slot.FromI4(a[index]); return;
            case sbyte[] a: slot = Slot.FromI4(a[index]); return;
            case uint[] a: slot = Slot.FromI4((int)a[index]); return;
            case ulong[] a: slot = Slot.FromI8((long)a[index]); return;
        }
        // Multi-dimensional arrays and value types without a case above get here. The test must
        // precede Indices, which wraps instead of failing: flat index 6 in a 2x3 array would read
        // [0,0]. The unsigned compare also rejects negative indexes.
        if ((uint)index >= (uint)array.Length) throw new IndexOutOfRangeException();
        var value = array.Rank == 1 ? array.GetValue(index) : array.GetValue(Indices(array, index));
        var et = array.GetType().GetElementType()!;
        switch (ScriptType.StorageOf(et))
        {
            case Storage.I4: slot = Slot.FromI4((int)SlotConversions.ToInt64(value!)); return;
            case Storage.I8: slot = Slot.FromI8(SlotConversions.ToInt64(value!)); return;
            case Storage.R4: slot = Slot.FromR4((float)value!); return;
            case Storage.R8: slot = Slot.FromR8((double)value!); return;
            default: slot = Slot.Obj; obj = value; return;
        }
    }

    public static void Store(Array array, int index, in Slot slot, object? obj)
    {
        switch (array)
        {
            case int[] a: a[index] = (int)slot.Bits; return;
            case object?[] a:
                // A primitive slot is boxed first. A HotFixInstance bound for an array narrower
                // than object[] goes through ToHost, since the assignment below checks the element
                // type and throws ArrayTypeMismatchException on a misfit.
                if (slot.Kind != SlotKind.Object) obj = SlotConversions.ToObject(slot, obj, typeof(object));
                else if (obj is HotFixInstance && a.GetType() != typeof(object[])) obj = SlotConversions.ToHost(obj, a.GetType().GetElementType()!);
                a[index] = obj;
                return;
            // An integer slot is converted by value, so 3 is stored as 3.0.
            case double[] a: a[index] = slot.Kind is SlotKind.R4 or SlotKind.R8 ? slot.R8 : slot.Bits; return;
            case float[] a: a[index] = slot.Kind is SlotKind.R4 or SlotKind.R8 ? (float)slot.R8 : slot.Bits; return;
            case long[] a: a[index] = slot.Bits; return;
            case byte[] a: a[index] = (byte)slot.Bits; return;
            case bool[] a: a[index] = slot.Bits != 0; return;
            case char[] a: a[index] = (char)slot.Bits; return;
        }
        var et = array.GetType().GetElementType()!;
        if ((uint)index >= (uint)array.Length) throw new IndexOutOfRangeException();
        // SetValue only widens primitives, so the value must be boxed as the element type: a
        // short[] refuses a boxed int.
        var value = SlotConversions.ToObject(slot, obj, et);
        if (array.Rank == 1) array.SetValue(value, index);
        else array.SetValue(value, Indices(array, index));
    }

    /// <summary>A multi-dimensional array of <paramref name="element"/>: hot-fix struct elements start as fresh values.</summary>
    public static Array NewMulti(ScriptType element, int[] lengths, int[]? lowerBounds)
    {
        foreach (var l in lengths)
            if (l < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var arr = lowerBounds == null ? Array.CreateInstance(element.ClrType, lengths) : Array.CreateInstance(element.ClrType, lengths, lowerBounds);
        if (element.Storage == Storage.HotFixStruct)
            for (int i = 0; i < arr.Length; i++) arr.SetValue(new HotFixInstance(element), Indices(arr, i));
        return Remember(arr, element, lengths.Length);
    }

    /// <summary>Row-major flat index of a multi-dimensional element (what an element pointer holds).</summary>
    public static int Flat(Array array, ReadOnlySpan<int> indices)
    {
        // For [1,2] in a 2x3 array, flat goes from 0 to 1, then to 1 * 3 + 2 = 5.
        int flat = 0;
        for (int d = 0; d < indices.Length; d++)
        {
            // Each dimension is checked by itself, as a bad index can still give a flat one in
            // range: [0,3] in a 2x3 array would become 3, which is [1,0].
            int i = indices[d] - array.GetLowerBound(d);
            int len = array.GetLength(d);
            if ((uint)i >= (uint)len) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
            flat = flat * len + i;
        }
        return flat;
    }

    /// <summary>
    /// Undoes Flat, last dimension first: 5 in a 2x3 array gives 5 % 3 = 2, then 1 % 2 = 1, so
    /// [1,2]. Callers must keep flat within the array's Length; this also keeps out empty arrays,
    /// whose zero-length dimension would divide by zero.
    /// </summary>
    public static int[] Indices(Array array, int flat)
    {
        var idx = new int[array.Rank];
        for (int d = array.Rank - 1; d >= 0; d--)
        {
            int len = array.GetLength(d);
            idx[d] = flat % len + array.GetLowerBound(d);
            flat /= len;
        }
        return idx;
    }
}
