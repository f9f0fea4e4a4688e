/*
 * Pins down how JsonMapper fails: each test provokes a JsonMapperException and checks its Path,
 * Reason or inner exception. Reading failures come from malformed text, mismatched kinds,
 * out-of-range values and types that cannot be built. Writing failures come from cycles, deep
 * nesting, throwing getters and unsupported values. The model types come from the shared fixtures,
 * chiefly Roster, Node and Guarded.
 */
using Tidewell.Json;

namespace Tidewell.Json.Tests;

public class ErrorTests
{
    /// <summary>
    /// Columns count from 1, in characters rather than UTF-8 bytes: in the line with two Chinese
    /// characters the stray bracket is the 15th character but the 19th byte. For the trailing comma
    /// after "a", column 24 is the closing brace that follows it. The lone surrogate is reported at
    /// column 10, the opening quote of its string, not at the escape. Syntax errors carry the path
    /// of the last member or item reached, and a name that is no identifier is written in brackets
    /// and quotes.
    /// </summary>
    [Theory]
    [InlineData("""{"Heroes":[{},{},{"Level":"high"}]}""", "$.Heroes[2].Level", "expected a number for Int32, found a string")]
    [InlineData("""{"Heroes":[{},{"Home":{"X":3000000000}}]}""", "$.Heroes[1].Home.X", "3000000000 is out of range for Int32")]
    [InlineData("""{"Heroes":[{"Level":1.5}]}""", "$.Heroes[0].Level", "1.5 is no whole number")]
    [InlineData("""{"Heroes":[{"Level":null}]}""", "$.Heroes[0].Level", "null cannot be assigned to Int32, a value type")]
    [InlineData("""{"Heroes":[{"Element":"Earth"}]}""", "$.Heroes[0].Element", "\"Earth\" names no member of Element")]
    [InlineData("""{"Heroes":[{"Skills":{"a":1}}]}""", "$.Heroes[0].Skills", "expected an array for List<String>, found an object")]
    [InlineData("""{"Heroes":{}}""", "$.Heroes", "expected an array for List<Hero>, found an object")]
    [InlineData("""{"Heroes":[5]}""", "$.Heroes[0]", "expected an object for Hero, found a number")]
    [InlineData("""{"Stats":{"max hp":1e400}}""", "$.Stats['max hp']", "out of range for Int32")]
    [InlineData("""{"NamesById":{"three":"3"}}""", "$.NamesById.three", "\"three\" is no whole number for Int32")]
    [InlineData("""{"Created":"yesterday"}""", "$.Created", "no ISO 8601 date")]
    [InlineData("""{"Gold":true}""", "$.Gold", "expected a number for Int64, found a boolean")]
    [InlineData("""{"Heroes":[{"Name":"a",}]}""", "$.Heroes[0].Name", "malformed JSON at line 1, column 24")]
    [InlineData("{\"Title\":\"x\",\n  \"Gold\": 12 13}", "$.Gold", "malformed JSON at line 2, column 14")]
    [InlineData("""{"Title":"open""", "$.Title", "malformed JSON")]
    [InlineData("{\"Title\":\"中文\" ]", "$.Title", "malformed JSON at line 1, column 15")]
    [InlineData("""{"Title":"a\ud800"}""", "$.Title", "malformed JSON at line 1, column 10")]
    [InlineData("", "$", "malformed JSON")]
    [InlineData("{} []", "$", "malformed JSON")]
    public void Bad_json_names_the_path_and_the_reason(string json, string path, string reason)
    {
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<Roster>(json));

        Assert.Equal(path, error.Path);
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"JSON error at {path}: ", error.Message);
    }

    /// <summary>
    /// Most rows go just past a limit, such as 256 for byte or 4294967296 for uint. Parsing 1e309
    /// as a double yields infinity in .NET instead of failing, so overflow has to be detected
    /// explicitly. Tiny is checked against its byte storage, not against its member names.
    /// </summary>
    [Theory]
    [InlineData(typeof(byte), "256")]
    [InlineData(typeof(byte), "-1")]
    [InlineData(typeof(sbyte), "128")]
    [InlineData(typeof(ushort), "-1")]
    [InlineData(typeof(uint), "4294967296")]
    [InlineData(typeof(ulong), "-1")]
    [InlineData(typeof(ulong), "18446744073709551616")]
    [InlineData(typeof(long), "99999999999999999999999999999999999999999")]
    [InlineData(typeof(float), "1e39")]
    [InlineData(typeof(double), "1e309")]
    [InlineData(typeof(decimal), "1e29")]
    [InlineData(typeof(Tiny), "300")]
    [InlineData(typeof(char), "\"ab\"")]
    [InlineData(typeof(int), "null")]
    [InlineData(typeof(Point), "null")]
    public void Values_outside_their_type_are_refused(Type type, string json)
    {
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject(json, type));

        Assert.Equal("$", error.Path);
    }

    /// <summary>
    /// The Guarded row differs from the rest: the type can be built, but its setter throws, and the
    /// setter's own message must surface in Reason.
    /// </summary>
    [Theory]
    [InlineData(typeof(NoDefaultConstructor), "{}", "no parameterless constructor")]
    [InlineData(typeof(IComparable), "{}", "it is abstract or an interface")]
    [InlineData(typeof(Dictionary<double, int>), "{}", "keys of type Double have no JSON form")]
    [InlineData(typeof(HashSet<int>), "[]", "cannot be built from one")]
    [InlineData(typeof(Action), "{}", "has no JSON form")]
    [InlineData(typeof(Guarded), """{"Hp":-3}""", "hp cannot be negative")]
    public void Types_that_cannot_be_built_say_why(Type type, string json, string reason)
    {
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject(json, type));

        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void Cycles_are_refused_not_followed()
    {
        Node first = new() { Name = "a" };
        Node second = new() { Name = "b", Next = first };
        // The leaf takes index 0, so the path must show the real position of the second child. The
        // walk goes from first to Children[1] and on to its Next, which is first again, and the
        // error names that closing link.
        first.Children.Add(new Node { Name = "leaf" });
        first.Children.Add(second);

        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(first));

        Assert.Equal("$.Children[1].Next", error.Path);
        Assert.Contains("cycle", error.Reason);
        // The same object twice, side by side, is no cycle.
        Node shared = new() { Name = "s" };
        Node twice = new() { Children = { shared, shared } };
        Assert.Equal(2, JsonMapper.ToObject<Node>(JsonMapper.ToJson(twice)).Children.Count);
    }

    [Fact]
    public void Nesting_is_limited_both_ways()
    {
        Node deep = new();
        Node tip = deep;
        // Each round links a new node to the old tip and then moves the tip onto it, giving a
        // chain of 201 nodes.
        for (int i = 0; i < 200; i++)
            tip = tip.Next = new Node();
        string tooDeep = string.Concat(Enumerable.Repeat("{\"Next\":", 200)) + "null" + new string('}', 200);
        // Exactly MaxDepth nested objects must still be read, so the limit is inclusive and the
        // innermost null adds no level.
        string deepest = string.Concat(Enumerable.Repeat("{\"Next\":", JsonMapper.MaxDepth)) + "null" + new string('}', JsonMapper.MaxDepth);

        Assert.Contains("deeper than 64", Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(deep)).Reason);
        Assert.Contains("depth", Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<Node>(tooDeep)).Reason);
        Assert.NotNull(JsonMapper.ToObject<Node>(deepest));
    }

    [Fact]
    public void A_failing_getter_is_reported_with_its_path()
    {
        Guarded guarded = new();
        guarded.Break();

        // The healthy element at index 0 shows that the path points at the failing one. IsType
        // matches exactly, so the inner exception must be the getter's own, with no reflection
        // wrapper around it.
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(new List<Guarded> { new(), guarded }));

        Assert.Equal("$[1].Hp", error.Path);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void Unsupported_members_fail_when_written()
    {
        // Extra is declared as object, so the value's runtime type decides whether it can be
        // written. A Roster that leaves it null does not hit this error.
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(new Roster { Extra = typeof(int) }));

        Assert.Equal("$.Extra", error.Path);
    }
}
