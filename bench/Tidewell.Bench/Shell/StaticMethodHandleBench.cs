using BenchmarkDotNet.Attributes;
using Tidewell.Shell;

namespace Tidewell.Bench.Shell;

/// <summary>A host static method run through its handle against the same call made directly; the handle must add no allocation.</summary>
[MemoryDiagnoser]
public class StaticMethodHandleBench
{
    private static int calls;
    private readonly object first = "a";
    private readonly object second = "b";
    private MonoStaticMethod handle = null!;

    public static void Target(object? a, object? b) => calls++;

    [GlobalSetup]
    public void Setup() => handle = new MonoStaticMethod(typeof(StaticMethodHandleBench), nameof(Target));

    [Benchmark(Baseline = true)]
    public void Direct() => Target(first, second);

    [Benchmark]
    public void ThroughHandle() => handle.Run(first, second);
}
