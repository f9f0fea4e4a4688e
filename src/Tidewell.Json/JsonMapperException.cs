namespace Tidewell.Json;

/// <summary>Malformed JSON, or JSON that does not fit the target type; names where in the JSON it happened.</summary>
public sealed class JsonMapperException : Exception
{
    public JsonMapperException(string path, string reason, Exception? inner = null)
        : base($"JSON error at {path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>Where it happened, as "$.heroes[2].level".</summary>
    public string Path { get; }

    public string Reason { get; }
}
