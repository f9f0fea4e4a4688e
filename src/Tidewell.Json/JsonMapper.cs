using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tidewell.Json;

/// <summary>
/// Objects from JSON and JSON from objects, by public fields and properties.
/// <list type="bullet">
/// <item>Members match JSON names exactly first, then ignoring letter case; unknown JSON members are skipped and
/// members the JSON does not mention keep the values the constructor gave them.</item>
/// <item>Numbers are range-checked against their target; enumerations read a member name or a number and are
/// written as numbers; dates are ISO 8601 text; JSON null into a value type is an error.</item>
/// <item>Writing keeps non-ASCII text readable, writes floats in their shortest round-trip form (NaN and the
/// infinities as the texts "NaN", "Infinity", "-Infinity", which read back), refuses cycles and nesting deeper
/// than <see cref="MaxDepth"/>.</item>
/// <item>Every failure is a <see cref="JsonMapperException"/> naming the JSON path.</item>
/// </list>
/// The generic forms work on host types. The forms taking an <see cref="IJsonTypeModel"/> and a type key build
/// the types of another world (a script domain's hot-fix types); the three generic conversions from JSON are
/// listed in <see cref="GenericToObjectMethods"/> for whoever routes calls to them elsewhere.
/// </summary>
public static class JsonMapper
{
    public const int MaxDepth = JsonReader.MaxDepth;

    // Markup-sensitive characters need no escape here: this output goes to game files and the network, never into a page.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    private const int MaxCachedBytes = 1 << 20;

    [ThreadStatic]
    private static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer)? cachedOutput;

    public static T ToObject<T>(string json) => (T)ToObject(json, typeof(T))!;

    /// <summary>Reads the reader's next value (the one after its current token) and leaves the reader on its last token.</summary>
    public static T ToObject<T>(JsonReader reader) => (T)ToObject(reader, typeof(T))!;

    public static T ToObject<T>(TextReader reader) => (T)ToObject(reader, typeof(T))!;

    public static object? ToObject(string json, Type type) => ToObject(json, JsonHostModel.Instance, type);

    public static object? ToObject(JsonReader reader, Type type) => ToObject(reader, JsonHostModel.Instance, type);

    public static object? ToObject(TextReader reader, Type type) => ToObject(reader, JsonHostModel.Instance, type);

    public static object? ToObject(string json, IJsonTypeModel model, object typeKey)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(new JsonReader(json), model, typeKey, wholeText: true);
    }

    public static object? ToObject(JsonReader reader, IJsonTypeModel model, object typeKey)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return Read(reader, model, typeKey, wholeText: false);
    }

    public static object? ToObject(TextReader reader, IJsonTypeModel model, object typeKey)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return Read(new JsonReader(reader), model, typeKey, wholeText: true);
    }

    /// <summary>
    /// One entry for the three sources (a JSON string, a <see cref="JsonReader"/>, a <see cref="TextReader"/>),
    /// for a caller that holds the argument of a redirected generic conversion as an object.
    /// </summary>
    public static object? ToObjectFrom(object source, IJsonTypeModel model, object typeKey) => source switch
    {
        string json => ToObject(json, model, typeKey),
        JsonReader reader => ToObject(reader, model, typeKey),
        TextReader reader => ToObject(reader, model, typeKey),
        null => throw new ArgumentNullException(nameof(source)),
        _ => throw new ArgumentException($"JSON is read from a string, a JsonReader or a TextReader, not from {source.GetType().Name}.", nameof(source)),
    };

    /// <summary>The open definitions of <c>ToObject&lt;T&gt;</c> from a string, from a <see cref="JsonReader"/> and from a <see cref="TextReader"/>, in that order.</summary>
    public static IReadOnlyList<MethodInfo> GenericToObjectMethods { get; } =
    [
        GenericToObject(typeof(string)),
        GenericToObject(typeof(JsonReader)),
        GenericToObject(typeof(TextReader)),
    ];

    public static string ToJson(object? obj) => ToJson(obj, JsonHostModel.Instance);

    public static string ToJson(object? obj, IJsonTypeModel model)
    {
        // One buffer and writer per thread, taken out while in use so that a getter that writes JSON itself gets its own.
        (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer) scratch = cachedOutput ?? NewOutput();
        cachedOutput = null;
        try
        {
            ToJson(obj, scratch.Writer, model);
            return Encoding.UTF8.GetString(scratch.Buffer.WrittenSpan);
        }
        finally
        {
            scratch.Buffer.ResetWrittenCount();
            scratch.Writer.Reset(scratch.Buffer);
            if (scratch.Buffer.Capacity <= MaxCachedBytes)
                cachedOutput = scratch;
        }
    }

    public static void ToJson(object? obj, TextWriter output) => ToJson(obj, output, JsonHostModel.Instance);

    public static void ToJson(object? obj, TextWriter output, IJsonTypeModel model)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(ToJson(obj, model));
    }

    /// <summary>Writes into a caller's writer, which may already be inside an array or at a property.</summary>
    public static void ToJson(object? obj, Utf8JsonWriter output) => ToJson(obj, output, JsonHostModel.Instance);

    public static void ToJson(object? obj, Utf8JsonWriter output, IJsonTypeModel model)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(model);
        new JsonValueWriter(output, model).WriteRoot(obj);
        output.Flush();
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) NewOutput()
    {
        ArrayBufferWriter<byte> buffer = new(1024);
        return (buffer, new Utf8JsonWriter(buffer, WriterOptions));
    }

    private static object? Read(JsonReader reader, IJsonTypeModel model, object typeKey, bool wholeText)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(typeKey);
        return JsonValueReader.ReadNext(reader, model.GetShape(typeKey), wholeText);
    }

    private static MethodInfo GenericToObject(Type source) =>
        typeof(JsonMapper).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(m => m.Name == nameof(ToObject) && m.IsGenericMethodDefinition && m.GetParameters()[0].ParameterType == source);
}
