namespace Tidewell.Json;

/// <summary>How a type maps onto JSON.</summary>
public enum JsonShapeKind
{
    /// <summary>A single JSON value: text, number, boolean, enumeration, date, or anything (<see cref="JsonScalar.Any"/>).</summary>
    Value,
    /// <summary>A value type that also takes JSON null; <see cref="JsonTypeShape.ElementKey"/> is the underlying type.</summary>
    Nullable,
    /// <summary>A JSON array: arrays, lists, other enumerables.</summary>
    Sequence,
    /// <summary>A JSON object whose member names are keys of a dictionary.</summary>
    Dictionary,
    /// <summary>A JSON object whose members are the type's fields and properties.</summary>
    Object,
    /// <summary>A type with no JSON form; <see cref="JsonTypeShape.Problem"/> says why.</summary>
    Unsupported,
}
