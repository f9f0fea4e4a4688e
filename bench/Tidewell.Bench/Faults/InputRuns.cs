using System.Diagnostics;
using Tidewell.Shell.Tests.Faults;

namespace Tidewell.Bench.Faults;

/// <summary>
/// The long runs of the input probes (client record, patch record, bundle, override text, receiver message): every
/// kind for the same seeds, each failing seed printed with the command that replays it alone.
/// </summary>
public static class InputRuns
{
    public static int Run(int first, int count, string? onlyKind)
    {
        string? only = onlyKind?.Replace('-', ' ');
        if (only is not null && !InputProbes.Kinds.ContainsKey(only))
        {
            Console.Error.WriteLine($"no input kind \"{onlyKind}\"; the kinds: {string.Join(", ", InputProbes.Kinds.Keys.Select(Slug))}");
            return -1;
        }
        int failed = 0;
        foreach ((string kind, var probe) in InputProbes.Kinds)
        {
            if (only is not null && kind != only) continue;
            var clock = Stopwatch.StartNew();
            IReadOnlyList<MutantFault> faults = probe(first, count);
            foreach (MutantFault fault in faults)
                Console.WriteLine($"FAIL {OneLine(fault)}  (replay: faults inputs --kind {Slug(kind)} --first {fault.Seed} --count 1)");
            Console.WriteLine($"{kind}: {count} mutants in {clock.Elapsed.TotalSeconds:0.0} s: held {count - faults.Count}, failed {faults.Count}");
            failed += faults.Count;
        }
        return failed;
    }

    private static string Slug(string kind) => kind.Replace(' ', '-');

    private static string OneLine(MutantFault fault)
    {
        string? at = fault.Error.StackTrace?.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault();
        return (fault + (at is null ? "" : " " + at)).ReplaceLineEndings(" | ");
    }
}
