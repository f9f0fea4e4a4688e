using Tidewell.Json;

namespace Tidewell.Json.Tests;

/// <summary>The mapper builds and writes objects of a world it knows only through a model.</summary>
public class TypeModelTests
{
    private static readonly FakeEnum Rank = new("Rank", ("Bronze", 1), ("Gold", 3));
    private static readonly FakeType Weapon = new("Weapon", ("name", typeof(string)), ("damage", typeof(float)));
    private static readonly FakeType Member = new("Member", ("name", typeof(string)), ("level", typeof(int)), ("rank", Rank), ("weapon", Weapon), ("tags", typeof(List<string>)));
    private static readonly FakeType Party = new("Party", ("title", typeof(string)), ("members", new FakeListOf(Member)), ("scores", typeof(Dictionary<string, int>)));

    private const string PartyJson = """
        {"title":"远征队","members":[
          {"name":"Aya","level":12,"rank":"gold","weapon":{"name":"Bow","damage":3.5},"tags":["ranged"]},
          {"name":"Bo","LEVEL":3,"rank":1,"weapon":null,"mood":"unknown members are skipped"}
        ],"scores":{"wins":4}}
        """;

    private readonly FakeScriptModel model = new();

    public enum Source { Text, JsonReader, TextReader }

    [Theory]
    [InlineData(Source.Text)]
    [InlineData(Source.JsonReader)]
    [InlineData(Source.TextReader)]
    public void Objects_of_the_model_are_built_from_each_source(Source source)
    {
        object input = source switch
        {
            Source.Text => PartyJson,
            Source.JsonReader => new JsonReader(PartyJson),
            _ => new StringReader(PartyJson),
        };

        FakeInstance party = Assert.IsType<FakeInstance>(JsonMapper.ToObjectFrom(input, model, Party));

        Assert.Same(Party, party.Type);
        Assert.Equal("远征队", party.Fields["title"]);
        Assert.Equal(new Dictionary<string, int> { ["wins"] = 4 }, party.Fields["scores"]);
        List<object?> members = Assert.IsType<List<object?>>(party.Fields["members"]);
        FakeInstance aya = Assert.IsType<FakeInstance>(members[0]);
        Assert.Equal(("Aya", 12, 3), (aya.Fields["name"], aya.Fields["level"], aya.Fields["rank"]));
        Assert.Equal(["ranged"], Assert.IsType<List<string>>(aya.Fields["tags"]));
        FakeInstance bow = Assert.IsType<FakeInstance>(aya.Fields["weapon"]);
        Assert.Equal(3.5f, bow.Fields["damage"]);
        FakeInstance bo = Assert.IsType<FakeInstance>(members[1]);
        Assert.Equal((3, 1), (bo.Fields["level"], bo.Fields["rank"]));
        Assert.Null(bo.Fields["weapon"]);
        Assert.False(bo.Fields.ContainsKey("tags"));
        Assert.False(bo.Fields.ContainsKey("mood"));
    }

    [Theory]
    [InlineData("""{"members":[{},{"weapon":{"damage":"high"}}]}""", "$.members[1].weapon.damage", "expected a number for Single")]
    [InlineData("""{"members":[{"rank":"Silver"}]}""", "$.members[0].rank", "\"Silver\" names no member of Rank")]
    [InlineData("""{"members":[{"level":null}]}""", "$.members[0].level", "null cannot be assigned to Int32")]
    [InlineData("""{"members":{"name":"x"}}""", "$.members", "expected an array for List<Member>")]
    public void Errors_inside_model_types_name_the_path(string json, string path, string reason)
    {
        JsonMapperException error = Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject(json, model, Party));

        Assert.Equal(path, error.Path);
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void Objects_of_the_model_are_written_field_by_field_and_read_back()
    {
        FakeInstance party = (FakeInstance)JsonMapper.ToObject(PartyJson, model, Party)!;

        string json = JsonMapper.ToJson(party, model);
        FakeInstance again = (FakeInstance)JsonMapper.ToObject(json, model, Party)!;

        Assert.StartsWith("""{"title":"远征队","members":[{"name":"Aya","level":12,"rank":3,"weapon":{"name":"Bow","damage":3.5},"tags":["ranged"]},""", json);
        Assert.Equal(json, JsonMapper.ToJson(again, model));
        // Host containers of model objects are written through the same model.
        Assert.Equal("""[{"name":"Bow","damage":3.5},null]""", JsonMapper.ToJson(new List<object?> { ((FakeInstance)((List<object?>)party.Fields["members"]!)[0]!).Fields["weapon"], null }, model));
    }
}
