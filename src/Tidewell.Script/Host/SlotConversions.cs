namespace Tidewell.Script;

/// <summary>Conversions between value slots and CLR objects at the host boundary.</summary>
internal static class SlotConversions
{
    /// <summary>The CLR value of a slot for a host parameter (or return) of type <paramref name="target"/>.</summary>
    public static object? ToObject(in Slot s, object? o, Type target)
    {
        switch (s.Kind)
        {
            case SlotKind.I4: return FromInt32((int)s.Bits, target);
            case SlotKind.I8: return FromInt64(s.Bits, target);
            case SlotKind.R4:
                return target == typeof(double) ? (double)s.R4 : target == typeof(float) || !target.IsPrimitive ? s.R4 : FromInt64((long)s.R8, target);
            case SlotKind.R8:
                return target == typeof(float) ? (float)s.R8 : s.R8;
            case SlotKind.Object:
                return ToHost(o, target);
            case SlotKind.Inline:
                return InlineValues.Box(s);
            default:
                return o;
        }
    }

    /// <summary>A domain value handed to host code: hot-fix instances become their host-side object where the host type needs one.</summary>
    public static object? ToHost(object? o, Type target)
    {
        // A hot-fix delegate of a type nobody registered stops at the host boundary (Delegate itself is the domain's own Combine/Remove).
        if (o is Delegate { Target: HotFixThunk { AnyUnregistered: true } } d && target != typeof(Delegate) && target != typeof(MulticastDelegate) && typeof(Delegate).IsAssignableFrom(target))
            DelegateManager.ThrowIfUnregistered(d);
        // A host struct handed over (a tuple added to a list) is a copy, down to the hot-fix structs it holds.
        if (o is ValueType hv && !hv.GetType().IsPrimitive && HostStructCopies.FieldsOf(hv.GetType()).Length > 0) return HostStructCopies.Copy(hv);
        // Host reflection over a hot-fix enum (Enum.GetUnderlyingType, GetValues(Type)) works on its stand-in.
        if (o is HotFixRuntimeType { Record.Category: TypeCategory.Enum } enumType && target == typeof(Type)) return enumType.Record.ClrType;
        if (o is HotFixInstance hi)
        {
            if (hi.Type.Category == TypeCategory.Enum && !target.IsPrimitive && hi.Type.ClrType.IsEnum && target.IsAssignableFrom(hi.Type.ClrType))
                return EnumStandIns.Box(hi.Type, hi.Slots[0].Bits);
            if (target.IsInstanceOfType(hi)) return hi.Type.IsValueType && !hi.IsBox ? hi.Clone() : hi;
            if (hi.HostLink != null && target.IsInstanceOfType(hi.HostLink)) return hi.HostLink;
            // A hot-fix class implementing a host interface reaches host code through its adaptor's wrapper.
            if (hi.Type.Domain.Adaptors.TryWrap(hi, target, out var wrapper)) return wrapper;
            if (hi.Type.Category == TypeCategory.Enum && (target.IsEnum || target.IsPrimitive))
                return FromInt64(hi.Slots[0].Bits, target);
            if (target.IsInterface && HotFixInterfaceProxy.For(hi, target) is { } proxy) return proxy;
        }
        return o;
    }

    /// <summary>A host value received into the domain: host-side objects of hot-fix instances become the instances again.</summary>
    public static object? FromHost(object? o) => o switch
    {
        // The common case first: a hot-fix object handed back as it is (no later arm takes one).
        HotFixInstance { Type.IsValueType: false } => o,
        HotFixException e => e.Instance,
        IHotFixLinked l => l.Instance ?? o,
        HotFixInstance { Type.IsValueType: true, IsBox: false } s => s.Clone(),
        Enum e when EnumStandIns.RecordOf(e.GetType()) is { } record => BoxedEnum(record, e),
        Type t when EnumStandIns.RecordOf(t) is { } enumRecord => enumRecord.ReflectionType,
        // A host struct returned by host code (a tuple read from a list) is a copy, down to the hot-fix structs it holds.
        ValueType v when !v.GetType().IsPrimitive && HostStructCopies.FieldsOf(v.GetType()).Length > 0 => HostStructCopies.Copy(v),
        _ => o,
    };

    private static HotFixInstance BoxedEnum(ScriptType record, Enum e)
    {
        var box = new HotFixInstance(record);
        box.Slots[0] = record.Storage == Storage.I8 ? Slot.FromI8(ToInt64(e)) : Slot.FromI4((int)ToInt64(e));
        return box;
    }

    public static object FromInt32(int v, Type target)
    {
        if (target.IsEnum) return Enum.ToObject(target, target.GetEnumUnderlyingType() == typeof(uint) ? (uint)v : v);
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean: return v != 0;
            case TypeCode.Char: return (char)v;
            case TypeCode.SByte: return (sbyte)v;
            case TypeCode.Byte: return (byte)v;
            case TypeCode.Int16: return (short)v;
            case TypeCode.UInt16: return (ushort)v;
            case TypeCode.UInt32: return (uint)v;
            case TypeCode.Int64: return (long)v;
            case TypeCode.UInt64: return (ulong)(uint)v;
            case TypeCode.Single: return (float)v;
            case TypeCode.Double: return (double)v;
        }
        if (target == typeof(IntPtr)) return (IntPtr)v;
        if (target == typeof(UIntPtr)) return (UIntPtr)(uint)v;
        return v;
    }

    public static object FromInt64(long v, Type target)
    {
        if (target.IsEnum) return Enum.ToObject(target, v);
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.UInt64: return (ulong)v;
            case TypeCode.Int32: return (int)v;
            case TypeCode.UInt32: return (uint)v;
            case TypeCode.Boolean: return v != 0;
            case TypeCode.Char: return (char)v;
            case TypeCode.SByte: return (sbyte)v;
            case TypeCode.Byte: return (byte)v;
            case TypeCode.Int16: return (short)v;
            case TypeCode.UInt16: return (ushort)v;
            case TypeCode.Single: return (float)v;
            case TypeCode.Double: return (double)v;
        }
        if (target == typeof(IntPtr)) return (IntPtr)v;
        if (target == typeof(UIntPtr)) return (UIntPtr)(ulong)v;
        return v;
    }

    /// <summary>Writes a host value into a slot as a value of <paramref name="type"/>.</summary>
    public static void Write(object? value, ScriptType type, ref Slot s, ref object? o)
    {
        switch (type.Storage)
        {
            case Storage.I4: s.Kind = SlotKind.I4; s.Bits = value == null ? 0 : ToInt64(value); return;
            case Storage.I8: s.Kind = SlotKind.I8; s.Bits = value == null ? 0 : ToInt64(value); return;
            case Storage.R4: s = Slot.FromR4(value == null ? 0 : System.Convert.ToSingle(value)); return;
            case Storage.R8: s = Slot.FromR8(value == null ? 0 : System.Convert.ToDouble(value)); return;
            case Storage.Inline:
                if (value == null) { o = null; type.WriteDefault(ref s, ref o); return; }
                if (InlineValues.TryWrite(value, ref s)) { o = null; return; }
                goto default;
            case Storage.HotFixStruct:
                // Host generic code holds a hot-fix struct as an object, so its default(T) is null: here it is the zeroed value.
                if (value == null) { s = Slot.Obj; o = new HotFixInstance(type); return; }
                goto default;
            default:
                s = Slot.Obj;
                o = FromHost(value);
                return;
        }
    }

    public static long ToInt64(object v) => v switch
    {
        int i => i,
        bool b => b ? 1 : 0,
        char c => c,
        byte b => b,
        sbyte b => b,
        short x => x,
        ushort x => x,
        uint x => (int)x,
        long x => x,
        ulong x => (long)x,
        IntPtr p => p,
        UIntPtr p => (long)(ulong)p,
        Enum e => System.Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) is var l && Enum.GetUnderlyingType(e.GetType()) == typeof(uint) ? (int)(uint)l : l,
        HotFixInstance { Type.Category: TypeCategory.Enum } h => h.Slots[0].Bits,
        float f => (long)f,
        double d => (long)d,
        _ => throw new InvalidCastException($"cannot use a {v.GetType()} as an integer"),
    };
}

/// <summary>A host-side object that stands for a hot-fix instance (adaptor wrappers implement this).</summary>
public interface IHotFixLinked
{
    HotFixInstance? Instance { get; }
}
