/*
 * Walks a parsed JSON document while tracking the path to each value. Get, Find and Items wrap a
 * member or element in a new node whose Place extends the parent's, so Fail can name the exact
 * spot. Get and Find need an object, because TryGetProperty throws InvalidOperationException on
 * another kind; ExpectObject establishes that. Nodes read from the JsonDocument, so they are
 * usable only until it is disposed.
 */
using System.Text.Json;

namespace Tidewell.Skeleton;

/// <summary>A JSON value with its place in the document, so that every complaint can say where it is.</summary>
internal readonly struct JsonNode
{
    private readonly string source;

    public JsonNode(JsonElement element, string source, string place)
    {
        Element = element;
        this.source = source;
        Place = place;
    }

    public JsonElement Element { get; }
    public string Place { get; }

    public SkeletonDataException Fail(string problem) => new(source, Place, problem);

    /// <summary>
    /// The root's place is empty, so its members get no leading dot: "bones", then "bones[0]", then
    /// "bones[0].name".
    /// </summary>
    public JsonNode Child(string key, JsonElement value) => new(value, source, Place.Length == 0 ? key : $"{Place}.{key}");

    /// <summary>The object's members, refusing any key not in <paramref name="allowed"/> (typos would otherwise be silent) and repeated keys.</summary>
    public void ExpectObject(params string[] allowed)
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Fail($"expected an object, found {Describe(Element)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in Element.EnumerateObject())
        {
            // TryGetProperty would quietly return the last of two equal keys, so repeats are
            // refused here.
            if (!seen.Add(p.Name)) throw Fail($"the key \"{p.Name}\" appears twice");
            if (Array.IndexOf(allowed, p.Name) < 0) throw Fail($"unknown key \"{p.Name}\" (known: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// An explicit null counts as present here, while Find treats it as absent.
    /// </summary>
    public bool Has(string key) => Element.TryGetProperty(key, out _);

    public JsonNode Get(string key) =>
        Element.TryGetProperty(key, out JsonElement v) ? Child(key, v) : throw Fail($"the key \"{key}\" is missing");

    public JsonNode? Find(string key) =>
        Element.TryGetProperty(key, out JsonElement v) && v.ValueKind != JsonValueKind.Null ? Child(key, v) : null;

    public string String(string key) => Get(key).AsString();

    public string? OptionalString(string key) => Find(key)?.AsString();

    /// <summary>
    /// The fallback covers a missing or null key only; a value of the wrong type still throws.
    /// </summary>
    public float Number(string key, float fallback) => Find(key) is { } n ? n.AsNumber() : fallback;

    public float Number(string key) => Get(key).AsNumber();

    public string AsString()
    {
        if (Element.ValueKind != JsonValueKind.String) throw Fail($"expected a string, found {Describe(Element)}");
        string s = Element.GetString()!;
        // Callers rely on at least one character, for instance when they read s[0] or take a row's
        // length as a width.
        if (s.Length == 0) throw Fail("expected a non-empty string");
        return s;
    }

    public float AsNumber()
    {
        // The kind is tested first because TryGetSingle throws on a non-number. A number too large
        // for a float, such as 1e39, may come back as infinity and is refused too.
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail($"expected a finite number, found {Describe(Element)}");
        return f;
    }

    public IEnumerable<JsonNode> Items()
    {
        // As this is an iterator, the check runs when enumeration starts, not when Items is
        // called.
        if (Element.ValueKind != JsonValueKind.Array) throw Fail($"expected an array, found {Describe(Element)}");
        int i = 0;
        foreach (JsonElement e in Element.EnumerateArray())
            yield return new JsonNode(e, source, $"{Place}[{i++}]");
    }

    public int Count => Element.ValueKind == JsonValueKind.Array ? Element.GetArrayLength() : 0;

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };
}
