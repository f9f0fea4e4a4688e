/*
 * Command-line entry for the fault runs: Run reads the mode and options, sends the work to
 * RunModule or to one of the sibling runners, and turns the number of faults into an exit code.
 * Module modes judge one mutant per seed, so a seed printed with a failure can be run again by
 * itself. The path helpers find inputs from the repository root and not from the current
 * directory.
 */
using System.Diagnostics;
using Tidewell.Script.Tests;
using Tidewell.Tests.Faults;

namespace Tidewell.Bench.Faults;

/// <summary>
/// The long seeded fault runs (the test suite runs a fast slice of the same): mutated corpus modules, the sample
/// hot-fix module, mutated inputs of the shell and kills during an install. Prints the count of each outcome and
/// every failing seed, so that it can be replayed with --first.
/// </summary>
public static class FaultRuns
{
    /// <summary>
    /// Each name is both a value for --group and the file name, without extension, of a corpus
    /// source.
    /// </summary>
    private static readonly string[] Groups =
        ["Arithmetic", "Arrays", "Classes", "CollectionExpressions", "ControlFlow", "ElementLoops", "EvaluationOrder", "Exceptions", "Generics",
         "RepeatedHostCalls", "SpanMembers", "Spans", "Statics", "Strings", "Structs", "TypedCode"];

    public static int Run(string[] args)
    {
        // A first argument that is an option leaves the mode at its default, so "--count 50" alone
        // runs the modules.
        string what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "modules";
        int count = Option(args, "--count", 2000);
        int first = Option(args, "--first", 1);
        // A negative result means there was nothing valid to run. Inputs and kills read --count
        // again because their defaults, 20,000 and 100, differ from the 2000 above; install uses
        // the first seed to pick its cut.
        int faults = what switch
        {
            "modules" => Groups.Where(g => Text(args, "--group") is not { } only || only == g).Sum(g => RunModule(g, ModuleCompiler.Compile(File.ReadAllText(CorpusPath(g)), true, g).Image, "Corpus", first, count)),
            "install" => BigInstallRun.Run(Option(args, "--megabytes", 500), first),
            "inputs" => InputRuns.Run(first, Option(args, "--count", 20_000), Text(args, "--kind")),
            "kills" => KillRuns.Run(first, Option(args, "--count", 100)),
            "sample" => RunModule("sample module", File.ReadAllBytes(Path.Combine(RepoRoot(), "Assets/Tidewell/bundle/dll/hotfix.dll.bytes")), null, first, count),
            _ => -1,
        };
        // Reached for an unknown mode, and also for an unknown --kind, where InputRuns has already
        // listed the valid ones. Exit code 2 keeps bad usage apart from 1, which means faults were
        // found.
        if (faults < 0)
        {
            Console.Error.WriteLine("usage: faults [modules [--group NAME]|sample] [--count N] [--first SEED] | faults inputs [--kind KIND] [--count N] [--first SEED]"
                                    + " | faults kills [--count N] [--first SEED] | faults install [--megabytes N] [--first SEED]");
            return 2;
        }
        return faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Judges seeds first to first + count - 1, so first 5 and count 3 cover 5, 6 and 7. Returns
    /// only the Fault outcomes; the others are tallied for the summary line.
    /// </summary>
    private static int RunModule(string name, byte[] image, string? entryType, int first, int count)
    {
        var clock = Stopwatch.StartNew();
        var mutation = new ModuleMutation(image, entryType, TimeSpan.FromSeconds(2));
        var counts = new Dictionary<MutantOutcome, int>();
        int faults = 0;
        for (int seed = first; seed < first + count; seed++)
        {
            var outcome = mutation.Judge(seed, out string fault);
            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
            if (outcome == MutantOutcome.Fault)
            {
                faults++;
                Console.WriteLine("FAIL " + name + " " + fault);
            }
        }
        Console.WriteLine($"{name} ({image.Length} bytes): {count} mutants in {clock.Elapsed.TotalSeconds:0.0} s: "
                          + string.Join(", ", counts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key.ToString().ToLowerInvariant()} {kv.Value}")));
        return faults;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing or non-numeric value gives the fallback without a message, so "--count ten" runs
    /// the default number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Climbs from the program's own folder until it meets the solution file, so it works from any
    /// build output folder inside the repository.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidewell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Tidewell.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static string CorpusPath(string group) => Path.Combine(RepoRoot(), "tests/Tidewell.Script.Tests/Corpus", group + ".cs");
}
