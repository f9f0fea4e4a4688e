using System.Text;
using System.Text.Json;
using Tidewell.Json;

namespace Tidewell.Json.Tests;

public class RoundTripTests
{
    private static Roster SampleRoster() => new()
    {
        Title = "第一章 英雄",
        Created = new DateTime(2024, 5, 1, 10, 30, 15, 123, DateTimeKind.Utc),
        Heroes =
        {
            new Hero { Name = "火龙", Level = 12, Element = Element.Fire, Secondary = Element.Wind, Speed = 0.1f, Crit = 1.0 / 3, Skills = { "吐息", "飞行" }, Home = new Point { X = 3, Y = -4 } },
            new Hero { Name = "Ondine", Level = 7, Element = Element.Water, Speed = float.MaxValue, Crit = double.Epsilon },
        },
        Bench = [new Hero { Name = "Spare" }],
        Stats = { ["atk"] = 10, ["max hp"] = 250 },
        NamesById = { [3] = "三", [-1] = "none" },
        Season = 4,
        Gold = long.MinValue,
        Price = 19.99m,
    };

    [Fact]
    public void A_nested_record_survives_a_round_trip()
    {
        Roster original = SampleRoster();

        string json = JsonMapper.ToJson(original);
        Roster copy = JsonMapper.ToObject<Roster>(json);

        Assert.Equal(original.Title, copy.Title);
        Assert.Equal(original.Created, copy.Created);
        Assert.Equal(DateTimeKind.Utc, copy.Created.Kind);
        Assert.Equal(2, copy.Heroes.Count);
        Hero dragon = copy.Heroes[0];
        Assert.Equal(("火龙", 12, Element.Fire, (Element?)Element.Wind), (dragon.Name, dragon.Level, dragon.Element, dragon.Secondary));
        Assert.Equal(0.1f, dragon.Speed);
        Assert.Equal(1.0 / 3, dragon.Crit);
        Assert.Equal(["吐息", "飞行"], dragon.Skills);
        Assert.Equal((3, -4), (dragon.Home.X, dragon.Home.Y));
        Assert.Null(copy.Heroes[1].Secondary);
        Assert.Equal(float.MaxValue, copy.Heroes[1].Speed);
        Assert.Equal(double.Epsilon, copy.Heroes[1].Crit);
        Assert.Equal("Spare", Assert.Single(copy.Bench).Name);
        Assert.Equal(original.Stats, copy.Stats);
        Assert.Equal(original.NamesById, copy.NamesById);
        Assert.Equal(4, copy.Season);
        Assert.Equal(long.MinValue, copy.Gold);
        Assert.Equal(19.99m, copy.Price);
        Assert.Null(copy.Extra);
        Assert.Equal(json, JsonMapper.ToJson(copy));
    }

    [Fact]
    public void Written_JSON_keeps_text_readable_and_is_valid()
    {
        string json = JsonMapper.ToJson(SampleRoster());

        Assert.Contains("\"Title\":\"第一章 英雄\"", json);
        Assert.Contains("\"Secondary\":null", json);
        Assert.Contains("\"Element\":1", json);
        Assert.Contains("\"Speed\":0.1,", json);
        Assert.Contains("\"NamesById\":{\"3\":\"三\",\"-1\":\"none\"}", json);
        Assert.Contains("\"Created\":\"2024-05-01T10:30:15.123Z\"", json);
        using JsonDocument parsed = JsonDocument.Parse(json);
        Assert.Equal(JsonValueKind.Object, parsed.RootElement.ValueKind);
    }

    [Theory]
    [InlineData("line\nbreak \"quoted\" back\\slash", "\"line\\nbreak \\\"quoted\\\" back\\\\slash\"")]
    [InlineData("<b>&'</b>", "\"<b>&'</b>\"")]
    [InlineData("tab\t\u0001", "\"tab\\t\\u0001\"")]
    public void Text_is_escaped_only_where_JSON_requires(string text, string expected)
    {
        string json = JsonMapper.ToJson(text);

        Assert.Equal(expected, json);
        Assert.Equal(text, JsonMapper.ToObject<string>(json));
    }

    [Fact]
    public void Floats_json_numbers_cannot_hold_are_written_as_text_and_read_back()
    {
        Numbers odd = new() { Float = float.NaN, Double = double.NegativeInfinity };

        string json = JsonMapper.ToJson(odd);
        Numbers copy = JsonMapper.ToObject<Numbers>(json);

        Assert.Contains("\"Float\":\"NaN\"", json);
        Assert.Contains("\"Double\":\"-Infinity\"", json);
        Assert.True(float.IsNaN(copy.Float));
        Assert.Equal(double.NegativeInfinity, copy.Double);
    }

    public enum Source { Text, JsonReader, TextReader, TypeText, TypeJsonReader, TypeTextReader, ModelSource }

    [Theory]
    [InlineData(Source.Text)]
    [InlineData(Source.JsonReader)]
    [InlineData(Source.TextReader)]
    [InlineData(Source.TypeText)]
    [InlineData(Source.TypeJsonReader)]
    [InlineData(Source.TypeTextReader)]
    [InlineData(Source.ModelSource)]
    public void Every_conversion_reads_the_same_object(Source source)
    {
        const string json = "{\"Name\":\"Kael\",\"Level\":30,\"Skills\":[\"blink\"]}";

        Hero hero = source switch
        {
            Source.Text => JsonMapper.ToObject<Hero>(json),
            Source.JsonReader => JsonMapper.ToObject<Hero>(new JsonReader(json)),
            Source.TextReader => JsonMapper.ToObject<Hero>(new StringReader(json)),
            Source.TypeText => (Hero)JsonMapper.ToObject(json, typeof(Hero))!,
            Source.TypeJsonReader => (Hero)JsonMapper.ToObject(new JsonReader(Encoding.UTF8.GetBytes(json)), typeof(Hero))!,
            Source.TypeTextReader => (Hero)JsonMapper.ToObject(new StringReader(json), typeof(Hero))!,
            _ => (Hero)JsonMapper.ToObjectFrom(new StringReader(json), JsonHostModel.Instance, typeof(Hero))!,
        };

        Assert.Equal(("Kael", 30, "blink"), (hero.Name, hero.Level, Assert.Single(hero.Skills)));
    }

    [Fact]
    public void The_writer_forms_write_what_the_string_form_returns()
    {
        Hero hero = new() { Name = "北风", Level = 3 };
        string expected = JsonMapper.ToJson(hero);

        StringWriter text = new();
        JsonMapper.ToJson(hero, text);
        MemoryStream bytes = new();
        using (Utf8JsonWriter writer = new(bytes))
        {
            writer.WriteStartArray();
            JsonMapper.ToJson(hero, writer);
            writer.WriteEndArray();
        }

        Assert.Equal(expected, text.ToString());
        Hero[] fromArray = JsonMapper.ToObject<Hero[]>(Encoding.UTF8.GetString(bytes.ToArray()));
        Assert.Equal("北风", Assert.Single(fromArray).Name);
    }

    [Fact]
    public void The_generic_conversions_are_listed_for_redirection()
    {
        Assert.Equal(
            [typeof(string), typeof(JsonReader), typeof(TextReader)],
            JsonMapper.GenericToObjectMethods.Select(m => m.GetParameters()[0].ParameterType));
        Assert.All(JsonMapper.GenericToObjectMethods, m => Assert.True(m.IsGenericMethodDefinition));
    }
}
