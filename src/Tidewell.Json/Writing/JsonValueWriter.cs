/*
 * Walks an object graph depth first and emits it through a Utf8JsonWriter. Write asks the model
 * for each value's shape, then either writes a scalar or opens a container and calls itself for
 * the contents. The open set and the path grow and shrink with that recursion, and the path's
 * length also serves as the nesting depth. Neither is unwound when an exception passes, which is
 * how WriteRoot can still name the place of failure; an instance that has thrown is therefore not
 * fit for another value.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tidewell.Json;

/// <summary>
/// Writes one value and everything it holds, shaped by its runtime type. Keeps the containers it is inside to
/// refuse cycles, and its path to say where a failure happened.
/// </summary>
internal sealed class JsonValueWriter
{
    private readonly Utf8JsonWriter output;
    private readonly IJsonTypeModel model;
    /// <summary>
    /// Compares by reference, so two equal but separate objects, such as records with the same
    /// contents, are not mistaken for a cycle, and no Equals of the written types runs.
    /// </summary>
    private readonly HashSet<object> open = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null Name marks an array index; named steps carry -1, which PathText ignores.
    /// </summary>
    private readonly List<(string? Name, int Index)> path = new();

    public JsonValueWriter(Utf8JsonWriter output, IJsonTypeModel model)
    {
        this.output = output;
        this.model = model;
    }

    /// <summary>Writes a whole value; whatever fails on the way (a model, the output) is reported with the path it failed at.</summary>
    public void WriteRoot(object? value)
    {
        try
        {
            Write(value);
        }
        catch (Exception e) when (e is not JsonMapperException)
        {
            throw new JsonMapperException(PathText(), e.Message, e);
        }
    }

    private void Write(object? value)
    {
        if (value is null)
        {
            // Null has no runtime type to ask the model about, so it is written before the shape
            // lookup.
            output.WriteNullValue();
            return;
        }
        JsonTypeShape shape = model.GetShapeOf(value);
        switch (shape.Kind)
        {
            case JsonShapeKind.Value:
                WriteScalar(value, shape);
                break;
            case JsonShapeKind.Nullable:
                Write(value);
                break;
            case JsonShapeKind.Sequence:
                // Enter comes before the opening bracket, so a container that is refused writes
                // nothing of its own.
                Enter(value);
                output.WriteStartArray();
                int index = 0;
                foreach (object? item in value as IEnumerable ?? throw Fail($"{shape.Name} cannot be enumerated"))
                {
                    path.Add((null, index++));
                    Write(item);
                    path.RemoveAt(path.Count - 1);
                }
                output.WriteEndArray();
                // Removed once complete, so the same object may appear again beside itself, as in
                // [a, a]; only an object inside itself is refused.
                open.Remove(value);
                break;
            case JsonShapeKind.Dictionary:
                Enter(value);
                output.WriteStartObject();
                // Enumerating through IDictionary is what yields DictionaryEntry items; a generic
                // dictionary seen as a plain IEnumerable would yield KeyValuePair and the cast
                // would fail.
                foreach (DictionaryEntry entry in value as IDictionary ?? throw Fail($"{shape.Name} cannot be enumerated"))
                {
                    // The key is turned into text before the path grows, so a failure here is
                    // reported at the dictionary itself.
                    string key = KeyText(entry.Key);
                    output.WritePropertyName(key);
                    path.Add((key, -1));
                    Write(entry.Value);
                    path.RemoveAt(path.Count - 1);
                }
                output.WriteEndObject();
                open.Remove(value);
                break;
            case JsonShapeKind.Object:
                Enter(value);
                output.WriteStartObject();
                foreach (JsonMember member in shape.Members)
                {
                    if (!member.CanRead)
                        continue;
                    // The step is added before Get runs, so that a failing getter is reported with
                    // the member's name in the path.
                    path.Add((member.Name, -1));
                    output.WritePropertyName(member.Name);
                    Write(Get(shape, value, member));
                    path.RemoveAt(path.Count - 1);
                }
                output.WriteEndObject();
                open.Remove(value);
                break;
            default:
                throw Fail($"{shape.Name} cannot be written as JSON: {shape.Problem}");
        }
    }

    private void WriteScalar(object value, JsonTypeShape shape)
    {
        // The casts unbox, so the shape's scalar must match the value's exact type: a boxed int
        // under Int64 would throw instead of widening.
        switch (shape.Scalar)
        {
            case JsonScalar.String: output.WriteStringValue((string)value); break;
            case JsonScalar.Boolean: output.WriteBooleanValue((bool)value); break;
            case JsonScalar.Char: output.WriteStringValue(((char)value).ToString()); break;
            case JsonScalar.SByte: output.WriteNumberValue((sbyte)value); break;
            case JsonScalar.Byte: output.WriteNumberValue((byte)value); break;
            case JsonScalar.Int16: output.WriteNumberValue((short)value); break;
            case JsonScalar.UInt16: output.WriteNumberValue((ushort)value); break;
            case JsonScalar.Int32: output.WriteNumberValue((int)value); break;
            case JsonScalar.UInt32: output.WriteNumberValue((uint)value); break;
            case JsonScalar.Int64: output.WriteNumberValue((long)value); break;
            case JsonScalar.UInt64: output.WriteNumberValue((ulong)value); break;
            case JsonScalar.Decimal: output.WriteNumberValue((decimal)value); break;
            case JsonScalar.DateTime: output.WriteStringValue((DateTime)value); break;
            case JsonScalar.DateTimeOffset: output.WriteStringValue((DateTimeOffset)value); break;
            // The constant format, such as 1.02:03:04 for one day, two hours, three minutes and
            // four seconds, is one that the reader's TimeSpan.TryParse takes back.
            case JsonScalar.TimeSpan: output.WriteStringValue(((TimeSpan)value).ToString("c", CultureInfo.InvariantCulture)); break;
            case JsonScalar.Guid: output.WriteStringValue((Guid)value); break;
            case JsonScalar.Single:
                float f = (float)value;
                // JSON has no numbers for NaN and the infinities, and WriteNumberValue throws on
                // them. Their invariant texts are the ones ScalarReader's NamedFloat recognises;
                // the double case works the same way.
                if (float.IsFinite(f))
                    output.WriteNumberValue(f); // shortest text that reads back to the same float
                else
                    output.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonScalar.Double:
                double d = (double)value;
                if (double.IsFinite(d))
                    output.WriteNumberValue(d);
                else
                    output.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            // Two conversions are needed because Convert.ToInt64 overflows for a ulong enum above
            // long.MaxValue, while the other underlying types fit in a long.
            case JsonScalar.Enum:
                // The number, not the name: it is the wire value and survives renamed members.
                if (shape.EnumUnderlying == JsonScalar.UInt64)
                    output.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else
                    output.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            default:
                // A bare object has nothing to write but itself.
                output.WriteStartObject();
                output.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Catches a JsonMapperException too, unlike WriteRoot, so that the message names the member
    /// being read. WriteRoot's filter then lets the result through unchanged.
    /// </summary>
    private object? Get(JsonTypeShape shape, object instance, JsonMember member)
    {
        try
        {
            return shape.Model.GetMember(instance, member);
        }
        catch (Exception e)
        {
            throw new JsonMapperException(PathText(), $"reading {member} failed: {e.Message}", e);
        }
    }

    private void Enter(object value)
    {
        // The path's length is the number of containers around this one, zero for the root. The
        // limit also stops endless chains of fresh objects, which the cycle test below cannot see.
        if (path.Count >= JsonReader.MaxDepth)
            throw Fail($"the value nests deeper than {JsonReader.MaxDepth} levels");
        // Add returns false if the reference is already open. Value types are left out, since
        // boxing gives them no lasting identity to compare.
        if (!value.GetType().IsValueType && !open.Add(value))
            throw Fail("the value refers back to an object that contains it (a cycle)");
    }

    /// <summary>
    /// The Enum arm must stand before IFormattable, which enums also implement. It gives the
    /// number, so a key of value 3 becomes "3", the form the reader's FromText parses as a number.
    /// </summary>
    private static string KeyText(object key) => key switch
    {
        string text => text,
        Enum e => e.ToString("D"),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    private JsonMapperException Fail(string reason) => new(PathText(), reason);

    /// <summary>
    /// Joins the steps from the root outwards, so a failure in the second item of a root array
    /// reads $[1].
    /// </summary>
    private string PathText()
    {
        StringBuilder builder = new("$");
        foreach ((string? name, int index) in path)
        {
            if (name is null)
                builder.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            else
                JsonPathText.AppendName(builder, name);
        }
        return builder.ToString();
    }
}
