using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Tidewell.Bench -- --filter '*'`; add `--job short` for a quick check.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
