using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Tidewell.Script;
using Tidewell.Shell;

namespace Tidewell.Bench.Shell;

/// <summary>The body that the hot-fix handle runs, interpreted; natively it is the baseline.</summary>
public static class HandleTargets
{
    public static int Calls;

    // Kept a real call, so that the baseline measures one and not an inlined increment.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Two(object? a, object? b) => Calls++;
}

/// <summary>
/// A hot-fix static method run through its handle against the same method called natively. The handle itself must
/// add no allocation and no lookup per run: what is left is the interpreter's cost of the call.
/// </summary>
[MemoryDiagnoser]
public class ScriptStaticMethodHandleBench
{
    private readonly object first = "a";
    private readonly object second = "b";
    private ILStaticMethod handle = null!;

    [GlobalSetup]
    public void Setup()
    {
        // This assembly stands in for the hot-fix module: the domain runs its copy of HandleTargets.
        var domain = new ScriptDomain(0);
        domain.LoadModule(new MemoryStream(File.ReadAllBytes(typeof(HandleTargets).Assembly.Location)));
        handle = new ILStaticMethod(domain, typeof(HandleTargets).FullName!, nameof(HandleTargets.Two), 2);
        handle.Run(first, second);
    }

    [Benchmark(Baseline = true)]
    public void Native() => HandleTargets.Two(first, second);

    [Benchmark]
    public void ThroughHandle() => handle.Run(first, second);
}
