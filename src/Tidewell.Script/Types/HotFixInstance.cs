namespace Tidewell.Script;

/// <summary>An object of a hot-fix type. Its fields live in the domain's storage; <see cref="HostLink"/> is the host-side object that stands for it.</summary>
public sealed class HotFixInstance : FieldStore, IComparable, IFormattable
{
    public ScriptType Type { get; }

    /// <summary>The host-side object that stands for this instance (an adaptor wrapper, a component, the exception thrown for it), or null.</summary>
    public object? HostLink { get; set; }

    internal HotFixInstance(ScriptType type) : base(type.InstanceFieldCount)
    {
        Type = type;
        type.InitializeFields(this);
    }

    /// <summary>A boxed hot-fix struct: a reference, which host code holds and hands back without copying.</summary>
    internal bool IsBox;

    /// <summary>For a hot-fix struct in an array: the array that claimed it for writes in place, and when (see <see cref="ElementOwnership"/>).</summary>
    internal object? Owner;
    internal int OwnerEpoch;

    /// <summary>A value copy, for hot-fix structs.</summary>
    internal HotFixInstance Clone()
    {
        var copy = new HotFixInstance(Type, Slots.Length);
        Array.Copy(Slots, copy.Slots, Slots.Length);
        for (int i = 0; i < Objects.Length; i++)
            copy.Objects[i] = Type.IsValueTypeField(i) ? ValueCopy.Of(Objects[i]) : Objects[i];
        return copy;
    }

    /// <summary>Overwrites this value in place (struct assignment through an address).</summary>
    internal void CopyFrom(HotFixInstance source)
    {
        Array.Copy(source.Slots, Slots, Slots.Length);
        for (int i = 0; i < Objects.Length; i++)
            Objects[i] = Type.IsValueTypeField(i) ? ValueCopy.Of(source.Objects[i]) : source.Objects[i];
    }

    private HotFixInstance(ScriptType type, int count) : base(count) => Type = type;

    /// <summary>Reads an instance field (declared or inherited) as a CLR object.</summary>
    public object? GetFieldValue(string name)
    {
        var f = Type.FindField(name) ?? throw new ArgumentException($"{Type.FullName} has no field {name}", nameof(name));
        if (f.IsStatic) throw new ArgumentException($"{Type.FullName}.{name} is static", nameof(name));
        var ft = f.FieldType;
        return SlotConversions.ToObject(Slots[f.Index], Objects[f.Index], ft.ClrType.IsValueType ? ft.ClrType : typeof(object));
    }

    /// <summary>Writes an instance field (declared or inherited) from a CLR object.</summary>
    public void SetFieldValue(string name, object? value)
    {
        var f = Type.FindField(name) ?? throw new ArgumentException($"{Type.FullName} has no field {name}", nameof(name));
        if (f.IsStatic) throw new ArgumentException($"{Type.FullName}.{name} is static", nameof(name));
        SlotConversions.Write(value, f.FieldType, ref Slots[f.Index], ref Objects[f.Index]);
    }

    public override string ToString() => Type.Domain.InstanceToString(this);
    public override bool Equals(object? obj) => Type.Domain.InstanceEquals(this, obj);
    public override int GetHashCode() => Type.Domain.InstanceHashCode(this);

    /// <summary>Host sorting (Comparer of object) reaches a hot-fix CompareTo through this.</summary>
    public int CompareTo(object? obj) => Type.Domain.InstanceCompare(this, obj);

    /// <summary>Host formatting (string.Format, interpolation) reaches a hot-fix IFormattable, and formats hot-fix enums as enums.</summary>
    public string ToString(string? format, IFormatProvider? formatProvider) => Type.Domain.InstanceFormat(this, format, formatProvider);
}

/// <summary>Copy semantics for values that live as objects: hot-fix structs and boxed host structs.</summary>
internal static class ValueCopy
{
    public static object? Of(object? value) => value switch
    {
        HotFixInstance { Type.IsValueType: true } s => s.Clone(),
        InlineElements e => e.Clone(),
        null => null,
        _ => value.GetType().IsValueType ? HostStructCopies.Copy(value) : value,
    };
}
