using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>
/// Unmanaged pointers that hot-fix code may hold: into a frame's stackalloc buffer or a module's static data, always a
/// (buffer, byte offset) pair. Every access is bounds-checked against the buffer, so a pointer never reaches other memory.
/// </summary>
internal static class BufferPointers
{
    public static Slot Make(long offset) => new() { Kind = SlotKind.BufferRef, Bits = offset };

    /// <summary>pointer ± integer keeps the buffer; pointer - pointer gives the byte distance.</summary>
    public static void Arithmetic(Op op, ref Slot a, in Slot b)
    {
        if (a.Kind == SlotKind.BufferRef && b.Kind == SlotKind.BufferRef && op == Op.Sub)
        {
            a = Slot.FromI8(a.Bits - b.Bits);
            return;
        }
        if (a.Kind == SlotKind.BufferRef && b.Kind is SlotKind.I4 or SlotKind.I8)
        {
            long d = b.Kind == SlotKind.I4 ? (int)b.Bits : b.Bits;
            a.Bits = op switch
            {
                Op.Add or Op.AddOvf or Op.AddOvfUn => a.Bits + d,
                Op.Sub or Op.SubOvf or Op.SubOvfUn => a.Bits - d,
                _ => throw new ScriptRuntimeException($"{op} on a stackalloc pointer"),
            };
            return;
        }
        throw new ScriptRuntimeException($"{op} on a stackalloc pointer and a {(a.Kind == SlotKind.BufferRef ? b.Kind : a.Kind)}");
    }

    private static Span<byte> At(StackBuffer buffer, long offset, int size)
    {
        if (offset < 0 || offset + size > buffer.ByteLength)
            throw new ScriptRuntimeException($"a pointer access at byte {offset} of a {buffer.ByteLength}-byte stackalloc buffer is outside the buffer");
        return buffer.Bytes.Slice((int)offset, size);
    }

    public static Slot Load(StackBuffer buffer, long offset, ConvCode code) => code switch
    {
        ConvCode.I1 => Slot.FromI4((sbyte)At(buffer, offset, 1)[0]),
        ConvCode.U1 => Slot.FromI4(At(buffer, offset, 1)[0]),
        ConvCode.I2 => Slot.FromI4(BinaryPrimitives.ReadInt16LittleEndian(At(buffer, offset, 2))),
        ConvCode.U2 => Slot.FromI4(BinaryPrimitives.ReadUInt16LittleEndian(At(buffer, offset, 2))),
        ConvCode.I4 or ConvCode.U4 => Slot.FromI4(BinaryPrimitives.ReadInt32LittleEndian(At(buffer, offset, 4))),
        ConvCode.I8 or ConvCode.U8 or ConvCode.I or ConvCode.U => Slot.FromI8(BinaryPrimitives.ReadInt64LittleEndian(At(buffer, offset, 8))),
        ConvCode.R4 => Slot.FromR4(BinaryPrimitives.ReadSingleLittleEndian(At(buffer, offset, 4))),
        ConvCode.R8 => Slot.FromR8(BinaryPrimitives.ReadDoubleLittleEndian(At(buffer, offset, 8))),
        _ => throw new ScriptRuntimeException("a reference read through a stackalloc pointer"),
    };

    public static void Store(StackBuffer buffer, long offset, ConvCode code, in Slot v)
    {
        switch (code)
        {
            case ConvCode.I1: case ConvCode.U1: At(buffer, offset, 1)[0] = (byte)v.Bits; return;
            case ConvCode.I2: case ConvCode.U2: BinaryPrimitives.WriteInt16LittleEndian(At(buffer, offset, 2), (short)v.Bits); return;
            case ConvCode.I4: case ConvCode.U4: BinaryPrimitives.WriteInt32LittleEndian(At(buffer, offset, 4), (int)v.Bits); return;
            case ConvCode.I8: case ConvCode.U8: case ConvCode.I: case ConvCode.U: BinaryPrimitives.WriteInt64LittleEndian(At(buffer, offset, 8), v.Bits); return;
            case ConvCode.R4: BinaryPrimitives.WriteSingleLittleEndian(At(buffer, offset, 4), v.Kind is SlotKind.R4 or SlotKind.R8 ? v.R4 : v.Bits); return;
            case ConvCode.R8: BinaryPrimitives.WriteDoubleLittleEndian(At(buffer, offset, 8), v.Kind is SlotKind.R4 or SlotKind.R8 ? v.R8 : v.Bits); return;
            default: throw new ScriptRuntimeException("a reference stored through a stackalloc pointer");
        }
    }

    /// <summary>The byte width of a primitive CLR type, for ldobj/stobj through a pointer.</summary>
    public static ConvCode CodeOf(Type t) => Type.GetTypeCode(t.IsEnum ? Enum.GetUnderlyingType(t) : t) switch
    {
        TypeCode.SByte => ConvCode.I1,
        TypeCode.Byte or TypeCode.Boolean => ConvCode.U1,
        TypeCode.Int16 => ConvCode.I2,
        TypeCode.UInt16 or TypeCode.Char => ConvCode.U2,
        TypeCode.Int32 => ConvCode.I4,
        TypeCode.UInt32 => ConvCode.U4,
        TypeCode.Int64 => ConvCode.I8,
        TypeCode.UInt64 => ConvCode.U8,
        TypeCode.Single => ConvCode.R4,
        TypeCode.Double => ConvCode.R8,
        _ => t == typeof(IntPtr) || t == typeof(UIntPtr) ? ConvCode.I : ConvCode.Ref,
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Sizes = new();

    /// <summary>The size of an unmanaged type as the CLR lays it out in memory (not as marshalled).</summary>
    public static int SizeOf(Type t) => Sizes.GetOrAdd(t, x => (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!.MakeGenericMethod(x).Invoke(null, null)!);

    /// <summary>The bytes from a block address on: a buffer pointer, or an element pointer into an array of primitives.</summary>
    public static Span<byte> Block(in Slot p, object? o)
    {
        Span<byte> bytes;
        long offset;
        if (p.Kind == SlotKind.BufferRef && o is StackBuffer b)
        {
            bytes = b.Bytes;
            offset = p.Bits;
        }
        else if (p.Kind == SlotKind.ArrayRef && o is Array a && a.GetType().GetElementType()!.IsPrimitive)
        {
            int size = a.Length == 0 ? 1 : Buffer.ByteLength(a) / a.Length;
            bytes = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(a), Buffer.ByteLength(a));
            offset = p.Bits * size;
        }
        else throw new ScriptRuntimeException($"a block copy through a {p.Kind} pointer");
        if (offset < 0 || offset > bytes.Length) throw new ScriptRuntimeException("a block address outside its buffer");
        return bytes[(int)offset..];
    }
}

/// <summary>
/// A stackalloc buffer or a module's static data block. It starts as bytes; the first span of wider unmanaged elements
/// over it retypes it into an array of those elements over the same bytes, so the span and the pointers share memory.
/// </summary>
internal sealed class StackBuffer(byte[] bytes)
{
    public Array Data { get; private set; } = bytes;
    public readonly int ByteLength = bytes.Length;

    public Span<byte> Bytes => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(Data), ByteLength);

    /// <summary>The buffer as an array of <paramref name="element"/>, retyped once if it is still bytes; null when another element type holds it.</summary>
    public Array? As(Type element)
    {
        if (Data.GetType().GetElementType() == element) return Data;
        if (Data is not byte[] raw) return null;
        int size = BufferPointers.SizeOf(element);
        var typed = Array.CreateInstance(element, (ByteLength + size - 1) / size);
        raw.AsSpan().CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(typed), ByteLength));
        Data = typed;
        return typed;
    }
}
