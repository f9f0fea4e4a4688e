using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>The object members of hot-fix instances: string form, equality and hash, with the hot-fix overrides when there are any.</summary>
public sealed partial class ScriptDomain
{
    /// <summary>
    /// Records of the three System.Object virtuals, filled on first use and used as keys for
    /// ResolveVirtual.
    /// </summary>
    private ScriptMethod? objectToString, objectEquals, objectGetHashCode;
    /// <summary>
    /// Keyed by module and metadata token because all instantiations of a generic method share one
    /// token, so a single entry covers them.
    /// </summary>
    private readonly Dictionary<(Module, int), HostRedirection> redirections = new();

    private ScriptMethod ObjectMethod(ref ScriptMethod? cache, string name, params Type[] ps)
        => cache ??= HostMethod(typeof(object).GetMethod(name, ps)!);

    internal string InstanceToString(HotFixInstance hi)
    {
        var m = hi.Type.ResolveVirtual(ObjectMethod(ref objectToString, "ToString"));
        // An override that returns null gives an empty string. The fallback must not call
        // hi.ToString(), which would come straight back here.
        if (m is { IsInterpreted: true }) return (string?)Invoke(m, hi) ?? "";
        return DefaultToString(hi);
    }

    internal bool InstanceEquals(HotFixInstance hi, object? other)
    {
        var m = hi.Type.ResolveVirtual(ObjectMethod(ref objectEquals, "Equals", typeof(object)));
        if (m is { IsInterpreted: true }) return (bool)Invoke(m, hi, other)!;
        return DefaultEquals(hi, other);
    }

    internal int InstanceHashCode(HotFixInstance hi)
    {
        var m = hi.Type.ResolveVirtual(ObjectMethod(ref objectGetHashCode, "GetHashCode"));
        if (m is { IsInterpreted: true }) return (int)Invoke(m, hi)!;
        return DefaultHashCode(hi);
    }

    internal string DefaultToString(HotFixInstance hi)
        => hi.Type.Category == TypeCategory.Enum ? EnumName(hi.Type, hi.Slots[0].Bits) : hi.Type.FullName;

    /// <summary>
    /// Reference types compare by identity. Value types need the same type record and then equal
    /// slots; DefaultHashCode must cover the same parts, or equal values would hash differently.
    /// </summary>
    internal bool DefaultEquals(HotFixInstance hi, object? other)
    {
        if (!hi.Type.IsValueType) return ReferenceEquals(hi, other);
        if (other is not HotFixInstance o || !ReferenceEquals(o.Type, hi.Type)) return false;
        for (int i = 0; i < hi.Slots.Length; i++)
        {
            // From SlotKind.Object upwards the value sits in Objects at the same index, and a
            // nested hot-fix struct compares through its own Equals. Below that the payload
            // decides, with Extra counting for Inline slots.
            if (hi.Slots[i].Kind >= SlotKind.Object) { if (!Equals(hi.Objects[i], o.Objects[i])) return false; }
            else if (hi.Slots[i].Bits != o.Slots[i].Bits || (hi.Slots[i].Kind == SlotKind.Inline && hi.Slots[i].Extra != o.Slots[i].Extra)) return false;
        }
        return true;
    }

    internal int DefaultHashCode(HotFixInstance hi)
    {
        // RuntimeHelpers gives the identity hash without the virtual GetHashCode, which would
        // re-enter InstanceHashCode.
        if (!hi.Type.IsValueType) return RuntimeHelpers.GetHashCode(hi);
        if (hi.Type.Category == TypeCategory.Enum) return hi.Slots[0].Bits.GetHashCode();
        var h = new HashCode();
        for (int i = 0; i < hi.Slots.Length; i++)
            h.Add(hi.Slots[i].Kind >= SlotKind.Object ? hi.Objects[i]?.GetHashCode() ?? 0 : (hi.Slots[i].Kind == SlotKind.Inline ? HashCode.Combine(hi.Slots[i].Bits, hi.Slots[i].Extra) : hi.Slots[i].Bits.GetHashCode()));
        return h.ToHashCode();
    }

    /// <summary>The name of an enum value, or its flags joined by ", ", or the number.</summary>
    internal static string EnumName(ScriptType type, long value)
    {
        var names = type.EnumValues;
        // An exact match wins before any splitting, so a named zero or named combination prints as
        // itself; among duplicates the first declared is used.
        foreach (var (n, v) in names)
            if (v == value) return n;
        if (type.IsFlagsEnum && value != 0)
        {
            var parts = new List<string>();
            long rest = value;
            // Takes the largest values first and inserts at the front, so names come out in
            // ascending order. With A=1, B=2, AB=3, C=4, value 7 takes C (rest 3), then AB (rest
            // 0), giving "AB, C". Value 9 leaves 8 over and prints as a number.
            foreach (var (n, v) in names.OrderByDescending(p => p.Value))
                if (v != 0 && (rest & v) == v) { parts.Insert(0, n); rest &= ~v; }
            if (rest == 0) return string.Join(", ", parts);
        }
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Registers a routine that replaces a host method for every hot-fix call of it (all instantiations of a generic
    /// one). The first registration for a method wins; later ones are ignored and give false.
    /// </summary>
    public bool RegisterRedirection(MethodBase method, HostRedirection redirection)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(redirection);
        return redirections.TryAdd((method.Module, method.MetadataToken), redirection);
    }

    internal HostRedirection? FindRedirection(MethodBase method)
        => redirections.GetValueOrDefault((method.Module, method.MetadataToken));
}

public sealed partial class ScriptType
{
    /// <summary>
    /// Published by compare-exchange so racing threads end up with one object, which matters
    /// because HotFixRuntimeType compares by reference.
    /// </summary>
    private Type? reflectionType;
    private (string Name, long Value)[]? enumValues;

    internal bool IsByRefRecord => clr is { IsByRef: true };

    /// <summary>The System.Type that hot-fix code sees for this type (typeof, GetType()).</summary>
    public Type ReflectionType => clr ?? reflectionType ?? Interlocked.CompareExchange(ref reflectionType, new HotFixRuntimeType(this), null) ?? reflectionType!;

    /// <summary>
    /// Name and value pairs in metadata order, built once. Needs a type that has a Module.
    /// </summary>
    internal (string Name, long Value)[] EnumValues
    {
        get
        {
            if (enumValues != null) return enumValues;
            var list = new List<(string, long)>();
            var reader = Module!.Reader;
            foreach (var fh in reader.GetTypeDefinition(Handle).GetFields())
            {
                var f = reader.GetFieldDefinition(fh);
                // Skips the enum's instance field that stores the value; only the named constants
                // are literals.
                if ((f.Attributes & FieldAttributes.Literal) == 0) continue;
                var c = reader.GetConstant(f.GetDefaultValue());
                var blob = reader.GetBlobReader(c.Value);
                // Every width is widened to long. UInt32 passes through int, so 0xFFFFFFFF becomes
                // -1, and EnumStandIns casts it back to the same 32 bits.
                long v = c.TypeCode switch
                {
                    ConstantTypeCode.SByte => blob.ReadSByte(),
                    ConstantTypeCode.Byte => blob.ReadByte(),
                    ConstantTypeCode.Int16 => blob.ReadInt16(),
                    ConstantTypeCode.UInt16 => blob.ReadUInt16(),
                    ConstantTypeCode.Int32 => blob.ReadInt32(),
                    ConstantTypeCode.UInt32 => (int)blob.ReadUInt32(),
                    ConstantTypeCode.Int64 => blob.ReadInt64(),
                    ConstantTypeCode.UInt64 => (long)blob.ReadUInt64(),
                    _ => 0,
                };
                list.Add((reader.GetString(f.Name), v));
            }
            return enumValues = list.ToArray();
        }
    }

    internal bool IsFlagsEnum
    {
        get
        {
            var reader = Module!.Reader;
            foreach (var ah in reader.GetTypeDefinition(Handle).GetCustomAttributes())
            {
                var a = reader.GetCustomAttribute(ah);
                // An attribute class from another assembly has its constructor recorded as a
                // member reference, so other constructor kinds are passed over.
                if (a.Constructor.Kind == HandleKind.MemberReference)
                {
                    var parent = reader.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent;
                    if (parent.Kind == HandleKind.TypeReference && reader.GetString(reader.GetTypeReference((TypeReferenceHandle)parent).Name) == "FlagsAttribute") return true;
                }
            }
            return false;
        }
    }
}

/// <summary>The System.Type of a hot-fix type: names from the hot-fix record, identity per record.</summary>
internal sealed class HotFixRuntimeType(ScriptType type) : TypeDelegator(typeof(object))
{
    public ScriptType Record { get; } = type;
    public override string Name => Record.Name;
    public override string? FullName => Record.FullName;
    /// <summary>
    /// The text before the last dot, so "Game.Ui.Panel" gives "Game.Ui"; null without a dot.
    /// </summary>
    public override string? Namespace => Record.FullName.Contains('.') ? Record.FullName[..Record.FullName.LastIndexOf('.')] : null;
    public override Type? BaseType => Record.BaseType?.ReflectionType;
    /// <summary>
    /// The delegator would otherwise answer with object's type, making different hot-fix types look
    /// alike to code that compares underlying types.
    /// </summary>
    public override Type UnderlyingSystemType => this;
    public override string ToString() => Record.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Record.Id;
    /// <summary>
    /// Answered from the record, since the wrapped typeof(object) would report a class.
    /// </summary>
    protected override bool IsValueTypeImpl() => Record.IsValueType;
    public override bool IsEnum => Record.Category == TypeCategory.Enum;
}
