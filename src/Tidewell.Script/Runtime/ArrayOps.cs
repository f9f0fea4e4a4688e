namespace Tidewell.Script;

/// <summary>Array element access between CLR arrays and value slots, with fast paths for the common element types.</summary>
internal static class ArrayOps
{
    public static Array New(ScriptType element, int length)
    {
        if (length < 0) throw new OverflowException("negative array length");
        if (element.Storage == Storage.HotFixStruct)
        {
            var arr = new object?[length];
            for (int i = 0; i < length; i++) arr[i] = new HotFixInstance(element);
            return arr;
        }
        return Array.CreateInstance(element.ClrType, length);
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
        if ((uint)index >= (uint)array.Length) throw new IndexOutOfRangeException();
        var value = array.GetValue(index);
        var et = array.GetType().GetElementType()!;
        switch (ScriptType.StorageOf(et))
        {
            case Storage.I4: slot = Slot.FromI4((int)SlotConversions.ToInt64(value!)); return;
            case Storage.I8: slot = Slot.FromI8(SlotConversions.ToInt64(value!)); return;
            default: slot = Slot.Obj; obj = value; return;
        }
    }

    public static void Store(Array array, int index, in Slot slot, object? obj)
    {
        switch (array)
        {
            case int[] a: a[index] = (int)slot.Bits; return;
            case object?[] a:
                if (slot.Kind != SlotKind.Object) obj = SlotConversions.ToObject(slot, obj, typeof(object));
                else if (obj is HotFixInstance && a.GetType() != typeof(object[])) obj = SlotConversions.ToHost(obj, a.GetType().GetElementType()!);
                a[index] = obj;
                return;
            case double[] a: a[index] = slot.Kind is SlotKind.R4 or SlotKind.R8 ? slot.R8 : slot.Bits; return;
            case float[] a: a[index] = slot.Kind is SlotKind.R4 or SlotKind.R8 ? (float)slot.R8 : slot.Bits; return;
            case long[] a: a[index] = slot.Bits; return;
            case byte[] a: a[index] = (byte)slot.Bits; return;
            case bool[] a: a[index] = slot.Bits != 0; return;
            case char[] a: a[index] = (char)slot.Bits; return;
        }
        var et = array.GetType().GetElementType()!;
        if ((uint)index >= (uint)array.Length) throw new IndexOutOfRangeException();
        array.SetValue(SlotConversions.ToObject(slot, obj, et), index);
    }
}
