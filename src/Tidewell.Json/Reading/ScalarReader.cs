/*
 * Converts the reader's current token, without moving the reader, into the boxed scalar a shape
 * names. Read checks the kind of token, then passes text to FromText and numbers to Whole,
 * Floating or the decimal parser; ReadKey goes to FromText directly, since a key has no token kind
 * to check. Whole numbers from both routes are widened to Int128 and meet in Integral, which holds
 * the limits of the integer types. Failures found here become exceptions that carry the reader's
 * path.
 */
using System.Globalization;

namespace Tidewell.Json;

/// <summary>Single JSON values (and dictionary keys, which arrive as text) into the scalar a shape asks for, range-checked.</summary>
internal static class ScalarReader
{
    /// <summary>
    /// Boxed once and shared, so that reading a boolean allocates nothing.
    /// </summary>
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>
    /// Expects the caller to have dealt with null: a null token ends in a mismatch for each scalar,
    /// strings included.
    /// </summary>
    public static object Read(JsonReader reader, JsonTypeShape shape)
    {
        JsonToken token = reader.Token;
        switch (shape.Scalar)
        {
            case JsonScalar.String:
                return token == JsonToken.String ? reader.GetString() : throw Mismatch(reader, shape, "a string");
            case JsonScalar.Boolean:
                return token == JsonToken.Boolean ? reader.BooleanValue ? True : False : throw Mismatch(reader, shape, "true or false");
            case JsonScalar.Char:
            case JsonScalar.DateTime:
            case JsonScalar.DateTimeOffset:
            case JsonScalar.TimeSpan:
            case JsonScalar.Guid:
                return token == JsonToken.String ? FromText(reader, shape, reader.TextSpan) : throw Mismatch(reader, shape, "a string");
            case JsonScalar.Enum:
                if (token == JsonToken.String)
                    return FromText(reader, shape, reader.TextSpan);
                // Only the range of the enum's underlying type is checked here, not whether a
                // member has that number.
                return IsNumber(token) ? Integral(reader, shape, Whole(reader, shape, reader.NumberSpan)) : throw Mismatch(reader, shape, "a member name or a number");
            case JsonScalar.Single:
            case JsonScalar.Double:
                // A string passes only if it is one of the three named values. For "1.5" in quotes
                // NamedFloat gives null, IsNumber is false for a string token, and the result is a
                // mismatch.
                if (token == JsonToken.String && NamedFloat(reader.TextSpan, shape.Scalar) is object named)
                    return named;
                return IsNumber(token) ? Floating(reader, shape) : throw Mismatch(reader, shape, "a number");
            case JsonScalar.Decimal:
                if (!IsNumber(token))
                    throw Mismatch(reader, shape, "a number");
                // Parsed from the raw digits, since a detour through double would lose some of
                // them. A number that does not parse is reported as too large, for example 1e30
                // against decimal's limit of about 7.9e28.
                return decimal.TryParse(reader.NumberSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal m)
                    ? m
                    : throw OutOfRange(reader, shape, reader.NumberSpan);
            default:
                return IsNumber(token) ? Integral(reader, shape, Whole(reader, shape, reader.NumberSpan)) : throw Mismatch(reader, shape, "a number");
        }
    }

    /// <summary>A dictionary key (the current property name) as the key shape's scalar.</summary>
    public static object ReadKey(JsonReader reader, JsonTypeShape keyShape) =>
        keyShape.Scalar == JsonScalar.String ? reader.GetString() : FromText(reader, keyShape, reader.TextSpan);

    private static object FromText(JsonReader reader, JsonTypeShape shape, ReadOnlySpan<char> text)
    {
        switch (shape.Scalar)
        {
            case JsonScalar.Char:
                // Length counts UTF-16 units, so an emoji stored as a surrogate pair counts as two
                // characters and is refused.
                return text.Length == 1 ? text[0] : throw Fail(reader, $"expected a single character for {shape.Name}, found {text.Length} characters");
            case JsonScalar.DateTime:
                // RoundtripKind keeps a time that ends in Z as UTC; without it the parser would
                // convert to local time.
                return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date)
                    ? date
                    : throw Fail(reader, $"\"{text}\" is no ISO 8601 date and time for {shape.Name}");
            case JsonScalar.DateTimeOffset:
                // A text without an offset is taken to be in the machine's local time zone.
                return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTimeOffset moment)
                    ? moment
                    : throw Fail(reader, $"\"{text}\" is no ISO 8601 date and time for {shape.Name}");
            case JsonScalar.TimeSpan:
                return TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out TimeSpan span)
                    ? span
                    : throw Fail(reader, $"\"{text}\" is no time span for {shape.Name}");
            case JsonScalar.Guid:
                return Guid.TryParse(text, out Guid guid)
                    ? guid
                    : throw Fail(reader, $"\"{text}\" is no GUID for {shape.Name}");
            case JsonScalar.Enum:
                // A member name cannot begin with a digit or a minus sign, so the first character
                // tells a number from a name. Enum keys arrive as numbers, because the writer's
                // KeyText writes them that way.
                if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-'))
                    return Integral(reader, shape, WholeText(reader, shape, text));
                return shape.Model.TryParseEnum(shape, text.ToString(), out object value)
                    ? value
                    : throw Fail(reader, $"\"{text}\" names no member of {shape.Name}");
            default:
                return Integral(reader, shape, WholeText(reader, shape, text));
        }
    }

    /// <summary>
    /// Takes digits with an optional leading sign and nothing else. Unlike Whole, it refuses "2.0",
    /// "1e3" and surrounding spaces.
    /// </summary>
    private static Int128 WholeText(JsonReader reader, JsonTypeShape shape, ReadOnlySpan<char> text) =>
        Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out Int128 value)
            ? value
            : throw Fail(reader, $"\"{text}\" is no whole number for {shape.Name}");

    /// <summary>
    /// Tries the exact reading, then decimal, and uses double only to choose the error. 1e3 fails
    /// as Int128 but is the decimal 1000. 2.5 parses as decimal but differs from its truncation, so
    /// it is no whole number.
    /// </summary>
    private static Int128 Whole(JsonReader reader, JsonTypeShape shape, ReadOnlySpan<byte> text)
    {
        if (Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out Int128 value))
            return value;
        // 1e3 and 2.0 are whole numbers too.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal m) && m == decimal.Truncate(m))
            return (Int128)m;
        double d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // A number too big for decimal equals its own floor as a double, so 1e40 is reported as
        // out of range. So is 1e400, which parses to infinity.
        throw d == Math.Floor(d) ? OutOfRange(reader, shape, text) : Fail(reader, $"{Text(text)} is no whole number for {shape.Name}");
    }

    private static object Integral(JsonReader reader, JsonTypeShape shape, Int128 value)
    {
        // An enum is measured against its underlying integer type; the last arm of the two
        // switches serves UInt64.
        JsonScalar kind = shape.Scalar == JsonScalar.Enum ? shape.EnumUnderlying : shape.Scalar;
        (Int128 min, Int128 max) = kind switch
        {
            JsonScalar.SByte => (sbyte.MinValue, sbyte.MaxValue),
            JsonScalar.Byte => (byte.MinValue, byte.MaxValue),
            JsonScalar.Int16 => (short.MinValue, short.MaxValue),
            JsonScalar.UInt16 => (ushort.MinValue, ushort.MaxValue),
            JsonScalar.Int32 => (int.MinValue, int.MaxValue),
            JsonScalar.UInt32 => (uint.MinValue, uint.MaxValue),
            JsonScalar.Int64 => (long.MinValue, long.MaxValue),
            _ => ((Int128)ulong.MinValue, (Int128)ulong.MaxValue),
        };
        // This has to precede the casts below, which would otherwise wrap silently: 300 would
        // become the byte 44.
        if (value < min || value > max)
            throw Fail(reader, $"{value} is out of range for {shape.Name} ({min} to {max})");
        // Passes the low 64 bits as a long, so one parameter type serves signed and unsigned
        // enums. Both -1 and ulong.MaxValue arrive as -1, and only the underlying type tells them
        // apart.
        if (shape.Scalar == JsonScalar.Enum)
            return shape.Model.ToEnum(shape, unchecked((long)(ulong)(value & ulong.MaxValue)));
        // The arms have no common type, as long and ulong do not convert to each other implicitly,
        // so each result is boxed as its own type. Without the ulong arm they would all widen to
        // long, and a byte member would be handed a boxed long.
        return kind switch
        {
            JsonScalar.SByte => (sbyte)value,
            JsonScalar.Byte => (byte)value,
            JsonScalar.Int16 => (short)value,
            JsonScalar.UInt16 => (ushort)value,
            JsonScalar.Int32 => (int)value,
            JsonScalar.UInt32 => (uint)value,
            JsonScalar.Int64 => (long)value,
            _ => (ulong)value,
        };
    }

    private static object Floating(JsonReader reader, JsonTypeShape shape)
    {
        ReadOnlySpan<byte> text = reader.NumberSpan;
        if (shape.Scalar == JsonScalar.Single)
        {
            // Parsed directly as a float, because going through double could round twice. Parsing
            // does not throw on overflow but gives infinity, hence the test: 1e39 is out of range
            // for a float.
            float f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            return float.IsInfinity(f) ? throw OutOfRange(reader, shape, text) : f;
        }
        double d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsInfinity(d) ? throw OutOfRange(reader, shape, text) : d;
    }

    /// <summary>The texts the writer uses for values JSON numbers cannot hold.</summary>
    private static object? NamedFloat(ReadOnlySpan<char> text, JsonScalar kind) => text switch
    {
        "NaN" => kind == JsonScalar.Single ? (object)float.NaN : double.NaN,
        "Infinity" => kind == JsonScalar.Single ? (object)float.PositiveInfinity : double.PositiveInfinity,
        "-Infinity" => kind == JsonScalar.Single ? (object)float.NegativeInfinity : double.NegativeInfinity,
        _ => null,
    };

    /// <summary>
    /// Which number token the reader chose does not limit the target, since values are parsed again
    /// from NumberSpan; an Int token can fill a double member.
    /// </summary>
    private static bool IsNumber(JsonToken token) => token is JsonToken.Int or JsonToken.Long or JsonToken.Double;

    private static string Text(ReadOnlySpan<byte> utf8) => System.Text.Encoding.UTF8.GetString(utf8);

    private static JsonMapperException OutOfRange(JsonReader reader, JsonTypeShape shape, ReadOnlySpan<byte> text) =>
        Fail(reader, $"{Text(text)} is out of range for {shape.Name}");

    public static JsonMapperException Mismatch(JsonReader reader, JsonTypeShape shape, string expected) =>
        Fail(reader, $"expected {expected} for {shape.Name}, found {Describe(reader.Token)}");

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can stand inside a
    /// conditional expression. The path is taken at this moment, so call it before the reader moves
    /// on.
    /// </summary>
    public static JsonMapperException Fail(JsonReader reader, string reason) => new(reader.Path, reason);

    private static string Describe(JsonToken token) => token switch
    {
        JsonToken.ObjectStart => "an object",
        JsonToken.ArrayStart => "an array",
        JsonToken.String => "a string",
        JsonToken.Int or JsonToken.Long or JsonToken.Double => "a number",
        JsonToken.Boolean => "a boolean",
        JsonToken.Null => "null",
        JsonToken.None => "the end of the text",
        _ => token.ToString(),
    };
}
