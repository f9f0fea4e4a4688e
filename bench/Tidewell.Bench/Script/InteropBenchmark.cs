using BenchmarkDotNet.Attributes;
using Tidewell.Bench.Scripts;
using Tidewell.Script;

namespace Tidewell.Bench.Script;

/// <summary>
/// 1000 hot-fix calls of a host method with primitive arguments (Math.Max), natively, through the generated
/// binding (InteropBindings.cs, written by `tidewell script bindings System.Math --member Max`) and through
/// reflection. The binding row allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class InteropHostCallBenchmark
{
    private const int N = 1000;
    private ScriptDomain bound = null!, reflective = null!;
    private ScriptMethod boundCall = null!, reflectiveCall = null!;
    private readonly object?[] args = [N];

    [GlobalSetup]
    public void Setup()
    {
        (bound, boundCall) = InteropModule.Load(nameof(InteropCalls.HostCalls), d => InteropBindings.Register(d));
        (reflective, reflectiveCall) = InteropModule.Load(nameof(InteropCalls.HostCalls), null);
        InteropCalls.HostCalls(N);
        int expected = InteropCalls.Sink;
        foreach (var (d, m) in new[] { (bound, boundCall), (reflective, reflectiveCall) })
        {
            d.Invoke(m, null, args);
            InteropModule.Check(d, expected);
        }
    }

    [Benchmark(Baseline = true)]
    public void Native() => InteropCalls.HostCalls(N);

    [Benchmark]
    public object? GeneratedBinding() => bound.Invoke(boundCall, null, args);

    [Benchmark]
    public object? Reflection() => reflective.Invoke(reflectiveCall, null, args);
}

/// <summary>Host code invoking a hot-fix callback 1000 times (a registered function signature), against a native lambda.</summary>
[MemoryDiagnoser]
public class InteropCallbackBenchmark
{
    private readonly int[] data = Enumerable.Range(0, 1000).ToArray();
    private ScriptDomain domain = null!;
    private ScriptMethod call = null!;
    private object?[] args = null!;

    [GlobalSetup]
    public void Setup()
    {
        (domain, call) = InteropModule.Load(nameof(InteropCalls.Callback), d => d.DelegateManager.RegisterFunction<int, int>());
        args = [data];
        InteropCalls.Callback(data);
        int expected = InteropCalls.Sink;
        domain.Invoke(call, null, args);
        InteropModule.Check(domain, expected);
    }

    [Benchmark(Baseline = true)]
    public void Native() => InteropCalls.Callback(data);

    [Benchmark]
    public object? HotFixCallback() => domain.Invoke(call, null, args);
}

/// <summary>The benchmark scripts module loaded into a fresh, registration-checking domain.</summary>
internal static class InteropModule
{
    public static (ScriptDomain, ScriptMethod) Load(string method, Action<ScriptDomain>? register)
    {
        var path = typeof(InteropCalls).Assembly.Location;
        var domain = new ScriptDomain();
        register?.Invoke(domain);
        domain.LoadModule(new MemoryStream(File.ReadAllBytes(path)));
        return (domain, domain.GetType(typeof(InteropCalls).FullName!)!.GetMethod(method, 1)!);
    }

    /// <summary>The hot-fix statics live in the domain: ask the module for its last result.</summary>
    public static void Check(ScriptDomain domain, int expected)
    {
        var last = domain.GetType(typeof(InteropCalls).FullName!)!.GetMethod(nameof(InteropCalls.Last), 0)!;
        if (domain.Invoke(last, null) is not int actual || actual != expected)
            throw new InvalidOperationException($"interpreted {domain.Invoke(last, null)}, native {expected}");
    }
}
