/*
 * Supplies the JSON mapper with shapes for script types and carries out the object work those
 * shapes call for. GetShape sends CLR types to the host model and builds shapes for type records
 * once, in a dictionary guarded by a lock. Reading JSON then goes through CreateInstance and
 * SetMember, or through CreateSequence, AddItem and CompleteSequence in that order; writing goes
 * through GetShapeOf and GetMember. Field values are read and written directly in the instance's
 * slots, while properties and constructors run as script methods through the domain.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Metadata;
using Tidewell.Json;

namespace Tidewell.Script;

/// <summary>
/// The JSON mapper's model of a domain's hot-fix types: type keys are type records. Objects of hot-fix classes and
/// structs are read and written by their public instance fields and properties (base classes first); hot-fix enums
/// by name or number; arrays and lists of hot-fix types as sequences. Host types go to the host model.
/// </summary>
public sealed class HotFixJsonModel : IJsonTypeModel
{
    private readonly ScriptDomain domain;
    /// <summary>
    /// Holds finished shapes by type key and is also the lock object. ShapeOf reads and fills it,
    /// so call ShapeOf only with the lock held, as GetShape does.
    /// </summary>
    private readonly Dictionary<object, JsonTypeShape> shapes = new();

    public HotFixJsonModel(ScriptDomain domain) => this.domain = domain ?? throw new ArgumentNullException(nameof(domain));

    /// <summary>A list of a hot-fix element type: the host list is a List of object.</summary>
    private sealed record ListKey(ScriptType Element)
    {
        /// <summary>
        /// The text becomes the shape's name. Lookups don't use it: record equality compares
        /// Element, so two fields declared as lists of one element type share one shape.
        /// </summary>
        public override string ToString() => $"List<{Element.FullName}>";
    }

    /// <summary>
    /// Either Field is set and both accessors are null, or Field is null and at least one accessor
    /// is set. SetMember and GetMember choose their path by that.
    /// </summary>
    private sealed class Member(string name, object typeKey, bool canRead, bool canWrite, ScriptField? field, ScriptMethod? getter, ScriptMethod? setter)
        : JsonMember(name, typeKey, canRead, canWrite)
    {
        public readonly ScriptField? Field = field;
        public readonly ScriptMethod? Getter = getter;
        public readonly ScriptMethod? Setter = setter;
    }

    /// <summary>The type key the mapper uses for values of <paramref name="type"/>.</summary>
    public object KeyOf(ScriptType type)
        => type.IsHotFix || type.Element is { IsHotFix: true } ? type : type.ClrType;

    public JsonTypeShape GetShape(object typeKey)
    {
        // Host types leave before the lock is taken, so they never wait on script shapes being
        // built.
        if (typeKey is Type host) return JsonHostModel.Instance.GetShape(host);
        // Module code may map JSON on several threads at once.
        lock (shapes) return ShapeOf(typeKey);
    }

    private JsonTypeShape ShapeOf(object typeKey)
    {
        if (shapes.TryGetValue(typeKey, out var shape)) return shape;
        // The order of the arms matters. An array of a hot-fix element is not itself hot-fix, so
        // its arm must stand before the general host arm, which would otherwise take it; the arms
        // after the host arm see only hot-fix types. A throwing arm leaves nothing in the cache.
        shape = typeKey switch
        {
            ListKey list => JsonTypeShape.ForSequence(this, list, list.ToString(), KeyOf(list.Element), canCreate: true),
            ScriptType { IsHotFix: false, Element: { } e } arr => JsonTypeShape.ForSequence(this, arr, arr.FullName, KeyOf(e), canCreate: true),
            ScriptType { IsHotFix: false } h => JsonHostModel.Instance.GetShape(h.ClrType),
            ScriptType t when t.Category == TypeCategory.Enum => JsonTypeShape.ForEnum(this, t, t.FullName, t.Storage == Storage.I8 ? JsonScalar.Int64 : JsonScalar.Int32),
            ScriptType t when t.Category is TypeCategory.Class or TypeCategory.Struct => DescribeObject(t),
            ScriptType t => JsonTypeShape.ForUnsupported(this, t, t.FullName, $"{t.FullName} is not a class, struct or enumeration"),
            _ => throw new ArgumentException($"the hot-fix model's type keys are type records, not {typeKey.GetType().Name}", nameof(typeKey)),
        };
        shapes[typeKey] = shape;
        return shape;
    }

    /// <summary>
    /// Members get type keys, not shapes, so a class with a field of its own type is described
    /// without recursion.
    /// </summary>
    private JsonTypeShape DescribeObject(ScriptType t)
    {
        var members = new List<JsonMember>();
        var chain = new List<ScriptType>();
        // Inserting at the front puts the base first: for C deriving from B deriving from a host
        // class, the chain is B, C. The walk stops at the first base that is not hot-fix, so
        // members of a host base are not listed.
        for (var b = t; b is { IsHotFix: true }; b = b.BaseType) chain.Insert(0, b);
        foreach (var type in chain)
        {
            var reader = type.Module!.Reader;
            foreach (var f in type.DeclaredFields)
            {
                var attrs = reader.GetFieldDefinition(f.Handle).Attributes;
                // Access is a masked number, not a set of flags, so it is compared whole with
                // Public; testing single bits would let other access levels through.
                if (f.IsStatic || (attrs & FieldAttributes.FieldAccessMask) != FieldAttributes.Public) continue;
                if (f.FieldType.Category == TypeCategory.Delegate || typeof(Delegate).IsAssignableFrom(f.FieldType.ClrType)) continue;
                // A readonly field is still listed, so it is written to JSON, but it is marked as
                // not writable.
                bool writable = (attrs & (FieldAttributes.InitOnly | FieldAttributes.Literal)) == 0;
                members.Add(new Member(f.Name, FieldKey(f), true, writable, f, null, null));
            }
            foreach (var ph in reader.GetTypeDefinition(type.Handle).GetProperties())
            {
                var p = reader.GetPropertyDefinition(ph);
                var acc = p.GetAccessors();
                var getter = Public(type, acc.Getter);
                var setter = Public(type, acc.Setter);
                // Drops properties with no public instance accessor, and indexers. A plain getter
                // takes 0 parameters and a plain setter 1; the getter of an indexer over int takes
                // 1, so it fails the test.
                if ((getter ?? setter) is not { } any || any.ParameterCount != (any == getter ? 0 : 1)) continue;
                var valueType = getter?.ReturnType ?? setter!.ParamTypes[0];
                if (valueType.Category == TypeCategory.Delegate) continue;
                members.Add(new Member(reader.GetString(p.Name), KeyOf(valueType), getter != null, setter != null, null, getter, setter));
            }
        }
        // Static classes carry the Abstract flag in metadata too, so they count as not creatable,
        // like abstract classes and open generic definitions.
        bool canCreate = !t.IsGenericDefinition && (t.Module!.Reader.GetTypeDefinition(t.Handle).Attributes & TypeAttributes.Abstract) == 0;
        return JsonTypeShape.ForObject(this, t, t.FullName, members, allowsNull: !t.IsValueType, canCreate, canCreate ? null : $"{t.FullName} is abstract");
    }

    /// <summary>
    /// Finds the type's own method record for an accessor. Null stands for an accessor that is
    /// absent, static or not public, so a property with a private setter becomes read-only.
    /// </summary>
    private static ScriptMethod? Public(ScriptType type, MethodDefinitionHandle h)
    {
        if (h.IsNil) return null;
        var reader = type.Module!.Reader;
        if ((reader.GetMethodDefinition(h).Attributes & (MethodAttributes.MemberAccessMask | MethodAttributes.Static)) != MethodAttributes.Public) return null;
        foreach (var m in type.Methods)
            if (m.Handle == h) return m;
        return null;
    }

    // List<T> of a hot-fix T loses T in the CLR (it is a List of object); the field's signature still has it.
    private object FieldKey(ScriptField f)
    {
        // For a field declared as a list of Foo, the one signature argument resolves to Foo's
        // record and the key becomes a ListKey. For a list of int the element is not hot-fix, so
        // the field keeps its ordinary host key.
        var shape = f.SignatureShape;
        if (shape.Kind == ShapeKind.GenericInst && shape.Args.Length == 1 && f.FieldType.ClrType.IsGenericType
            && f.FieldType.ClrType.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Resolving in the declaring type's context binds its type parameters: a list of T
            // declared in Box of Foo gets the element Foo.
            var element = f.DeclaringType.Module!.ResolveType(shape.Args[0], f.DeclaringType.Context);
            if (element.IsHotFix || element.Element is { IsHotFix: true }) return new ListKey(element);
        }
        return KeyOf(f.FieldType);
    }

    /// <summary>
    /// Uses the instance's runtime type, so a derived object held in a base-typed member is
    /// described with its derived members.
    /// </summary>
    public JsonTypeShape GetShapeOf(object value) => value is HotFixInstance hi ? GetShape(hi.Type) : JsonHostModel.Instance.GetShapeOf(value);

    /// <summary>A new instance whose parameterless constructor has run (when it has one), as the host model does for host types.</summary>
    public object CreateInstance(JsonTypeShape shape)
    {
        var t = (ScriptType)shape.TypeKey;
        var instance = t.Instantiate();
        // Only a constructor declared by the type itself is looked up, and it runs before any
        // SetMember call, so values from the JSON replace those the constructor set.
        if (t.GetMethod(".ctor", 0, declaredOnly: true) is { IsInterpreted: true } ctor) domain.Invoke(ctor, instance);
        return instance;
    }

    public void SetMember(object instance, JsonMember member, object? value)
    {
        var m = (Member)member;
        var hi = (HotFixInstance)instance;
        // A value lives in a numeric slot, an object slot or both, so Write gets both by
        // reference. With no field, the member must have a setter, which canWrite tells the
        // mapper.
        if (m.Field is { } f) SlotConversions.Write(value, f.FieldType, ref hi.Slots[f.Index], ref hi.Objects[f.Index]);
        else domain.Invoke(m.Setter!, hi, value);
    }

    public object? GetMember(object instance, JsonMember member)
    {
        var m = (Member)member;
        var hi = (HotFixInstance)instance;
        if (m.Getter is { } g) return domain.Invoke(g, hi);
        // Without a getter the member must be a field; a property with only a setter has canRead
        // false and must not be read.
        var f = m.Field!;
        var t = f.FieldType;
        // A hot-fix enum reads as its number (ClrType is the underlying type): its wire value.
        return SlotConversions.ToObject(hi.Slots[f.Index], hi.Objects[f.Index], t.ClrType.IsValueType ? t.ClrType : typeof(object));
    }

    public object CreateSequence(JsonTypeShape shape) => new List<object?>();

    public void AddItem(JsonTypeShape shape, object sequence, object? item) => ((List<object?>)sequence).Add(item);

    public object CompleteSequence(JsonTypeShape shape, object sequence)
    {
        var items = (List<object?>)sequence;
        // A list is kept as the List of object it was gathered in. An array is allocated only now
        // that the item count is known, and each item is converted to the element's CLR type
        // before it is stored.
        if (shape.TypeKey is ListKey) return items;
        var element = ((ScriptType)shape.TypeKey).Element!;
        var array = Array.CreateInstance(element.ClrType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(SlotConversions.ToHost(items[i], element.ClrType), i);
        return array;
    }

    /// <summary>
    /// ShapeOf builds no dictionary shape for this model, so both dictionary methods only throw.
    /// </summary>
    public object CreateDictionary(JsonTypeShape shape) => throw new NotSupportedException($"{shape.Name} is not a dictionary of the hot-fix model");

    public void AddEntry(JsonTypeShape shape, object dictionary, object key, object? value) => throw new NotSupportedException();

    public object ToEnum(JsonTypeShape shape, long number) => BoxEnum((ScriptType)shape.TypeKey, number);

    public bool TryParseEnum(JsonTypeShape shape, string name, out object value)
    {
        var t = (ScriptType)shape.TypeKey;
        // Makes one full pass with exact case before one that ignores case. With names ok and OK
        // in that order, the text OK gives the second, although the first would match without
        // case; the text Ok gives the first.
        foreach (var comparison in (ReadOnlySpan<StringComparison>)[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
            foreach (var (n, v) in t.EnumValues)
                if (string.Equals(n, name, comparison))
                {
                    value = BoxEnum(t, v);
                    return true;
                }
        value = null!;
        return false;
    }

    private static HotFixInstance BoxEnum(ScriptType t, long v)
    {
        var box = new HotFixInstance(t);
        // The slot format follows the enum's storage: I8 for a 64-bit underlying type and I4
        // otherwise, the same split that ShapeOf uses for the scalar kind.
        box.Slots[0] = t.Storage == Storage.I8 ? Slot.FromI8(v) : Slot.FromI4((int)v);
        return box;
    }
}
