using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>
/// The reading and writing rules shared by the SDK's JSON texts. Reading: a key whose value is the empty string
/// counts as missing; a string gives its content, any other value its JSON text as written (a number, true, false, null).
/// Writing: every value is a quoted string with the short escapes.
/// </summary>
internal static class SdkJson
{
    /// <summary>The text as a JSON object, or null when it is absent, malformed or not an object.</summary>
    public static JsonObject? TryParseObject(string? text) => TryParse(text) as JsonObject;

    /// <summary>The text as a JSON array, or null when it is absent, malformed or not an array.</summary>
    public static JsonArray? TryParseArray(string? text) => TryParse(text) as JsonArray;

    // A duplicate key at any depth makes the text malformed here, rather than a throw when someone reads the value later.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private static JsonNode? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonNode.Parse(text, nodeOptions: null, Strict);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The value's text, or null when the key is missing or holds the empty string.</summary>
    public static string? ReadText(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out JsonNode? node) ? TextOf(node) : null;

    /// <summary>Element <paramref name="index"/>'s text, or null when there is no such element or it is the empty string.</summary>
    public static string? ReadText(JsonArray array, int index) => index < array.Count ? TextOf(array[index]) : null;

    /// <summary>
    /// Reads a present key's text and removes the key, so that what remains of the object is the record's extra data.
    /// False, with the object unchanged, when the key is missing or holds the empty string.
    /// </summary>
    public static bool TakeText(JsonObject obj, string key, out string text)
    {
        text = ReadText(obj, key)!;
        if (text is null) return false;
        obj.Remove(key);
        return true;
    }

    /// <summary>Drops every top-level key that holds the empty string: such a key is not held at all.</summary>
    public static void DropEmptyTexts(JsonObject obj)
    {
        List<string>? empty = null;
        foreach (KeyValuePair<string, JsonNode?> entry in obj)
            if (entry.Value is not null && TextOf(entry.Value) is null) (empty ??= []).Add(entry.Key);
        if (empty is null) return;
        foreach (string key in empty) obj.Remove(key);
    }

    /// <summary>A decimal 32-bit signed integer (optional sign); any other text gives 0.</summary>
    public static int ToInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>True with the value when the text is a decimal 32-bit signed integer (optional sign).</summary>
    public static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>"true" or "false" in any letter case; any other non-empty text is true, an empty or absent one false.</summary>
    public static bool ToBool(string? text) =>
        !string.IsNullOrEmpty(text) && !text.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>One JSON object whose every value is written as a quoted string; entries are separated by ", ".</summary>
    public static string WriteObject(params ReadOnlySpan<(string Key, string? Value)> entries)
    {
        var text = new StringBuilder("{");
        for (int i = 0; i < entries.Length; i++)
        {
            if (i > 0) text.Append(", ");
            AppendQuoted(text, entries[i].Key);
            text.Append(':');
            AppendQuoted(text, entries[i].Value ?? "");
        }
        return text.Append('}').ToString();
    }

    /// <summary>The text as a quoted JSON string.</summary>
    public static string Quote(string text) => AppendQuoted(new StringBuilder(text.Length + 2), text).ToString();

    /// <summary>
    /// The text escaped for a JSON string, without the quotes: the short escapes where JSON has one, \u for the other
    /// control characters (raw they would make the JSON invalid), every other character as it is.
    /// </summary>
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        AppendEscaped(escaped, text);
        return escaped.ToString();
    }

    private static StringBuilder AppendQuoted(StringBuilder text, string value)
    {
        text.Append('"');
        AppendEscaped(text, value);
        return text.Append('"');
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                case < ' ': text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
    }

    private static string? TextOf(JsonNode? node)
    {
        if (node is null) return "null";
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            string text = value.GetValue<string>();
            return text.Length == 0 ? null : text;
        }
        return node.ToJsonString();
    }
}
