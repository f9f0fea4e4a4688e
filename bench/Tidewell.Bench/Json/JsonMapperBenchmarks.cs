/*
 * Times reading and writing one JSON document with two serializers. Setup builds the roster and
 * turns it into text with the mapper; the read benchmarks then parse that text and the write
 * benchmarks serialize that roster. Reads and writes each have their own baseline, so a ratio
 * compares like with like.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tidewell.Json;

namespace Tidewell.Bench.Json;

/// <summary>
/// A roster of 500 heroes read and written by the mapper, each beside the standard System.Text.Json serializer
/// doing the same with fields included (the native baseline).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonMapperBenchmarks
{
    public enum Element { Fire, Water, Wind }

    public class Hero
    {
        public string Name = "";
        public int Level { get; set; }
        public Element Element;
        public float Speed;
        public List<string> Skills = new();
        public Dictionary<string, int> Stats = new();
    }

    public class Roster
    {
        public string Title = "";
        public List<Hero> Heroes = new();
    }

    private static readonly JsonSerializerOptions Standard = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private Roster roster = null!;
    private string json = null!;

    [GlobalSetup]
    public void Setup()
    {
        roster = new Roster { Title = "远征队" };
        // Values follow from the index: hero 61 gets Level 1, Element Water, Speed 15.25, atk 61
        // and def 122.
        for (int i = 0; i < 500; i++)
        {
            roster.Heroes.Add(new Hero
            {
                Name = "英雄" + i,
                Level = i % 60,
                Element = (Element)(i % 3),
                Speed = i * 0.25f,
                Skills = { "slash", "guard" },
                Stats = { ["atk"] = i, ["def"] = 2 * i },
            });
        }
        json = JsonMapper.ToJson(roster);
        if (JsonSerializer.Deserialize<Roster>(json, Standard)!.Heroes.Count != 500 || JsonMapper.ToObject<Roster>(json).Heroes.Count != 500)
            throw new InvalidOperationException("The two readers disagree on the document.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public Roster StandardRead() => JsonSerializer.Deserialize<Roster>(json, Standard)!;

    [Benchmark, BenchmarkCategory("Read")]
    public Roster MapperRead() => JsonMapper.ToObject<Roster>(json);

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string StandardWrite() => JsonSerializer.Serialize(roster, Standard);

    [Benchmark, BenchmarkCategory("Write")]
    public string MapperWrite() => JsonMapper.ToJson(roster);
}
