using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Tidewell.Bench -- --filter '*'`; add `--job short` for a quick check.
// `-- faults [modules|sample|inputs|kills|install] [--count N] [--first SEED]`: the long seeded fault runs.
if (args.Length > 0 && args[0] == "faults")
    return Tidewell.Bench.Faults.FaultRuns.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tidewell.Bench.Faults.FaultRuns).Assembly).Run(args);
return 0;
