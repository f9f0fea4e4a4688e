namespace Tidewell.Json;

/// <summary>
/// How the mapper sees and builds the types of one world. <see cref="JsonHostModel"/> answers for host types; a
/// script domain answers for its hot-fix types, whose type keys are its own type records. A model may hand out
/// shapes of another model for the types it does not own (host-typed fields of a hot-fix type).
/// </summary>
public interface IJsonTypeModel
{
    /// <summary>The shape of a type key of this model; made once and cached by the model.</summary>
    JsonTypeShape GetShape(object typeKey);

    /// <summary>The shape of a value's runtime type, for writing it.</summary>
    JsonTypeShape GetShapeOf(object value);

    /// <summary>A new instance of an object shape, with its members at their defaults.</summary>
    object CreateInstance(JsonTypeShape shape);

    /// <summary>Sets a member of an instance made by <see cref="CreateInstance"/>; a boxed value type is changed in place.</summary>
    void SetMember(object instance, JsonMember member, object? value);

    object? GetMember(object instance, JsonMember member);

    /// <summary>An empty builder for a sequence shape; items go in with <see cref="AddItem"/>.</summary>
    object CreateSequence(JsonTypeShape shape);

    void AddItem(JsonTypeShape shape, object sequence, object? item);

    /// <summary>The final value of a built sequence (an array may be made from the builder here).</summary>
    object CompleteSequence(JsonTypeShape shape, object sequence);

    object CreateDictionary(JsonTypeShape shape);

    void AddEntry(JsonTypeShape shape, object dictionary, object key, object? value);

    /// <summary>The enumeration value of a number already checked against <see cref="JsonTypeShape.EnumUnderlying"/>.</summary>
    object ToEnum(JsonTypeShape shape, long number);

    /// <summary>The enumeration value of a member name (exact spelling first, then ignoring case).</summary>
    bool TryParseEnum(JsonTypeShape shape, string name, out object value);
}
