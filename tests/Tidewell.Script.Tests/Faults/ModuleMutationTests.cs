using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Tidewell.Tests.Faults;

namespace Tidewell.Script.Tests.Faults;

/// <summary>
/// The fast slice of the module mutation run (the long runs: `dotnet run -c Release --project bench/Tidewell.Bench -- faults`).
/// Every mutant of a corpus module is refused whole at load, or loads and then looks up, decodes and runs with only the
/// domain's own exception types.
/// </summary>
public class ModuleMutationTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Modules => new() { { "ControlFlow", true }, { "Exceptions", false }, { "Generics", true }, { "Classes", false }, { "Spans", true } };

    [Theory]
    [MemberData(nameof(Modules))]
    public void EveryMutantIsRefusedOrRunsWithoutAnInternalException(string group, bool release)
    {
        var module = ModuleCompiler.Compile(Differential.Source(group), release, group);
        var mutation = new ModuleMutation(module.Image, Differential.EntryType, TimeSpan.FromSeconds(2));
        var counts = new Dictionary<MutantOutcome, int>();
        var faults = new List<string>();
        int first = group.Sum(c => c) * 100 + (release ? 50_000 : 0);
        for (int seed = first; seed < first + 400; seed++)
        {
            var outcome = mutation.Judge(seed, out string fault);
            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
            if (outcome == MutantOutcome.Fault) faults.Add(fault);
        }
        output.WriteLine($"{group}: " + string.Join(", ", counts.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.True(faults.Count == 0, $"{faults.Count} mutant(s) of {group} let an internal exception out:\n" + string.Join("\n", faults.Take(20)));
    }

    /// <summary>The quick pass over bodies only filters: with it and without it, every mutant is judged alike, fault for fault.</summary>
    [Theory]
    [InlineData("ControlFlow", true)]
    [InlineData("Exceptions", false)]
    [InlineData("Spans", true)]
    public void TheQuickBodyPassRefusesWhatThePreciseOneRefuses(string group, bool release)
    {
        var module = ModuleCompiler.Compile(Differential.Source(group), release, group);
        var mutation = new ModuleMutation(module.Image, null, TimeSpan.FromSeconds(2));
        var differences = new List<string>();
        for (int seed = 1; seed <= 600; seed++)
        {
            var mutant = mutation.Mutate(seed);
            string quick = LoadOutcome(mutant, quick: true), precise = LoadOutcome(mutant, quick: false);
            if (quick != precise) differences.Add($"seed {seed}: with the quick pass \"{quick}\", without it \"{precise}\"");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(10)));
    }

    /// <summary>
    /// A module big enough to be checked on several threads names the same fault as on one, whatever the faults'
    /// places: mutants carry edits from two seeds, so that faults of different passes and rows compete.
    /// </summary>
    [Fact]
    public void ABigModuleIsJudgedAlikeOnOneThreadAndOnSeveral()
    {
        byte[] image = BigModule.Build(6000);
        var mutation = new ModuleMutation(image, null, TimeSpan.FromSeconds(2));
        Assert.Equal("loaded", LoadOutcome(image, lanes: true));
        var differences = new List<string>();
        int refused = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            var mutant = mutation.Mutate(seed);
            var other = mutation.Mutate(seed + 100_000);
            if (other.Length == image.Length)
                for (int i = 0; i < mutant.Length; i++)
                    if (other[i] != image[i]) mutant[i] = other[i];
            string several = LoadOutcome(mutant, lanes: true), one = LoadOutcome(mutant, lanes: false);
            if (several != one) differences.Add($"seed {seed}: on several threads \"{several}\", on one \"{one}\"");
            if (one != "loaded") refused++;
        }
        output.WriteLine($"{refused} of 150 refused");
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(10)));
    }

    private static string LoadOutcome(byte[] image, bool quick = true, bool lanes = true)
    {
        ModuleCheck.QuickBodyPass = quick;
        ModuleCheck.UseLanes = lanes;
        try
        {
            new ScriptDomain().LoadModule(new MemoryStream(image));
            return "loaded";
        }
        catch (ScriptLoadException e)
        {
            return e.Message;
        }
        finally
        {
            ModuleCheck.QuickBodyPass = true;
            ModuleCheck.UseLanes = true;
        }
    }

    [Fact]
    public void ARefusalNamesTheMethodAndTheOffset()
    {
        var module = ModuleCompiler.Compile(Differential.Source("ControlFlow"), true, "ControlFlow");
        using var pe = new PEReader(new MemoryStream(module.Image));
        var md = pe.GetMetadataReader();
        var loops = md.MethodDefinitions.Select(md.GetMethodDefinition).First(m => md.GetString(m.Name) == "Loops");
        var body = pe.GetMethodBody(loops.RelativeVirtualAddress);
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(new DirectoryEntry(loops.RelativeVirtualAddress, body.Size), out int at));
        var image = (byte[])module.Image.Clone();
        int header = body.Size - body.GetILBytes()!.Length;
        // The first instruction becomes ldarg.3 in a static method without parameters.
        image[at + header] = 0x05;
        var e = Assert.Throws<ScriptLoadException>(() => new ScriptDomain().LoadModule(new MemoryStream(image)));
        Assert.Contains("Corpus::Loops", e.Message);
        Assert.Contains("IL_0000", e.Message);
        Assert.Contains("argument 3", e.Message);
    }
}
