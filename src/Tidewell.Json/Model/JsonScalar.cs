namespace Tidewell.Json;

/// <summary>The exact kind of a <see cref="JsonShapeKind.Value"/> shape (and of a dictionary key).</summary>
public enum JsonScalar
{
    None,
    /// <summary>Whatever the JSON holds: objects become string-keyed dictionaries, arrays lists of objects.</summary>
    Any,
    String,
    Boolean,
    Char,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    /// <summary>ISO 8601 text.</summary>
    DateTime,
    /// <summary>ISO 8601 text with its offset.</summary>
    DateTimeOffset,
    /// <summary>Text as "[-][d.]hh:mm:ss[.fffffff]".</summary>
    TimeSpan,
    /// <summary>Text as "xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx".</summary>
    Guid,
    /// <summary>A name or a number; <see cref="JsonTypeShape.EnumUnderlying"/> bounds the number.</summary>
    Enum,
}
