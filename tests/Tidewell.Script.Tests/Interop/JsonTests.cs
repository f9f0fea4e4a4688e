/*
 * Checks that JsonMapper can fill and write objects whose types exist only in a hot-fix module.
 * Load registers the JSON redirections on a new domain before the module is loaded, and each test
 * then calls a static method of the script class Entry, which calls the mapper from interpreted
 * code. The results come back as strings or counts, so the assertions need no host view of the
 * hot-fix types.
 */
using Tidewell.Json;

namespace Tidewell.Script.Tests.Interop;

/// <summary>The JSON mapper's set-up: hot-fix objects read from a string, a JSON reader and a text reader, and written back.</summary>
public sealed class JsonTests
{
    private const string Source = """
        using System.Collections.Generic;
        using System.IO;
        using Tidewell.Json;

        public enum Rank { Low, High }
        public class Item { public string Name; public int Count; }
        public class Unit { public string Name; }
        public class Hero : Unit
        {
            public int Level { get; set; }
            public Rank Rank;
            public Item Main;
            public List<Item> Bag;
            public Item[] Spare;
            public float Speed;
            public int Secret { get; private set; } = 7;
        }

        public static class Entry
        {
            public static string Read(string json, int source)
            {
                Hero h = source == 0 ? JsonMapper.ToObject<Hero>(json)
                    : source == 1 ? JsonMapper.ToObject<Hero>(new JsonReader(json))
                    : JsonMapper.ToObject<Hero>(new StringReader(json));
                return h.Name + " " + h.Level + " " + h.Rank + " " + h.Main.Name + " " + h.Bag.Count + " " + h.Bag[1].Count
                    + " " + h.Spare[0].Name + " " + h.Speed + " " + h.Secret;
            }

            public static string RoundTrip(string json) => JsonMapper.ToJson(JsonMapper.ToObject<Hero>(json));

            public static int HostList(string json) => JsonMapper.ToObject<List<int>>(json).Count;

            public static string Items(string json)
            {
                var items = JsonMapper.ToObject<Item[]>(json);
                return items.Length + ":" + items[1].Name + items[1].Count;
            }
        }
        """;

    /// <summary>
    /// Holds the edge cases of name matching: "level" is lower case but fills Level, Rank is given
    /// by name, "Unknown" has no member and is skipped, and Secret is absent, so it keeps its
    /// initial 7.
    /// </summary>
    private const string Json = """
        {"Name":"al","level":3,"Rank":"High","Main":{"Name":"sword","Count":1},
         "Bag":[{"Name":"a","Count":2},{"Name":"b","Count":5}],"Spare":[{"Name":"shield"}],"Speed":1.5,"Unknown":true}
        """;

    private static ScriptDomain Load() => InteropModules.Load(Source, register: d => HotFixJson.RegisterRedirections(d));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void HotFixObjectsAreFilledByNameFromEachSource(int source)
        => Assert.Equal("al 3 High sword 2 5 shield 1.5 7", Load().Run("Entry", "Read", Json, source));

    [Fact]
    public void HotFixObjectsAreWrittenByTheirFieldsAndProperties()
        => Assert.Equal("""{"Name":"al","Rank":1,"Main":{"Name":"sword","Count":1},"Bag":[{"Name":"a","Count":2},{"Name":"b","Count":5}],"Spare":[{"Name":"shield","Count":0}],"Speed":1.5,"Level":3,"Secret":7}""",
            Load().Run("Entry", "RoundTrip", Json));

    [Fact]
    public void HostTypesAndBadJsonBehaveAsInHostCode()
    {
        var d = Load();
        Assert.Equal(3, d.Run("Entry", "HostList", "[1,2,3]"));
        Assert.Equal("2:b4", d.Run("Entry", "Items", """[{"Name":"a"},{"Name":"b","Count":4}]"""));
        // A string cannot fill the int property Level. The mapper's own exception must survive as
        // the inner exception of the ScriptException that leaves the domain.
        var e = Assert.Throws<ScriptException>(() => d.Run("Entry", "Read", """{"Level":"x"}""", 0));
        Assert.IsType<JsonMapperException>(e.InnerException);
    }
}
