using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tidewell.Json;

/// <summary>
/// A forward-only token reader over one JSON text. Each <see cref="Read"/> moves to the next token; the reader
/// keeps the JSON path of that token so that every error can say where it happened. Malformed JSON, and nesting
/// deeper than <see cref="MaxDepth"/>, throw <see cref="JsonMapperException"/>.
/// </summary>
public sealed class JsonReader
{
    /// <summary>The deepest nesting of objects and arrays read or written.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = MaxDepth };

    private readonly byte[] utf8;
    private readonly int end;
    private readonly int origin;
    private int consumed;
    private JsonReaderState state = new(Options);
    private bool finished;
    private bool scannedAll;
    private (string Reason, int Position)? pendingError;
    private readonly Scanned[] scanned = new Scanned[128];
    private int next;
    private int count;

    private readonly Frame[] frames = new Frame[MaxDepth + 1];
    private int depth;

    private int numberStart;
    private int numberLength;
    private char[] chars = new char[64];
    private int charCount;
    private bool boolean;
    private string? text;
    private object? value;
    private bool valueMade;

    public JsonReader(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ReadOnlySpan<char> span = json.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF')
            span = span[1..];
        utf8 = new byte[Encoding.UTF8.GetByteCount(span)];
        end = Encoding.UTF8.GetBytes(span, utf8);
    }

    /// <summary>Reads the whole text first; the mapper's inputs are small documents, not streams.</summary>
    public JsonReader(TextReader reader)
        : this((reader ?? throw new ArgumentNullException(nameof(reader))).ReadToEnd())
    {
    }

    /// <summary>UTF-8 bytes, with or without a byte order mark. The array is read in place, not copied.</summary>
    public JsonReader(byte[] utf8)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        this.utf8 = utf8;
        end = utf8.Length;
        if (utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            origin = consumed = 3;
        // Text taken from a string is valid by construction; bytes from elsewhere are checked once, here.
        if (!Utf8.IsValid(utf8))
            pendingError = ("the text is not valid UTF-8", FirstInvalidByte(utf8));
    }

    public JsonToken Token { get; private set; }

    /// <summary>
    /// The token's value: the text of a string or property name, an int, long or double for a number, a bool;
    /// null for null and for structural tokens.
    /// </summary>
    public object? Value
    {
        get
        {
            if (!valueMade)
            {
                value = Token switch
                {
                    JsonToken.String or JsonToken.PropertyName => GetString(),
                    JsonToken.Int => int.Parse(NumberSpan, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    JsonToken.Long => long.Parse(NumberSpan, NumberStyles.Integer, CultureInfo.InvariantCulture),
                    JsonToken.Double => double.Parse(NumberSpan, NumberStyles.Float, CultureInfo.InvariantCulture),
                    JsonToken.Boolean => boolean,
                    _ => null,
                };
                valueMade = true;
            }
            return value;
        }
    }

    /// <summary>How many objects and arrays enclose the current token (a start counts itself, an end no longer does).</summary>
    public int Depth => depth;

    /// <summary>True once the whole text has been read.</summary>
    public bool EndOfInput => finished;

    /// <summary>The JSON path of the current token, as "$.heroes[2].level".</summary>
    public string Path
    {
        get
        {
            StringBuilder builder = new("$");
            for (int i = 0; i < depth; i++)
            {
                ref Frame frame = ref frames[i];
                if (frame.IsArray)
                {
                    if (frame.Index >= 0)
                        builder.Append('[').Append(frame.Index.ToString(CultureInfo.InvariantCulture)).Append(']');
                }
                else if (frame.NameLength >= 0)
                    JsonPathText.AppendName(builder, frame.EscapedName ?? Encoding.UTF8.GetString(utf8, frame.NameStart, frame.NameLength));
            }
            return builder.ToString();
        }
    }

    /// <summary>Moves to the next token; false at the end of the text.</summary>
    public bool Read()
    {
        if (next == count && !Fill())
        {
            finished = true;
            Token = JsonToken.None;
            valueMade = false;
            return false;
        }
        ref Scanned token = ref scanned[next++];
        valueMade = false;
        text = null;
        JsonTokenType type = token.Type;
        if (type is not (JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray) && depth > 0 && frames[depth - 1].IsArray)
            frames[depth - 1].Index++;

        switch (type)
        {
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                bool isArray = type == JsonTokenType.StartArray;
                frames[depth++] = new Frame { IsArray = isArray, Index = -1, NameLength = -1 };
                Token = isArray ? JsonToken.ArrayStart : JsonToken.ObjectStart;
                break;
            case JsonTokenType.EndObject:
            case JsonTokenType.EndArray:
                depth--;
                Token = type == JsonTokenType.EndArray ? JsonToken.ArrayEnd : JsonToken.ObjectEnd;
                break;
            case JsonTokenType.PropertyName:
                frames[depth - 1].NameStart = token.Start;
                frames[depth - 1].NameLength = token.Length;
                frames[depth - 1].EscapedName = token.Unescaped;
                CopyText(ref token);
                Token = JsonToken.PropertyName;
                break;
            case JsonTokenType.String:
                CopyText(ref token);
                Token = JsonToken.String;
                break;
            case JsonTokenType.Number:
                numberStart = token.Start;
                numberLength = token.Length;
                Token = token.Number;
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                boolean = type == JsonTokenType.True;
                Token = JsonToken.Boolean;
                break;
            default:
                Token = JsonToken.Null;
                break;
        }
        return true;
    }

    /// <summary>
    /// Scans the next batch of tokens in one pass of the underlying reader, which is costly to set up per token.
    /// A syntax error found on the way waits until the tokens before it have been handed out, so that the error
    /// carries the path where it happened.
    /// </summary>
    private bool Fill()
    {
        next = count = 0;
        if (pendingError is (string reason, int position))
        {
            pendingError = null;
            throw SyntaxError(reason, position);
        }
        if (finished || scannedAll)
            return false;

        Utf8JsonReader reader = new(utf8.AsSpan(consumed, end - consumed), isFinalBlock: true, state);
        try
        {
            while (true)
            {
                if (count == scanned.Length)
                    break;
                if (!reader.Read())
                {
                    scannedAll = true;
                    break;
                }
                ref Scanned token = ref scanned[count];
                token.Type = reader.TokenType;
                token.Start = consumed + (int)reader.TokenStartIndex;
                token.Length = reader.ValueSpan.Length;
                token.Unescaped = null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                    case JsonTokenType.PropertyName:
                        token.Start++; // past the opening quote
                        if (reader.ValueIsEscaped)
                            token.Unescaped = reader.GetString();
                        break;
                    case JsonTokenType.Number:
                        token.Number = reader.TryGetInt32(out _) ? JsonToken.Int : reader.TryGetInt64(out _) ? JsonToken.Long : JsonToken.Double;
                        break;
                }
                count++; // only once the token is whole: a failure above must not hand out half of it
            }
        }
        catch (JsonException e)
        {
            pendingError = (e.Message, Position(e));
        }
        catch (InvalidOperationException e)
        {
            // Text that is valid JSON but no valid UTF-16, such as an escaped lone surrogate.
            pendingError = (e.Message, consumed + (int)reader.TokenStartIndex);
        }
        consumed += (int)reader.BytesConsumed;
        state = reader.CurrentState;
        if (count > 0)
            return true;
        return Fill();
    }

    /// <summary>
    /// Passes over the current value: on an object or array start, to its end; on a property name, over the
    /// property's value; on any other token, nothing.
    /// </summary>
    public void Skip()
    {
        if (Token == JsonToken.PropertyName)
            Read();
        if (Token is not (JsonToken.ObjectStart or JsonToken.ArrayStart))
            return;
        int level = depth;
        while (depth >= level && Read())
        {
        }
    }

    /// <summary>The text of a string or property name token.</summary>
    public string GetString() =>
        Token is JsonToken.String or JsonToken.PropertyName
            ? text ??= new string(chars, 0, charCount)
            : throw new InvalidOperationException($"The token {Token} at {Path} holds no text.");

    internal ReadOnlySpan<char> TextSpan => chars.AsSpan(0, charCount);

    internal ReadOnlySpan<byte> NumberSpan => utf8.AsSpan(numberStart, numberLength);

    internal bool BooleanValue => boolean;

    private void CopyText(ref Scanned token)
    {
        if (token.Unescaped is string unescaped)
        {
            text = unescaped;
            if (chars.Length < unescaped.Length)
                chars = new char[Math.Max(unescaped.Length, chars.Length * 2)];
            unescaped.CopyTo(chars);
            charCount = unescaped.Length;
            return;
        }
        if (chars.Length < token.Length)
            chars = new char[Math.Max(token.Length, chars.Length * 2)];
        charCount = Encoding.UTF8.GetChars(utf8, token.Start, token.Length, chars, 0);
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> bytes)
    {
        int offset = 0;
        while (Rune.DecodeFromUtf8(bytes[offset..], out _, out int used) == System.Buffers.OperationStatus.Done)
            offset += used;
        return offset;
    }

    /// <summary>The byte offset of a reader error; its line and position count from the start of the text.</summary>
    private int Position(JsonException e)
    {
        int position = origin;
        for (long lines = e.LineNumber ?? 0; lines > 0 && position < end; position++)
        {
            if (utf8[position] == (byte)'\n')
                lines--;
        }
        return (int)Math.Min(end, position + (e.BytePositionInLine ?? 0));
    }

    private JsonMapperException SyntaxError(string reason, int position)
    {
        int lineStart = utf8.AsSpan(0, position).LastIndexOf((byte)'\n') + 1;
        int line = utf8.AsSpan(0, position).Count((byte)'\n') + 1;
        int column = Encoding.UTF8.GetCharCount(utf8, lineStart, position - lineStart) + 1;
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
            reason = reason[..cut];
        finished = true;
        return new JsonMapperException(Path, $"malformed JSON at line {line}, column {column}: {reason}");
    }

    private struct Scanned
    {
        public JsonTokenType Type;
        public int Start;
        public int Length;
        public JsonToken Number;
        public string? Unescaped;
    }

    private struct Frame
    {
        public bool IsArray;
        public int Index;
        public int NameStart;
        public int NameLength;
        public string? EscapedName;
    }
}
