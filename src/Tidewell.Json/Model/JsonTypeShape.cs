namespace Tidewell.Json;

/// <summary>
/// What the mapper knows of one type: its JSON kind, its element or members, and the model that builds its
/// instances. A shape is made once per type by its model and cached there; a tree of shapes may mix models
/// (a hot-fix type with host-typed fields), which is why every operation goes through <see cref="Model"/>.
/// </summary>
public sealed class JsonTypeShape
{
    private readonly Dictionary<string, JsonMember>? exact;
    private readonly Dictionary<string, JsonMember>.AlternateLookup<ReadOnlySpan<char>> exactLookup;
    private readonly Dictionary<string, JsonMember>.AlternateLookup<ReadOnlySpan<char>> looseLookup;
    private JsonTypeShape? element;
    private JsonTypeShape? key;

    private JsonTypeShape(IJsonTypeModel model, object typeKey, string name, JsonShapeKind kind)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(typeKey);
        ArgumentNullException.ThrowIfNull(name);
        Model = model;
        TypeKey = typeKey;
        Name = name;
        Kind = kind;
        Members = [];
    }

    private JsonTypeShape(IJsonTypeModel model, object typeKey, string name, IReadOnlyList<JsonMember> members)
        : this(model, typeKey, name, JsonShapeKind.Object)
    {
        Members = members;
        exact = new Dictionary<string, JsonMember>(members.Count, StringComparer.Ordinal);
        var loose = new Dictionary<string, JsonMember>(members.Count, StringComparer.OrdinalIgnoreCase);
        foreach (JsonMember member in members)
        {
            if (member.Owner is not null)
                throw new ArgumentException($"The member {member} already belongs to a shape.", nameof(members));
            member.Owner = this;
            exact.TryAdd(member.Name, member);
            // Of members that differ only in letter case, the first declared answers a loosely spelled name.
            loose.TryAdd(member.Name, member);
        }
        exactLookup = exact.GetAlternateLookup<ReadOnlySpan<char>>();
        looseLookup = loose.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IJsonTypeModel Model { get; }

    /// <summary>The model's own handle of the type: a <see cref="Type"/> for host types, a type record for hot-fix types.</summary>
    public object TypeKey { get; }

    /// <summary>The type's name, as errors show it.</summary>
    public string Name { get; }

    public JsonShapeKind Kind { get; }

    /// <summary>For <see cref="JsonShapeKind.Value"/>: which value.</summary>
    public JsonScalar Scalar { get; private init; }

    /// <summary>For <see cref="JsonScalar.Enum"/>: the integer kind that bounds its numbers.</summary>
    public JsonScalar EnumUnderlying { get; private init; }

    /// <summary>Whether JSON null is a valid value (reference types and nullable value types).</summary>
    public bool AllowsNull { get; private init; }

    /// <summary>Whether the model can build an instance from JSON; when not, <see cref="Problem"/> says why.</summary>
    public bool CanCreate { get; private init; } = true;

    public string? Problem { get; private init; }

    /// <summary>Element type of a sequence, value type of a dictionary, underlying type of a nullable.</summary>
    public object? ElementKey { get; private init; }

    /// <summary>Key type of a dictionary.</summary>
    public object? KeyKey { get; private init; }

    /// <summary>Fields and properties of an object shape, in the order they are written.</summary>
    public IReadOnlyList<JsonMember> Members { get; }

    /// <summary>Whatever the owning model keeps with the shape (factories, a type record); the mapper never reads it.</summary>
    public object? ModelState { get; set; }

    public JsonTypeShape Element => element ??= Model.GetShape(ElementKey ?? throw new InvalidOperationException($"{Name} has no element type."));

    public JsonTypeShape Key => key ??= Model.GetShape(KeyKey ?? throw new InvalidOperationException($"{Name} has no key type."));

    /// <summary>The member of that name: exact spelling first, then ignoring letter case; null when there is none.</summary>
    public JsonMember? FindMember(ReadOnlySpan<char> name)
    {
        if (exact is null)
            return null;
        if (exactLookup.TryGetValue(name, out JsonMember? member) || looseLookup.TryGetValue(name, out member))
            return member;
        return null;
    }

    public static JsonTypeShape ForValue(IJsonTypeModel model, object typeKey, string name, JsonScalar scalar, bool allowsNull)
    {
        if (scalar is JsonScalar.None or JsonScalar.Enum)
            throw new ArgumentException("Use ForEnum for enumerations; None is no value.", nameof(scalar));
        return new(model, typeKey, name, JsonShapeKind.Value) { Scalar = scalar, AllowsNull = allowsNull };
    }

    public static JsonTypeShape ForEnum(IJsonTypeModel model, object typeKey, string name, JsonScalar underlying)
    {
        if (underlying is < JsonScalar.SByte or > JsonScalar.UInt64)
            throw new ArgumentException("An enumeration is backed by an integer kind.", nameof(underlying));
        return new(model, typeKey, name, JsonShapeKind.Value) { Scalar = JsonScalar.Enum, EnumUnderlying = underlying };
    }

    public static JsonTypeShape ForNullable(IJsonTypeModel model, object typeKey, string name, object underlyingKey) =>
        new(model, typeKey, name, JsonShapeKind.Nullable) { ElementKey = underlyingKey, AllowsNull = true };

    public static JsonTypeShape ForSequence(IJsonTypeModel model, object typeKey, string name, object elementKey, bool canCreate, string? problem = null) =>
        new(model, typeKey, name, JsonShapeKind.Sequence) { ElementKey = elementKey, AllowsNull = true, CanCreate = canCreate, Problem = problem };

    public static JsonTypeShape ForDictionary(IJsonTypeModel model, object typeKey, string name, object keyKey, object valueKey, bool canCreate, string? problem = null) =>
        new(model, typeKey, name, JsonShapeKind.Dictionary) { KeyKey = keyKey, ElementKey = valueKey, AllowsNull = true, CanCreate = canCreate, Problem = problem };

    public static JsonTypeShape ForObject(IJsonTypeModel model, object typeKey, string name, IReadOnlyList<JsonMember> members, bool allowsNull, bool canCreate, string? problem = null) =>
        new(model, typeKey, name, members) { AllowsNull = allowsNull, CanCreate = canCreate, Problem = problem };

    public static JsonTypeShape ForUnsupported(IJsonTypeModel model, object typeKey, string name, string problem) =>
        new(model, typeKey, name, JsonShapeKind.Unsupported) { AllowsNull = true, CanCreate = false, Problem = problem };

    public override string ToString() => Name;
}
