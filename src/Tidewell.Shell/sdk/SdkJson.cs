using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>
/// The reading rules shared by the SDK's JSON texts: a key whose value is the empty string counts as missing;
/// a string gives its content, any other value its JSON text as written (a number, true, false, null).
/// </summary>
internal static class SdkJson
{
    /// <summary>The text as a JSON object, or null when it is absent, malformed or not an object.</summary>
    public static JsonObject? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) return null;
            _ = obj.Count; // materialises the properties here, where duplicate keys can still be caught
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The value's text, or null when the key is missing or holds the empty string.</summary>
    public static string? ReadText(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out JsonNode? node)) return null;
        if (node is null) return "null";
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            string text = value.GetValue<string>();
            return text.Length == 0 ? null : text;
        }
        return node.ToJsonString();
    }
}
