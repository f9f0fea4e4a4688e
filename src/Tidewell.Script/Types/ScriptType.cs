using System.Reflection;
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>Stands for a hot-fix struct where a host generic needs a value type to look members up (Nullable); never holds data.</summary>
internal struct HotFixValue;

internal enum TypeCategory : byte { Class, Struct, Enum, Interface, Delegate }

/// <summary>How values of a type are held in slots and fields.</summary>
internal enum Storage : byte { I4, I8, R4, R8, Object, HotFixStruct, HostStruct, Inline }

/// <summary>A type record of a script domain: a hot-fix type defined in a loaded module, or a host type wrapping a CLR type.</summary>
public sealed partial class ScriptType
{
    internal readonly ScriptDomain Domain;
    private static int lastId;
    /// <summary>Identity used in instantiation keys.</summary>
    internal readonly int Id = Interlocked.Increment(ref lastId);
    internal string Key => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private readonly Type? clr;
    internal readonly LoadedModule? Module;
    internal readonly TypeDefinitionHandle Handle;
    internal readonly ScriptType[] TypeArgs;
    internal readonly ScriptType? Definition;
    /// <summary>Element type of an array record.</summary>
    internal readonly ScriptType? Element;

    public string FullName { get; }
    public string Name { get; }
    public bool IsHotFix => Module != null;

    internal ScriptType(ScriptDomain domain, Type clrType, ScriptType? element = null, string suffix = "[]")
    {
        Domain = domain;
        clr = clrType;
        Element = element;
        TypeArgs = [];
        bool named = element is { HasHotFixElement: true } && !clrType.IsByRef && !clrType.IsPointer || element is { IsHotFix: true };
        FullName = named ? element!.FullName + (clrType.IsByRef ? "&" : suffix) : clrType.FullName ?? clrType.Name;
        Name = named ? element!.Name + (clrType.IsByRef ? "&" : suffix) : clrType.Name;
        storage = StorageOf(clrType);
        category = clrType.IsEnum ? TypeCategory.Enum : clrType.IsInterface ? TypeCategory.Interface
            : clrType.IsValueType ? TypeCategory.Struct : typeof(Delegate).IsAssignableFrom(clrType) ? TypeCategory.Delegate : TypeCategory.Class;
        layoutDone = true;
    }

    /// <summary>Nullable of a hot-fix struct: members looked up on the marker instantiation, values null or the struct itself.</summary>
    internal ScriptType(ScriptDomain domain, ScriptType underlying)
        : this(domain, typeof(Nullable<HotFixValue>))
    {
        NullableOf = underlying;
        FullName = "System.Nullable`1[[" + underlying.FullName + "]]";
    }

    /// <summary>The hot-fix struct of a Nullable record over one (see the constructor above).</summary>
    internal readonly ScriptType? NullableOf;

    /// <summary>
    /// A host generic whose constraints the hot-fix arguments' stand-ins cannot meet (IParsable&lt;TSelf&gt; over a
    /// hot-fix struct): members are looked up on the open definition and read in terms of <see cref="TypeArgs"/>.
    /// </summary>
    internal ScriptType(ScriptDomain domain, Type openDefinition, ScriptType[] typeArgs)
        : this(domain, openDefinition)
    {
        TypeArgs = typeArgs;
        IsUnconstructed = true;
        string args = string.Join(",", typeArgs.Select(a => "[" + a.FullName + "]"));
        FullName = (openDefinition.FullName ?? openDefinition.Name) + "[" + args + "]";
    }

    internal readonly bool IsUnconstructed;

    internal ScriptType(ScriptDomain domain, LoadedModule module, TypeDefinitionHandle handle, string fullName, string name,
        ScriptType? definition, ScriptType[] typeArgs)
    {
        Domain = domain;
        Module = module;
        Handle = handle;
        FullName = fullName;
        Name = name;
        Definition = definition;
        TypeArgs = typeArgs;
    }

    /// <summary>The host type this record stands on: the CLR type itself for host types; for hot-fix types the host base (object, ValueType, Exception, an adaptor base).</summary>
    public Type HostType
    {
        get
        {
            if (clr != null) return clr;
            var b = BaseType;
            while (b is { IsHotFix: true }) b = b.BaseType;
            return b?.clr ?? typeof(object);
        }
    }

    /// <summary>The CLR type that values of this type have when handed to host code (object for hot-fix classes and structs).</summary>
    internal Type ClrType
    {
        get
        {
            if (NullableOf != null || IsUnconstructed) return typeof(object);
            if (clr != null) return clr;
            EnsureLayout();
            return clrStandIn!;
        }
    }

    internal Type? HostClr => clr;

    public ScriptType? BaseType
    {
        get
        {
            EnsureLayout();
            return baseType;
        }
    }

    internal TypeCategory Category
    {
        get
        {
            EnsureLayout();
            return category;
        }
    }

    internal Storage Storage
    {
        get
        {
            EnsureLayout();
            return storage;
        }
    }

    /// <summary>The inline type index when this host value type lives in its slots (see InlineValues).</summary>
    internal ushort InlineIndex { get; private set; }

    internal void UseInlineStorage(ushort index)
    {
        InlineIndex = index;
        storage = Storage.Inline;
    }

    internal bool IsValueType => Category is TypeCategory.Struct or TypeCategory.Enum;
    internal bool IsInterface => Category == TypeCategory.Interface;
    internal bool IsArray => clr is { IsArray: true };

    /// <summary>A hot-fix type, or an array (of arrays) of one.</summary>
    internal bool HasHotFixElement => IsHotFix || (IsArray && Element is { HasHotFixElement: true });
    internal bool IsGenericDefinition => IsHotFix && Definition == null && GenericArity > 0;
    internal int GenericArity => Module == null ? 0 : Module.Reader.GetTypeDefinition(Handle).GetGenericParameters().Count;

    public override string ToString() => FullName;

    internal static Storage StorageOf(Type t)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: case TypeCode.Char: case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Int32: case TypeCode.UInt32:
                return Storage.I4;
            case TypeCode.Int64: case TypeCode.UInt64: return Storage.I8;
            case TypeCode.Single: return Storage.R4;
            case TypeCode.Double: return Storage.R8;
        }
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return Storage.I8;
        if (!t.IsValueType || t.IsByRefLike || Nullable.GetUnderlyingType(t) != null || t.IsGenericTypeDefinition) return Storage.Object;
        return Storage.HostStruct;
    }

    /// <summary>A fresh default value of this type in a slot.</summary>
    internal void WriteDefault(ref Slot slot, ref object? obj)
    {
        switch (Storage)
        {
            case Storage.I4: slot = default; slot.Kind = SlotKind.I4; obj = null; break;
            case Storage.I8: slot = default; slot.Kind = SlotKind.I8; obj = null; break;
            case Storage.R4: slot = default; slot.Kind = SlotKind.R4; obj = null; break;
            case Storage.R8: slot = default; slot.Kind = SlotKind.R8; obj = null; break;
            case Storage.Inline: slot = new Slot { Kind = SlotKind.Inline, InlineType = InlineIndex }; obj = null; break;
            default: slot = Slot.Obj; obj = NewDefaultObject(); break;
        }
    }

    /// <summary>The default value of an object-stored type: null, a fresh hot-fix struct, or a fresh zeroed box.</summary>
    internal object? NewDefaultObject() => Storage switch
    {
        Storage.HotFixStruct => new HotFixInstance(this),
        Storage.HostStruct or Storage.Inline => InlineArrayLength > 0 ? NewInlineElements() : Domain.Special.DefaultOf(clr!),
        _ => null,
    };

    internal bool IsAssignableTo(ScriptType target)
    {
        if (ReferenceEquals(this, target)) return true;
        if (!target.IsHotFix && target.clr == typeof(object)) return true;
        for (var t = this; t != null; t = t.BaseType)
        {
            if (ReferenceEquals(t, target)) return true;
            if (!t.IsHotFix)
                return target.clr != null && t.clr != null && target.clr.IsAssignableFrom(t.clr);
            foreach (var i in t.Interfaces)
                if (ReferenceEquals(i, target) || i.IsAssignableTo(target)) return true;
        }
        return false;
    }

    /// <summary>Is a value (as held in a slot's object) an instance of this type?</summary>
    internal bool IsInstance(object? value)
    {
        if (value == null) return false;
        if (value is HotFixInstance hi) return hi.Type.IsAssignableTo(this);
        if (value is HotFixException he) return he.Instance.Type.IsAssignableTo(this);
        if (IsHotFix)
        {
            // A hot-fix enum boxed by host code is its underlying primitive; a hot-fix delegate is its host stand-in.
            return Category is TypeCategory.Enum or TypeCategory.Delegate && ClrType.IsInstanceOfType(value) && (Category != TypeCategory.Enum || value.GetType() == ClrType);
        }
        if (NullableOf != null) return NullableOf.IsInstance(value);
        if (IsUnconstructed) return value is HotFixInstance hu && hu.Type.IsAssignableTo(this);
        if (Element is { HasHotFixElement: true } && value is Array arr)
        {
            // Arrays made by the domain know their element record (covariant for class elements, as in the CLR).
            if (ArrayOps.RecordOf(arr) is { } made)
                return ReferenceEquals(made, this) || (made.Element!.Storage == Storage.Object && made.ClrType == clr && made.Element.IsAssignableTo(Element));
            return arr.GetType() == clr;
        }
        return clr!.IsInstanceOfType(value);
    }
}
