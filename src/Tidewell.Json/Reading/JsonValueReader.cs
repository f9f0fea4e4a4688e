/*
 * Builds an object graph by recursive descent: Read picks a branch from the shape's kind, and
 * container branches create their object through the shape's model and fill it with values that
 * come from Read again. The methods share one cursor convention: a value is entered with the
 * reader on its first token and left with the reader on its last, so the next advance lands on
 * what follows. Single values go to ScalarReader, which also makes the exceptions thrown here. The
 * class holds no state; position and path live in the reader.
 */
namespace Tidewell.Json;

/// <summary>Builds one value of a shape from the tokens of a <see cref="JsonReader"/>, recursing into members and items.</summary>
internal static class JsonValueReader
{
    /// <summary>Reads the reader's next value. With <paramref name="wholeText"/>, anything after that value is an error.</summary>
    public static object? ReadNext(JsonReader reader, JsonTypeShape shape, bool wholeText)
    {
        try
        {
            if (!reader.Read())
                throw ScalarReader.Fail(reader, "the text holds no further JSON value");
            object? value = Read(reader, shape);
            // The second Read happens only with wholeText. Otherwise the reader stays on the
            // value's last token, and a further call can go on to the next value.
            if (wholeText && reader.Read())
                throw ScalarReader.Fail(reader, "more JSON follows the value");
            return value;
        }
        catch (Exception e) when (e is not JsonMapperException)
        {
            // A setter, constructor or model that fails is the JSON's fault as far as the caller can tell.
            throw new JsonMapperException(reader.Path, e.Message, e);
        }
    }

    private static object? Read(JsonReader reader, JsonTypeShape shape)
    {
        // Null is settled before the switch, so neither ScalarReader.Read nor a container branch
        // is entered on a null token. For a Nullable shape the outer shape's AllowsNull decides,
        // not the element's.
        if (reader.Token == JsonToken.Null)
        {
            return shape.AllowsNull
                ? null
                : throw ScalarReader.Fail(reader, $"null cannot be assigned to {shape.Name}, a value type");
        }
        // A Nullable shape is unwrapped without advancing: the same token is read again against
        // the element shape.
        return shape.Kind switch
        {
            JsonShapeKind.Value => shape.Scalar == JsonScalar.Any ? ReadAny(reader) : ScalarReader.Read(reader, shape),
            JsonShapeKind.Nullable => Read(reader, shape.Element),
            JsonShapeKind.Sequence => ReadSequence(reader, shape),
            JsonShapeKind.Dictionary => ReadDictionary(reader, shape),
            JsonShapeKind.Object => ReadObject(reader, shape),
            _ => throw ScalarReader.Fail(reader, $"{shape.Name} cannot be read from JSON: {shape.Problem}"),
        };
    }

    /// <summary>
    /// Members are set in the order of the text. One that the JSON leaves out is not touched and
    /// keeps what CreateInstance gave it; a name that occurs twice is set twice.
    /// </summary>
    private static object ReadObject(JsonReader reader, JsonTypeShape shape)
    {
        if (reader.Token != JsonToken.ObjectStart)
            throw ScalarReader.Mismatch(reader, shape, "an object");
        CheckCreatable(reader, shape);
        IJsonTypeModel model = shape.Model;
        object instance = model.CreateInstance(shape);
        while (NextInObject(reader))
        {
            // The lookup has to come before Advance, because TextSpan belongs to the current
            // token, here the property name.
            JsonMember? member = shape.FindMember(reader.TextSpan);
            Advance(reader);
            if (member is null || !member.CanWrite)
            {
                // The whole value must be passed over, nested containers included, or the loop
                // would take a token inside it for the next name or the object's end.
                reader.Skip();
                continue;
            }
            model.SetMember(instance, member, Read(reader, member.Shape));
        }
        return instance;
    }

    /// <summary>
    /// For [1,2] the model sees CreateSequence, AddItem twice, then CompleteSequence; for [] just
    /// the first and last. The object being filled need not be the one returned, so callers get
    /// only the result of CompleteSequence.
    /// </summary>
    private static object ReadSequence(JsonReader reader, JsonTypeShape shape)
    {
        if (reader.Token != JsonToken.ArrayStart)
            throw ScalarReader.Mismatch(reader, shape, "an array");
        CheckCreatable(reader, shape);
        IJsonTypeModel model = shape.Model;
        JsonTypeShape element = shape.Element;
        object sequence = model.CreateSequence(shape);
        while (true)
        {
            Advance(reader);
            if (reader.Token == JsonToken.ArrayEnd)
                return model.CompleteSequence(shape, sequence);
            model.AddItem(shape, sequence, Read(reader, element));
        }
    }

    private static object ReadDictionary(JsonReader reader, JsonTypeShape shape)
    {
        if (reader.Token != JsonToken.ObjectStart)
            throw ScalarReader.Mismatch(reader, shape, "an object");
        CheckCreatable(reader, shape);
        IJsonTypeModel model = shape.Model;
        JsonTypeShape keyShape = shape.Key;
        JsonTypeShape element = shape.Element;
        object dictionary = model.CreateDictionary(shape);
        while (NextInObject(reader))
        {
            // The key is converted while the reader is still on the property name. What a repeated
            // key does is up to the model's AddEntry.
            object key = ScalarReader.ReadKey(reader, keyShape);
            Advance(reader);
            model.AddEntry(shape, dictionary, key, Read(reader, element));
        }
        return dictionary;
    }

    /// <summary>Untyped JSON: objects as string-keyed dictionaries, arrays as lists, numbers as int, long or double.</summary>
    private static object? ReadAny(JsonReader reader)
    {
        switch (reader.Token)
        {
            case JsonToken.ObjectStart:
                Dictionary<string, object?> map = new();
                while (NextInObject(reader))
                {
                    string name = reader.GetString();
                    Advance(reader);
                    // The indexer lets a repeated name replace the earlier value: {"a":1,"a":2}
                    // gives one entry holding 2. A nested null comes through the default branch
                    // below, as this method calls itself and not Read.
                    map[name] = ReadAny(reader);
                }
                return map;
            case JsonToken.ArrayStart:
                List<object?> list = new();
                while (true)
                {
                    Advance(reader);
                    if (reader.Token == JsonToken.ArrayEnd)
                        return list;
                    list.Add(ReadAny(reader));
                }
            default:
                return reader.Value;
        }
    }

    /// <summary>Moves to the next property name of the object being read; false at its end.</summary>
    private static bool NextInObject(JsonReader reader)
    {
        // Call this only on the opening brace or on the last token of the previous value; from
        // anywhere else the next token would be misread as the end of the object.
        Advance(reader);
        return reader.Token == JsonToken.PropertyName;
    }

    // A reader handed in by a caller may end early without the text being malformed (it was read too far already).
    private static void Advance(JsonReader reader)
    {
        if (!reader.Read())
            throw ScalarReader.Fail(reader, "the JSON ends inside a value");
    }

    /// <summary>
    /// Runs before the model creates anything, so the error gives the shape's own Problem text.
    /// Callers check the token first, so a wrong token is reported as a mismatch even for a type
    /// that cannot be built.
    /// </summary>
    private static void CheckCreatable(JsonReader reader, JsonTypeShape shape)
    {
        if (!shape.CanCreate)
            throw ScalarReader.Fail(reader, $"{shape.Name} cannot be built from JSON: {shape.Problem}");
    }
}
