using System.Buffers.Binary;

namespace Tidewell.Script;

/// <summary>
/// Unmanaged pointers that hot-fix code may hold: into a frame's stackalloc buffer or a module's static data, always a
/// (byte[], byte offset) pair. Every access is bounds-checked against the buffer, so a pointer never reaches other memory.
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

    private static Span<byte> At(byte[] buffer, long offset, int size)
    {
        if (offset < 0 || offset + size > buffer.Length)
            throw new ScriptRuntimeException($"a pointer access at byte {offset} of a {buffer.Length}-byte stackalloc buffer is outside the buffer");
        return buffer.AsSpan((int)offset, size);
    }

    public static Slot Load(byte[] buffer, long offset, ConvCode code) => code switch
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

    public static void Store(byte[] buffer, long offset, ConvCode code, in Slot v)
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

    /// <summary>A byte view of a block address: a buffer pointer, or an element pointer into a primitive array.</summary>
    public static (Array Array, long ByteOffset) Block(in Slot p, object? o)
    {
        if (p.Kind == SlotKind.BufferRef && o is byte[] b) return (b, p.Bits);
        if (p.Kind == SlotKind.ArrayRef && o is Array a && a.GetType().GetElementType()!.IsPrimitive)
            return (a, p.Bits * Buffer.ByteLength(a) / Math.Max(1, a.Length));
        throw new ScriptRuntimeException($"a block copy through a {p.Kind} pointer");
    }
}
