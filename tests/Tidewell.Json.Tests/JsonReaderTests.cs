/*
 * Exercises JsonReader directly, both alone and handed to JsonMapper partway through a document.
 * The reader is a forward cursor: Read moves to the next token, after which Token, Value and Path
 * describe it until the next move. Since reader and mapper share that one position, the tests also
 * check where it stands after a value is mapped, skipped or exhausted. Two tests cover input
 * encodings and error positions in long texts.
 */
using Tidewell.Json;

namespace Tidewell.Json.Tests;

public class JsonReaderTests
{
    [Fact]
    public void Tokens_come_with_their_values_and_paths()
    {
        JsonReader reader = new("""{"a":[1,5000000000,2.5,"文",true,null],"b\u0020c":{}}""");
        List<(JsonToken, object?, string)> seen = new();

        while (reader.Read())
            seen.Add((reader.Token, reader.Value, reader.Path));

        Assert.Equal(
        [
            (JsonToken.ObjectStart, null, "$"),
            (JsonToken.PropertyName, "a", "$.a"),
            (JsonToken.ArrayStart, null, "$.a"),
            (JsonToken.Int, 1, "$.a[0]"),
            (JsonToken.Long, 5000000000L, "$.a[1]"),
            (JsonToken.Double, 2.5, "$.a[2]"),
            (JsonToken.String, "文", "$.a[3]"),
            (JsonToken.Boolean, true, "$.a[4]"),
            (JsonToken.Null, null, "$.a[5]"),
            (JsonToken.ArrayEnd, null, "$.a"),
            (JsonToken.PropertyName, "b c", "$['b c']"),
            (JsonToken.ObjectStart, null, "$['b c']"),
            (JsonToken.ObjectEnd, null, "$['b c']"),
            (JsonToken.ObjectEnd, null, "$"),
        ], seen);
        Assert.True(reader.EndOfInput);
        Assert.Equal(JsonToken.None, reader.Token);
    }

    [Fact]
    public void A_module_can_mix_its_own_reading_with_the_mapper()
    {
        JsonReader reader = new("""{"version":3,"skip":{"x":[1,{"y":2}]},"hero":{"Name":"Lin","Level":4},"after":true}""");
        Dictionary<string, object?> found = new();

        reader.Read();
        // Each branch must stop on the last token of its value, so that the next Read lands on a
        // property name or on the closing brace that ends the loop. A branch that read too little
        // or too much would end the loop early or misread the names.
        while (reader.Read() && reader.Token == JsonToken.PropertyName)
        {
            string name = reader.GetString();
            if (name == "hero")
                found[name] = JsonMapper.ToObject<Hero>(reader);
            else if (name == "skip")
                reader.Skip();
            else
            {
                reader.Read();
                found[name] = reader.Value;
            }
        }

        Assert.Equal(3, found["version"]);
        Assert.Equal(("Lin", 4), (((Hero)found["hero"]!).Name, ((Hero)found["hero"]!).Level));
        Assert.Equal(true, found["after"]);
        Assert.False(found.ContainsKey("skip"));
    }

    [Fact]
    public void Bytes_with_a_byte_order_mark_and_text_readers_are_read_alike()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "[\"é\"]"u8];

        Assert.Equal(["é"], JsonMapper.ToObject<string[]>(new JsonReader(bytes)));
        Assert.Equal(["é"], JsonMapper.ToObject<string[]>(new StringReader("\uFEFF[\"é\"]")));
        // The seven bytes before 0xFF are the bracket, "ok" with its quotes, the comma and the
        // opening quote, which puts the bad byte at column 8.
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<string[]>(new JsonReader([.. "[\"ok\",\""u8, 0xFF, .. "\"]"u8])));
        Assert.Contains("column 8: the text is not valid UTF-8", error.Reason);
    }

    [Fact]
    public void A_reader_that_ran_out_gives_an_error_not_a_default()
    {
        // Reading to the end first leaves no value for the mapper, which must throw rather than
        // return 0.
        JsonReader reader = new("[1]");
        while (reader.Read())
        {
        }

        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<int>(reader));

        Assert.Contains("no further JSON value", error.Reason);
    }

    [Fact]
    public void Long_texts_read_whole_and_fail_where_they_fail()
    {
        // Every third text contains quotes and a line break that need escaping, the others a
        // multi-byte character, so long input mixes both kinds of decoding.
        string[] texts = Enumerable.Range(0, 1000).Select(i => i % 3 == 0 ? $"\"q{i}\"\n" : $"第{i}").ToArray();
        string json = JsonMapper.ToJson(texts);
        // The items 0 to 299 are followed by a comma and the closing bracket. The error falls on
        // that bracket, the last character, so its column equals the text length of 1092, while
        // the path still names the last item read.
        string broken = "[" + string.Join(",", Enumerable.Range(0, 300)) + ",]";

        Assert.Equal(texts, JsonMapper.ToObject<string[]>(json));
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<int[]>(broken));
        Assert.Equal("$[299]", error.Path);
        Assert.Contains($"column {broken.Length}", error.Reason);
    }
}
