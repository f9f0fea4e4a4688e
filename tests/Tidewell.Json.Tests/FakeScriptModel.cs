using Tidewell.Json;

namespace Tidewell.Json.Tests;

/// <summary>A type of a pretend script world: no CLR type behind it, fields declared by name and type key.</summary>
public sealed record FakeType(string Name, params (string Name, object TypeKey)[] Fields);

public sealed record FakeListOf(object ElementKey);

public sealed record FakeEnum(string Name, params (string Name, int Value)[] Members);

/// <summary>An instance of a <see cref="FakeType"/>: its fields live in a dictionary, as a script domain keeps them in its own storage.</summary>
public sealed class FakeInstance(FakeType type)
{
    public FakeType Type { get; } = type;

    public Dictionary<string, object?> Fields { get; } = new();
}

/// <summary>
/// The smallest model of a world of types that are not CLR types: shapes come from type records, instances
/// are dictionaries, enumerations are plain ints, and host types are left to the host model.
/// </summary>
public sealed class FakeScriptModel : IJsonTypeModel
{
    private readonly Dictionary<object, JsonTypeShape> shapes = new();

    public JsonTypeShape GetShape(object typeKey)
    {
        if (typeKey is Type host)
            return JsonHostModel.Instance.GetShape(host);
        if (shapes.TryGetValue(typeKey, out JsonTypeShape? shape))
            return shape;
        shape = typeKey switch
        {
            FakeType type => JsonTypeShape.ForObject(this, type, type.Name,
                type.Fields.Select(f => new JsonMember(f.Name, f.TypeKey, canRead: true, canWrite: true)).ToList(), allowsNull: true, canCreate: true),
            FakeListOf list => JsonTypeShape.ForSequence(this, list, $"List<{GetShape(list.ElementKey).Name}>", list.ElementKey, canCreate: true),
            FakeEnum e => JsonTypeShape.ForEnum(this, e, e.Name, JsonScalar.Int32),
            _ => throw new ArgumentException($"Not a type of this world: {typeKey}"),
        };
        shapes[typeKey] = shape;
        return shape;
    }

    public JsonTypeShape GetShapeOf(object value) => value is FakeInstance instance ? GetShape(instance.Type) : JsonHostModel.Instance.GetShapeOf(value);

    public object CreateInstance(JsonTypeShape shape) => new FakeInstance((FakeType)shape.TypeKey);

    public void SetMember(object instance, JsonMember member, object? value) => ((FakeInstance)instance).Fields[member.Name] = value;

    public object? GetMember(object instance, JsonMember member) => ((FakeInstance)instance).Fields.GetValueOrDefault(member.Name);

    public object CreateSequence(JsonTypeShape shape) => new List<object?>();

    public void AddItem(JsonTypeShape shape, object sequence, object? item) => ((List<object?>)sequence).Add(item);

    public object CompleteSequence(JsonTypeShape shape, object sequence) => sequence;

    public object CreateDictionary(JsonTypeShape shape) => throw new NotSupportedException();

    public void AddEntry(JsonTypeShape shape, object dictionary, object key, object? value) => throw new NotSupportedException();

    public object ToEnum(JsonTypeShape shape, long number) => (int)number;

    public bool TryParseEnum(JsonTypeShape shape, string name, out object value)
    {
        foreach ((string member, int number) in ((FakeEnum)shape.TypeKey).Members)
        {
            if (string.Equals(member, name, StringComparison.OrdinalIgnoreCase))
            {
                value = number;
                return true;
            }
        }
        value = null!;
        return false;
    }
}
