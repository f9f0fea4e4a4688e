namespace Tidewell.Json;

/// <summary>
/// One field or property of an object shape. Models subclass it to keep whatever they need to reach the member
/// (a compiled accessor, a field slot of a hot-fix type), so that no lookup happens per object.
/// </summary>
public class JsonMember
{
    private JsonTypeShape? shape;

    public JsonMember(string name, object typeKey, bool canRead, bool canWrite)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(typeKey);
        Name = name;
        TypeKey = typeKey;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public string Name { get; }

    /// <summary>The member's declared type, in the owner model's terms.</summary>
    public object TypeKey { get; }

    /// <summary>Written by the mapper's object-to-JSON side.</summary>
    public bool CanRead { get; }

    /// <summary>Filled from JSON; members that cannot be written skip their JSON value.</summary>
    public bool CanWrite { get; }

    /// <summary>The shape that owns this member; set once when the shape is made.</summary>
    public JsonTypeShape Owner { get; internal set; } = null!;

    /// <summary>The member type's shape, resolved through the owner's model on first use (types may refer to themselves).</summary>
    public JsonTypeShape Shape => shape ??= Owner.Model.GetShape(TypeKey);

    public override string ToString() => Owner is null ? Name : Owner.Name + "." + Name;
}
