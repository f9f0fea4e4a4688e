using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>What a value slot holds. Object-like kinds keep their reference in the managed-object list at the slot's own index.</summary>
public enum SlotKind : byte
{
    I4,
    I8,
    R4,
    R8,
    /// <summary>A small host value type held in the slot itself (Bits and Extra); InlineType tells which (Interop/Binders/InlineValues).</summary>
    Inline,
    /// <summary>A reference (or null) in the managed-object list.</summary>
    Object,
    /// <summary>A span value: the storage it views (an array or a string) is in the object list; Bits packs offset (low 32) and length (high 32).</summary>
    Span,
    /// <summary>A managed pointer to another slot of the value stack; Bits is that slot's index.</summary>
    StackRef,
    /// <summary>A managed pointer to a field of a field store (hot-fix instance or statics) in the object list; Bits is the field index.</summary>
    FieldRef,
    /// <summary>A managed pointer to an array element; the array is in the object list, Bits is the element index.</summary>
    ArrayRef,
    /// <summary>A managed pointer to a host field or a boxed value; the object list holds a <see cref="HostLocation"/>.</summary>
    HostRef,
    /// <summary>A pointer into a stackalloc or static data buffer: the byte[] is in the object list, Bits is the byte offset.</summary>
    BufferRef,
}

/// <summary>
/// One evaluation-stack, local, argument or field value: an integer/float payload plus a kind.
/// References live beside it in a managed-object list at the same index, so primitives never box.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Slot
{
    public long Bits;
    /// <summary>Four more payload bytes, right after Bits, for inline values (a 3-vector); the slot stays 16 bytes.</summary>
    public int Extra;
    public SlotKind Kind;
    public ushort InlineType;

    public readonly int I4 => (int)Bits;
    public readonly double R8 => BitConverter.Int64BitsToDouble(Bits);
    public readonly float R4 => (float)BitConverter.Int64BitsToDouble(Bits);

    public static Slot FromI4(int v) => new() { Bits = v, Kind = SlotKind.I4 };
    public static Slot FromI8(long v) => new() { Bits = v, Kind = SlotKind.I8 };
    public static Slot FromR8(double v) => new() { Bits = BitConverter.DoubleToInt64Bits(v), Kind = SlotKind.R8 };
    public static Slot FromR4(float v) => new() { Bits = BitConverter.DoubleToInt64Bits(v), Kind = SlotKind.R4 };
    public static readonly Slot Obj = new() { Kind = SlotKind.Object };
}

/// <summary>A managed pointer that cannot be expressed as a stack, field or array index.</summary>
internal abstract class HostLocation
{
    public abstract object? Get();
    public abstract void Set(object? value);
}

internal sealed class HostFieldLocation(System.Reflection.FieldInfo hostField, object? target) : HostLocation
{
    public bool CanWrite => !hostField.IsInitOnly && !hostField.IsLiteral;
    public override object? Get() => hostField.GetValue(target);
    public override void Set(object? value) => hostField.SetValue(target, value);
}

/// <summary>A field of a value-type element of a host array: each write stores the changed element back.</summary>
internal sealed class ElementFieldLocation(Array array, int index, System.Reflection.FieldInfo field) : HostLocation
{
    public override object? Get() => field.GetValue(array.GetValue(index));

    public override void Set(object? value)
    {
        var element = array.GetValue(index);
        field.SetValue(element, value);
        array.SetValue(element, index);
    }
}

/// <summary>Points into a boxed value (unbox of a boxed primitive or host struct): reads give the box's value.</summary>
internal sealed class BoxLocation(object box) : HostLocation
{
    public override object? Get() => box;
    public override void Set(object? value) => throw new InvalidOperationException("a boxed primitive cannot be written through a pointer");
}
