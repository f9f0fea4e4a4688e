namespace Tidewell.Json;

/// <summary>The token a <see cref="JsonReader"/> stands on.</summary>
public enum JsonToken
{
    /// <summary>Before the first read, or after the end of the text.</summary>
    None,
    ObjectStart,
    PropertyName,
    ObjectEnd,
    ArrayStart,
    ArrayEnd,
    /// <summary>An integral number within the 32-bit range.</summary>
    Int,
    /// <summary>An integral number within the 64-bit range.</summary>
    Long,
    /// <summary>Any other number.</summary>
    Double,
    String,
    Boolean,
    Null,
}
