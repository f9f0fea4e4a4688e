using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.Bench.Behaviours;

/// <summary>
/// The per-frame forwarders as the engine calls them (a virtual hook reading one delegate field) against calling
/// the same delegate directly. The ratio is the forwarding cost; every row must allocate nothing.
/// Each operation is a batch of calls, so a single call's few nanoseconds stand clear of the harness.
/// </summary>
[MemoryDiagnoser]
public class ForwarderBenchmarks
{
    private const int Calls = 1000;
    private static int work;
    private readonly Action callback = static () => work++;
    private MonoComponent filled = null!;
    private MonoComponent empty = null!;
    private MouseEvent mouse = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        filled = new SceneObject("filled").AddComponent<MonoComponent>();
        filled.OnUpdate = callback;
        filled.OnFixedUpdate = callback;
        empty = new SceneObject("empty").AddComponent<MonoComponent>();
        mouse = new SceneObject("mouse").AddComponent<MouseEvent>();
        mouse.OnMouseOverAct = callback;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void PlainDelegate()
    {
        for (int i = 0; i < Calls; i++) callback();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void UpdateForwarder()
    {
        for (int i = 0; i < Calls; i++) filled.Update();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FixedUpdateForwarder()
    {
        for (int i = 0; i < Calls; i++) filled.FixedUpdate();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EmptyFieldForwarder()
    {
        for (int i = 0; i < Calls; i++) empty.Update();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PointerOverForwarder()
    {
        for (int i = 0; i < Calls; i++) mouse.OnPointerOver();
    }
}
