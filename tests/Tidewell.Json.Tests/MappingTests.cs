/*
 * Covers what JsonMapper produces when reading and writing succeed. Most tests map a short JSON
 * text onto a fixture type and compare its members; others write a value and compare the text or
 * read it back. Together they fix the rules for matching names, keeping defaults, converting
 * numbers, enums and dates, choosing types for untyped members, and building collections and
 * structs. Numbers serves as the target for single values, one member at a time.
 */
using Tidewell.Json;

namespace Tidewell.Json.Tests;

public class MappingTests
{
    [Fact]
    public void Unknown_members_are_skipped_and_missing_ones_keep_their_defaults()
    {
        // Mana holds nested arrays and objects, so skipping an unknown member must pass over its
        // whole value for Skills and Level to be read properly.
        const string json = """
            {"Name":"Zed","Mana":{"max":[1,{"deep":true}],"regen":null},"Skills":["a"],"Unused":"x","Level":5}
            """;

        Hero hero = JsonMapper.ToObject<Hero>(json);

        Assert.Equal(("Zed", 5, "a"), (hero.Name, hero.Level, Assert.Single(hero.Skills)));
        // Fire is 1, so this is the value 0: the default of a member the JSON does not mention.
        Assert.Equal(Element.Fire - 1, hero.Element);
        Roster roster = JsonMapper.ToObject<Roster>("{}");
        Assert.Equal("untitled", roster.Title);
        Assert.Empty(roster.Heroes);
    }

    [Fact]
    public void Names_match_exactly_first_then_ignoring_case()
    {
        // Both spellings are present, so each exact name must reach its own field. POWER has no
        // exact match and falls back to Power.
        Spelled exact = JsonMapper.ToObject<Spelled>("""{"level":1,"Level":2,"POWER":3}""");

        Assert.Equal((1, 2, 3), (exact.level, exact.Level, exact.Power));
        // With only the loosely spelled name, the first declared member of that spelling takes it.
        Assert.Equal(9, JsonMapper.ToObject<Spelled>("""{"LEVEL":9}""").level);
    }

    /// <summary>
    /// Whole numbers are judged by value, not by spelling: 1e3 gives 1000 and -7.0 gives -7. An
    /// enum accepts a name in any case or a number, and 42 is kept although no member has it.
    /// </summary>
    [Theory]
    [InlineData("SByte", "-128", (sbyte)-128)]
    [InlineData("Byte", "255", (byte)255)]
    [InlineData("Short", "-32768", (short)-32768)]
    [InlineData("UShort", "65535", (ushort)65535)]
    [InlineData("Int", "2147483647", 2147483647)]
    [InlineData("Int", "1e3", 1000)]
    [InlineData("Int", "-7.0", -7)]
    [InlineData("UInt", "4294967295", 4294967295u)]
    [InlineData("Long", "-9223372036854775808", long.MinValue)]
    [InlineData("ULong", "18446744073709551615", ulong.MaxValue)]
    [InlineData("Float", "3.25", 3.25f)]
    [InlineData("Float", "\"Infinity\"", float.PositiveInfinity)]
    [InlineData("Double", "-1.5e-300", -1.5e-300)]
    [InlineData("Double", "12", 12.0)]
    [InlineData("Bool", "true", true)]
    [InlineData("Char", "\"字\"", '字')]
    [InlineData("Element", "\"Water\"", Element.Water)]
    [InlineData("Element", "\"wind\"", Element.Wind)]
    [InlineData("Element", "3", Element.Wind)]
    [InlineData("Element", "42", (Element)42)]
    [InlineData("Tiny", "\"One\"", Tiny.One)]
    [InlineData("MaybeInt", "null", null)]
    [InlineData("MaybeInt", "8", 8)]
    [InlineData("Text", "\"\\u4e2d\\t\"", "中\t")]
    [InlineData("Text", "null", null)]
    public void Single_values_land_in_their_member_type(string member, string json, object? expected)
    {
        Numbers numbers = JsonMapper.ToObject<Numbers>($"{{\"{member}\":{json}}}");

        // The lookup finds public fields by exact name, so a row naming a property or a misspelt
        // member would fail here with a null reference.
        object? actual = typeof(Numbers).GetField(member)!.GetValue(numbers);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("\"2024-05-01T10:30:00Z\"", "2024-05-01T10:30:00.0000000Z")]
    [InlineData("\"2024-05-01T10:30:00.5+02:00\"", "2024-05-01T08:30:00.5000000Z")]
    [InlineData("\"2024-05-01\"", "2024-05-01T00:00:00.0000000")]
    public void Dates_read_as_iso_8601(string json, string expectedRoundTrip)
    {
        Numbers numbers = JsonMapper.ToObject<Numbers>($"{{\"When\":{json}}}");

        // A local time is converted to UTC, so the result does not depend on the machine's time
        // zone: 10:30:00.5 at +02:00 becomes 08:30:00.5Z. A bare date has no zone and keeps its
        // unspecified kind, hence no Z in the expected text.
        DateTime when = numbers.When.Kind == DateTimeKind.Local ? numbers.When.ToUniversalTime() : numbers.When;
        Assert.Equal(expectedRoundTrip, when.ToString("O"));
    }

    [Fact]
    public void Offsets_spans_and_ids_travel_as_text()
    {
        Numbers original = new()
        {
            Moment = new DateTimeOffset(2024, 5, 1, 10, 0, 0, TimeSpan.FromHours(8)),
            Span = new TimeSpan(1, 2, 3, 4, 5),
            Id = Guid.Parse("6f9619ff-8b86-d011-b42d-00c04fc964ff"),
        };

        string json = JsonMapper.ToJson(original);
        Numbers copy = JsonMapper.ToObject<Numbers>(json);

        Assert.Contains("\"Moment\":\"2024-05-01T10:00:00+08:00\",\"Span\":\"1.02:03:04.0050000\",\"Id\":\"6f9619ff-8b86-d011-b42d-00c04fc964ff\"", json);
        // DateTimeOffset equality compares just the instant, so the offset is checked separately;
        // 02:00 at +00:00 would otherwise pass for 10:00 at +08:00.
        Assert.Equal((original.Moment, original.Moment.Offset, original.Span, original.Id), (copy.Moment, copy.Moment.Offset, copy.Span, copy.Id));
        Assert.Equal(original.Id, JsonMapper.ToObject<Dictionary<Guid, int>>(JsonMapper.ToJson(new Dictionary<Guid, int> { [original.Id] = 1 })).Keys.Single());
    }

    [Fact]
    public void Decimals_keep_every_digit()
    {
        // This 29-digit value exceeds what a double can hold exactly, so the digits must be parsed
        // straight into a decimal.
        Numbers numbers = JsonMapper.ToObject<Numbers>("""{"Decimal":79228162514264337593543950335}""");

        Assert.Equal(decimal.MaxValue, numbers.Decimal);
        Assert.Equal("0.1000000000000000000000000001", JsonMapper.ToJson(0.1000000000000000000000000001m));
    }

    [Fact]
    public void Untyped_members_take_plain_dictionaries_lists_and_numbers()
    {
        Roster roster = JsonMapper.ToObject<Roster>("""{"Extra":{"n":1,"big":5000000000,"f":0.5,"list":[true,null,"s"]}}""");

        Dictionary<string, object?> extra = Assert.IsType<Dictionary<string, object?>>(roster.Extra);
        // An untyped number takes the narrowest fitting form: int for 1, long for 5000000000,
        // double for 0.5. Callers that unbox must expect each of these.
        Assert.Equal(1, extra["n"]);
        Assert.Equal(5000000000L, extra["big"]);
        Assert.Equal(0.5, extra["f"]);
        Assert.Equal([true, null, "s"], Assert.IsType<List<object?>>(extra["list"]));
    }

    [Fact]
    public void Collection_interfaces_and_top_level_collections_are_built()
    {
        IReadOnlyList<int> list = JsonMapper.ToObject<IReadOnlyList<int>>("[1,2,3]");
        // Enum keys may be names or numbers in text form, so "2" becomes Water.
        IDictionary<Element, bool> byElement = JsonMapper.ToObject<IDictionary<Element, bool>>("""{"Fire":true,"2":false}""");
        Dictionary<long, int[]> nested = JsonMapper.ToObject<Dictionary<long, int[]>>("""{"-5":[1],"6":[]}""");

        Assert.Equal([1, 2, 3], list);
        Assert.Equal(new Dictionary<Element, bool> { [Element.Fire] = true, [Element.Water] = false }, byElement);
        Assert.Equal([1], nested[-5]);
        Assert.Empty(nested[6]);
        Assert.Null(JsonMapper.ToObject<List<int>>("null"));
        Assert.Equal("[1,2,3]", JsonMapper.ToJson(list));
        // As both key and value, 18446744073709551615 must be handled as unsigned on the way out
        // and back; a signed long would turn it into -1.
        string hugeKeys = JsonMapper.ToJson(new Dictionary<Huge, Huge> { [Huge.Max] = Huge.Max });
        Assert.Equal("""{"18446744073709551615":18446744073709551615}""", hugeKeys);
        Assert.Equal(Huge.Max, JsonMapper.ToObject<Dictionary<Huge, Huge>>(hugeKeys)[Huge.Max]);
    }

    [Fact]
    public void Structs_are_filled_in_place()
    {
        Point point = JsonMapper.ToObject<Point>("""{"X":5,"Y":6}""");
        // A nullable struct is filled like the plain one, and only the JSON null gives an empty
        // result.
        Point? maybe = JsonMapper.ToObject<Point?>("""{"Y":2}""");

        Assert.Equal((5, 6), (point.X, point.Y));
        Assert.Equal("""{"X":5,"Y":6}""", JsonMapper.ToJson(point));
        Assert.Equal(2, maybe!.Value.Y);
        Assert.Null(JsonMapper.ToObject<Point?>("null"));
    }

    [Fact]
    public void Writing_covers_readable_data_members_only()
    {
        // The delegate member is left out of the output, while the getter-only property is written
        // as 4 * 2.
        string json = JsonMapper.ToJson(new WithCallback { Value = 4, Changed = () => { } });

        Assert.Equal("""{"Value":4,"ReadOnly":8}""", json);
        // ReadOnly has no setter, so its incoming 1 is ignored without an error, and a null for
        // the delegate is tolerated as well.
        Assert.Equal(7, JsonMapper.ToObject<WithCallback>("""{"Value":7,"ReadOnly":1,"Changed":null}""").Value);
        Assert.Equal("null", JsonMapper.ToJson(null));
        Assert.Equal("{}", JsonMapper.ToJson(new object()));
    }
}
