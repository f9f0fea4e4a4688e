/*
 * Loads, addresses and stores a single primitive field of a value that a slot holds inline,
 * working on the slot's own bytes. The three Try methods take the same path: InlinePayloadAt finds
 * the slot that holds the value, InlineField gives the field's byte offset and type code, and the
 * bytes at that offset are read, written or wrapped. Each answers false, with S and O as they
 * were, when the value isn't inline or the field isn't a supported primitive, so the caller must
 * then reach the field another way. An address lives on as an InlineFieldLocation, which works on
 * the same bytes later.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>Primitive fields of inline values (a 3-vector's x, y, z) read and written in the slot's payload, without boxing the value.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// Offsets are worked out once per field and shared by all interpreters. The weak keys don't
    /// keep a FieldInfo alive, and StrongBox is needed because the table takes only reference types
    /// as values.
    /// </summary>
    private static readonly ConditionalWeakTable<FieldInfo, StrongBox<(int Offset, TypeCode Code)>> inlineFields = new();

    /// <summary>The slot whose payload holds the inline value at (or addressed by) slot <paramref name="at"/>, or a null reference.</summary>
    private ref Slot InlinePayloadAt(int at)
    {
        ref Slot s = ref S[at];
        // Just one reference is followed: a StackRef's Bits index S, while a FieldRef's Bits index
        // the Slots of the FieldStore at the same position in O.
        if (s.Kind == SlotKind.StackRef) s = ref S[(int)s.Bits];
        else if (s.Kind == SlotKind.FieldRef) s = ref ((FieldStore)O[at]!).Slots[(int)s.Bits];
        // Callers must test for this with Unsafe.IsNullRef before touching the result, since
        // reading through a null reference throws.
        if (s.Kind != SlotKind.Inline) return ref Unsafe.NullRef<Slot>();
        return ref s;
    }

    private static (int Offset, TypeCode Code) InlineField(FieldInfo f)
        => inlineFields.GetValue(f, static f =>
        {
            var code = Type.GetTypeCode(f.FieldType);
            // Enums and structs aren't primitive, and IntPtr is primitive but has the type code
            // Object; such fields get offset -1, which makes the callers refuse them.
            bool primitive = f.FieldType.IsPrimitive && code is not TypeCode.Object;
            return new((primitive ? (int)Marshal.OffsetOf(f.DeclaringType!, f.Name) : -1, code));
        }).Value;

    internal bool TryLoadInlineField(int at, HostField hf)
    {
        ref Slot s = ref InlinePayloadAt(at);
        if (Unsafe.IsNullRef(ref s)) return false;
        var (offset, code) = InlineField(hf.Field);
        if (offset < 0) return false;
        // With three float fields the offsets are 0, 4 and 8; the last lies past the eight bytes
        // of Bits, in Extra.
        ref byte p = ref Unsafe.Add(ref Unsafe.As<long, byte>(ref s.Bits), offset);
        // When the value itself lies at this position, s and S[at] are the same slot, so the field
        // has to be read before the slot is overwritten. Integers under 64 bits become an I4; a
        // uint keeps its bits, so 4294967295 is loaded as -1.
        S[at] = code switch
        {
            TypeCode.Single => Slot.FromR4(Unsafe.ReadUnaligned<float>(ref p)),
            TypeCode.Double => Slot.FromR8(Unsafe.ReadUnaligned<double>(ref p)),
            TypeCode.Int64 or TypeCode.UInt64 => Slot.FromI8(Unsafe.ReadUnaligned<long>(ref p)),
            TypeCode.Int32 => Slot.FromI4(Unsafe.ReadUnaligned<int>(ref p)),
            TypeCode.UInt32 => Slot.FromI4((int)Unsafe.ReadUnaligned<uint>(ref p)),
            TypeCode.Int16 => Slot.FromI4(Unsafe.ReadUnaligned<short>(ref p)),
            TypeCode.UInt16 or TypeCode.Char => Slot.FromI4(Unsafe.ReadUnaligned<ushort>(ref p)),
            TypeCode.SByte => Slot.FromI4((sbyte)p),
            _ => Slot.FromI4(p),
        };
        // Drops the FieldStore that a FieldRef kept here, as the slot now holds a plain number.
        O[at] = null;
        return true;
    }

    /// <summary>The address of a primitive field of an inline value (`v.x += d` takes it): a location over the slot that holds the value.</summary>
    internal bool TryAddressInlineField(int at, HostField hf)
    {
        ref Slot s = ref InlinePayloadAt(at);
        // A value lying in the slot itself has no location behind it to point at; only a StackRef
        // or a FieldRef gets past this test.
        if (Unsafe.IsNullRef(ref s) || S[at].Kind == SlotKind.Inline) return false;
        var (offset, code) = InlineField(hf.Field);
        if (offset < 0) return false;
        // The index and the store are taken from the reference before the two lines below
        // overwrite it.
        HostLocation location = S[at].Kind == SlotKind.StackRef
            ? new InlineFieldLocation(this, null, (int)S[at].Bits, offset, code, hf.Field.FieldType)
            : new InlineFieldLocation(this, (FieldStore)O[at]!, (int)S[at].Bits, offset, code, hf.Field.FieldType);
        S[at] = new Slot { Kind = SlotKind.HostRef };
        O[at] = location;
        return true;
    }

    private sealed class InlineFieldLocation(ScriptInterpreter it, FieldStore? store, int index, int offset, TypeCode code, Type fieldType) : HostLocation
    {
        /// <summary>
        /// Found again from the index on each access, because an object can't keep a ref in a
        /// field. A null store means the index is into the interpreter's own stack.
        /// </summary>
        private ref Slot Holder => ref store != null ? ref store.Slots[index] : ref it.S[index];

        public override object? Get()
        {
            ref byte p = ref Unsafe.Add(ref Unsafe.As<long, byte>(ref Holder.Bits), offset);
            return code switch
            {
                TypeCode.Single => Unsafe.ReadUnaligned<float>(ref p),
                TypeCode.Double => Unsafe.ReadUnaligned<double>(ref p),
                TypeCode.Int64 => Unsafe.ReadUnaligned<long>(ref p),
                TypeCode.UInt64 => Unsafe.ReadUnaligned<ulong>(ref p),
                TypeCode.Int32 => Unsafe.ReadUnaligned<int>(ref p),
                TypeCode.UInt32 => Unsafe.ReadUnaligned<uint>(ref p),
                TypeCode.Int16 => Unsafe.ReadUnaligned<short>(ref p),
                TypeCode.UInt16 => Unsafe.ReadUnaligned<ushort>(ref p),
                TypeCode.Char => (char)Unsafe.ReadUnaligned<ushort>(ref p),
                TypeCode.SByte => (sbyte)p,
                TypeCode.Boolean => p != 0,
                _ => p,
            };
        }

        public override void Set(object? value)
        {
            ref byte p = ref Unsafe.Add(ref Unsafe.As<long, byte>(ref Holder.Bits), offset);
            // Null counts as 0. After the conversion v has the field's own type, so the matching
            // case writes exactly the field's width and leaves neighbouring fields alone; a failed
            // conversion throws before any byte changes.
            var v = Convert.ChangeType(value ?? 0, fieldType, System.Globalization.CultureInfo.InvariantCulture);
            switch (v)
            {
                case float f: Unsafe.WriteUnaligned(ref p, f); break;
                case double d: Unsafe.WriteUnaligned(ref p, d); break;
                case long l: Unsafe.WriteUnaligned(ref p, l); break;
                case ulong l: Unsafe.WriteUnaligned(ref p, l); break;
                case int i: Unsafe.WriteUnaligned(ref p, i); break;
                case uint i: Unsafe.WriteUnaligned(ref p, i); break;
                case short i: Unsafe.WriteUnaligned(ref p, i); break;
                case ushort i: Unsafe.WriteUnaligned(ref p, i); break;
                case char c: Unsafe.WriteUnaligned(ref p, c); break;
                case sbyte b: p = (byte)b; break;
                case bool b: p = b ? (byte)1 : (byte)0; break;
                case byte b: p = b; break;
            }
        }
    }

    internal bool TryStoreInlineField(int target, int value, HostField hf)
    {
        ref Slot s = ref InlinePayloadAt(target);
        // As with addresses, a value held directly in the target slot is refused, since a store
        // needs a reference to the place that is to change.
        if (Unsafe.IsNullRef(ref s) || S[target].Kind == SlotKind.Inline) return false;
        var (offset, code) = InlineField(hf.Field);
        if (offset < 0) return false;
        ref byte p = ref Unsafe.Add(ref Unsafe.As<long, byte>(ref s.Bits), offset);
        var v = S[value];
        // Both real kinds keep their number in R8, and any other kind counts as the integer in
        // Bits: an I4 of 3 stored to a float field becomes 3.0.
        bool real = v.Kind is SlotKind.R4 or SlotKind.R8;
        switch (code)
        {
            case TypeCode.Single: Unsafe.WriteUnaligned(ref p, real ? (float)v.R8 : v.Bits); break;
            case TypeCode.Double: Unsafe.WriteUnaligned(ref p, real ? v.R8 : v.Bits); break;
            case TypeCode.Int64 or TypeCode.UInt64: Unsafe.WriteUnaligned(ref p, v.Bits); break;
            case TypeCode.Int32 or TypeCode.UInt32: Unsafe.WriteUnaligned(ref p, (int)v.Bits); break;
            // Narrowing keeps the low bits: 40000 is written as the short -25536, the same two
            // bytes that a ushort field reads back as 40000. In the default case 300 leaves 44.
            case TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Char: Unsafe.WriteUnaligned(ref p, (short)v.Bits); break;
            default: p = (byte)v.Bits; break;
        }
        return true;
    }
}
