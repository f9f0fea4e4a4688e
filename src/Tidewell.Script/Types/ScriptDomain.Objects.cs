using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>The object members of hot-fix instances: string form, equality and hash, with the hot-fix overrides when there are any.</summary>
public sealed partial class ScriptDomain
{
    private ScriptMethod? objectToString, objectEquals, objectGetHashCode;
    private readonly Dictionary<(Module, int), HostRedirection> redirections = new();

    private ScriptMethod ObjectMethod(ref ScriptMethod? cache, string name, params Type[] ps)
        => cache ??= HostMethod(typeof(object).GetMethod(name, ps)!);

    internal string InstanceToString(HotFixInstance hi)
    {
        var m = hi.Type.ResolveVirtual(ObjectMethod(ref objectToString, "ToString"));
        if (m is { IsInterpreted: true }) return (string?)Invoke(m, hi) ?? "";
        return DefaultToString(hi);
    }

    private ScriptMethod? equatableEquals;

    /// <summary>
    /// Equality as host code asks for it. Host collections compare through EqualityComparer of object, where a native
    /// T would use its IEquatable&lt;T&gt;: <paramref name="hostEquality"/> prefers that implementation, as they would.
    /// </summary>
    internal bool InstanceEquals(HotFixInstance hi, object? other, bool hostEquality = true)
    {
        if (hostEquality && other is HotFixInstance o && ReferenceEquals(o.Type, hi.Type))
        {
            equatableEquals ??= HostMethod(typeof(IEquatable<object>).GetMethod(nameof(IEquatable<object>.Equals))!);
            if (hi.Type.IsAssignableTo(equatableEquals.DeclaringType) && hi.Type.ResolveVirtual(equatableEquals) is { IsInterpreted: true } eq)
                return (bool)Invoke(eq, hi, other)!;
        }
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

    private ScriptMethod? formattableToString;

    internal string InstanceFormat(HotFixInstance hi, string? format, IFormatProvider? provider)
    {
        if (hi.Type.Category == TypeCategory.Enum) return ((IFormattable)EnumStandIns.Box(hi.Type, hi.Slots[0].Bits)).ToString(format, provider);
        formattableToString ??= HostMethod(typeof(IFormattable).GetMethod(nameof(IFormattable.ToString))!);
        if (hi.Type.IsAssignableTo(TypeOf(typeof(IFormattable))) && hi.Type.ResolveVirtual(formattableToString) is { IsInterpreted: true } m)
            return (string?)Invoke(m, hi, format, provider) ?? "";
        return InstanceToString(hi);
    }

    internal int InstanceCompare(HotFixInstance hi, object? other)
    {
        // IComparable<T> over a hot-fix T is IComparable<object> to the host; the non-generic one is the fallback.
        for (var t = hi.Type; t is { IsHotFix: true }; t = t.BaseType)
        foreach (var i in t.Interfaces)
        {
            var clr = i.HostClr;
            if (clr == null || !(clr == typeof(IComparable) || (clr.IsGenericType && clr.GetGenericTypeDefinition() == typeof(IComparable<>)))) continue;
            var m = hi.Type.ResolveVirtual(HostMethod(clr.GetMethod("CompareTo")!));
            if (m is { IsInterpreted: true }) return (int)Invoke(m, hi, other)!;
        }
        if (hi.Type.Category == TypeCategory.Enum && other is HotFixInstance oe && ReferenceEquals(oe.Type, hi.Type)) return hi.Slots[0].Bits.CompareTo(oe.Slots[0].Bits);
        throw new ArgumentException("At least one object must implement IComparable.");
    }

    internal string DefaultToString(HotFixInstance hi)
        => hi.Type.Category == TypeCategory.Enum ? EnumStandIns.Box(hi.Type, hi.Slots[0].Bits).ToString()! : hi.Type.FullName;

    internal bool DefaultEquals(HotFixInstance hi, object? other)
    {
        if (!hi.Type.IsValueType) return ReferenceEquals(hi, other);
        if (other is not HotFixInstance o || !ReferenceEquals(o.Type, hi.Type)) return false;
        for (int i = 0; i < hi.Slots.Length; i++)
        {
            if (hi.Slots[i].Kind >= SlotKind.Object) { if (!Equals(hi.Objects[i], o.Objects[i])) return false; }
            else if (hi.Slots[i].Bits != o.Slots[i].Bits || (hi.Slots[i].Kind == SlotKind.Inline && hi.Slots[i].Extra != o.Slots[i].Extra)) return false;
        }
        return true;
    }

    internal int DefaultHashCode(HotFixInstance hi)
    {
        if (!hi.Type.IsValueType) return RuntimeHelpers.GetHashCode(hi);
        if (hi.Type.Category == TypeCategory.Enum) return hi.Slots[0].Bits.GetHashCode();
        var h = new HashCode();
        for (int i = 0; i < hi.Slots.Length; i++)
            h.Add(hi.Slots[i].Kind >= SlotKind.Object ? hi.Objects[i]?.GetHashCode() ?? 0 : (hi.Slots[i].Kind == SlotKind.Inline ? HashCode.Combine(hi.Slots[i].Bits, hi.Slots[i].Extra) : hi.Slots[i].Bits.GetHashCode()));
        return h.ToHashCode();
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
    private Type? reflectionType;
    private (string Name, long Value)[]? enumValues;

    internal bool IsByRefRecord => clr is { IsByRef: true };

    /// <summary>The System.Type that hot-fix code sees for this type (typeof, GetType()).</summary>
    public Type ReflectionType => clr == null ? reflectionType ?? Interlocked.CompareExchange(ref reflectionType, new HotFixRuntimeType(this), null) ?? reflectionType!
        : IsArray && Element is { HasHotFixElement: true } ? reflectionType ?? Interlocked.CompareExchange(ref reflectionType, new HotFixArrayRuntimeType(this), null) ?? reflectionType!
        : NullableOf != null ? reflectionType ?? Interlocked.CompareExchange(ref reflectionType, new HotFixNullableRuntimeType(this), null) ?? reflectionType! : clr;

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
                if ((f.Attributes & FieldAttributes.Literal) == 0) continue;
                var c = reader.GetConstant(f.GetDefaultValue());
                var blob = reader.GetBlobReader(c.Value);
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
    // As the CLR writes them: generic arguments assembly-qualified, and no full name while parameters are open.
    public override string? FullName => Record.Definition == null ? Record.FullName
        : Record.TypeArgs.Any(a => a.ReflectionType.FullName == null) ? null
        : Record.Definition.FullName + "[" + string.Join(",", Record.TypeArgs.Select(a => "[" + a.ReflectionType.AssemblyQualifiedName + "]")) + "]";
    public override string? AssemblyQualifiedName => FullName is { } full ? full + ", " + Record.Module!.Reader.GetAssemblyDefinition().GetAssemblyName().FullName : null;
    public override string? Namespace
    {
        get
        {
            // A nested type has its outermost type's namespace; the global namespace is null.
            var reader = Record.Module!.Reader;
            var def = reader.GetTypeDefinition(Record.Handle);
            while (!def.GetDeclaringType().IsNil) def = reader.GetTypeDefinition(def.GetDeclaringType());
            var ns = reader.GetString(def.Namespace);
            return ns.Length == 0 ? null : ns;
        }
    }

    public override Type? DeclaringType
    {
        get
        {
            var outer = Record.Module!.Reader.GetTypeDefinition(Record.Handle).GetDeclaringType();
            return outer.IsNil ? null : Record.Module.TypeDef(outer).ReflectionType;
        }
    }

    protected override TypeAttributes GetAttributeFlagsImpl() => Record.Module!.Reader.GetTypeDefinition(Record.Handle).Attributes;

    public override bool IsAssignableFrom(Type? c) => c switch
    {
        HotFixRuntimeType h => h.Record.IsAssignableTo(Record),
        null => false,
        _ => ReferenceEquals(c, this),
    };

    public override bool IsSubclassOf(Type c) => !ReferenceEquals(c, this) && (c == typeof(object) || (BaseType is { } b && (ReferenceEquals(b, c) || b.IsSubclassOf(c))));
    public override bool IsInstanceOfType(object? o) => Record.IsInstance(SlotConversions.FromHost(o));

    public override Type[] GetInterfaces()
    {
        var all = new List<Type>();
        for (var t = Record; t != null; t = t.BaseType)
        {
            if (!t.IsHotFix) { all.AddRange(t.HostClr!.GetInterfaces()); break; }
            foreach (var i in t.Interfaces) all.Add(i.ReflectionType);
        }
        return all.Distinct().ToArray();
    }

    // Members and attributes live in the module, not on the object stand-in this type delegates to: refuse rather than answer for object.
    private NotSupportedException NoMembers() => new($"reflection over the members and attributes of the hot-fix type {Record.FullName} is not supported inside the domain");
    public override MethodInfo[] GetMethods(BindingFlags bindingAttr) => throw NoMembers();
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers) => throw NoMembers();
    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => throw NoMembers();
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) => throw NoMembers();
    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr) => throw NoMembers();
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers) => throw NoMembers();
    public override EventInfo[] GetEvents(BindingFlags bindingAttr) => throw NoMembers();
    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) => throw NoMembers();
    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr) => throw NoMembers();
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers) => throw NoMembers();
    public override MemberInfo[] GetMembers(BindingFlags bindingAttr) => throw NoMembers();
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags bindingAttr) => throw NoMembers();
    public override Type[] GetNestedTypes(BindingFlags bindingAttr) => throw NoMembers();
    public override Type? GetNestedType(string name, BindingFlags bindingAttr) => throw NoMembers();
    public override object[] GetCustomAttributes(bool inherit) => throw NoMembers();
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => throw NoMembers();
    public override bool IsDefined(Type attributeType, bool inherit) => throw NoMembers();

    public override Type[] GetGenericArguments() => Record.TypeArgs.Length > 0 ? Record.TypeArgs.Select(a => a.ReflectionType).ToArray() : [];
    public override Type GetGenericTypeDefinition() => Record.Definition?.ReflectionType ?? (Record.IsGenericDefinition ? this : throw new InvalidOperationException("This operation is only valid on generic types."));
    public override bool IsGenericType => Record.GenericArity > 0;
    public override bool IsGenericTypeDefinition => Record.IsGenericDefinition;
    public override bool ContainsGenericParameters => Record.IsGenericDefinition;
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    public override Type? BaseType => Record.BaseType?.ReflectionType;
    public override Type UnderlyingSystemType => this;
    public override string ToString() => Record.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Record.Id;
    protected override bool IsValueTypeImpl() => Record.IsValueType;
    public override bool IsEnum => Record.Category == TypeCategory.Enum;
}

/// <summary>The System.Type of an array of a hot-fix type: named after its element, identity per record.</summary>
internal sealed class HotFixArrayRuntimeType(ScriptType type) : TypeDelegator(type.HostClr!)
{
    public ScriptType Record { get; } = type;
    public override string Name => Record.Name;
    public override string? FullName => Record.FullName;
    public override string? Namespace => Record.Element!.ReflectionType.Namespace;
    public override Type? GetElementType() => Record.Element!.ReflectionType;
    public override Type UnderlyingSystemType => this;
    public override string ToString() => Record.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Record.Id;
}

/// <summary>The System.Type of Nullable over a hot-fix struct: Nullable`1 of that struct, not of the marker it is looked up on.</summary>
internal sealed class HotFixNullableRuntimeType(ScriptType type) : TypeDelegator(type.HostClr!)
{
    public ScriptType Record { get; } = type;
    public override string? FullName => Record.NullableOf!.ReflectionType.AssemblyQualifiedName is { } arg ? "System.Nullable`1[[" + arg + "]]" : null;
    public override string? AssemblyQualifiedName => FullName is { } full ? full + ", " + typeof(Nullable<>).Assembly.FullName : null;
    public override Type[] GetGenericArguments() => [Record.NullableOf!.ReflectionType];
    public override Type GetGenericTypeDefinition() => typeof(Nullable<>);
    public override bool IsGenericType => true;
    public override bool IsConstructedGenericType => true;
    public override bool IsGenericTypeDefinition => false;
    public override Type UnderlyingSystemType => this;
    public override string ToString() => FullName ?? Name;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => Record.Id;
}
