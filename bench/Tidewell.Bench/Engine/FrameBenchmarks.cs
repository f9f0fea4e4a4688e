using System.Collections;
using BenchmarkDotNet.Attributes;
using Tidewell.Engine;

namespace Tidewell.Bench.Engine;

/// <summary>
/// One frame over 10,000 behaviours whose Update does trivial work, against a plain loop over 10,000 delegates
/// doing the same work. The ratio is the per-component cost of the frame loop; the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Components = 10_000;

    private Action[] delegates = [];
    private static int work;

    private sealed class Ticker : BehaviourComponent
    {
        public override void Update() => work++;
    }

    private sealed class RoutineTicker : BehaviourComponent
    {
        public override void Update() => work++;
        public override void Start() => StartRoutine(Tick());

        private static IEnumerator Tick()
        {
            while (true)
            {
                work++;
                yield return null;
            }
        }
    }

    [Params(false, true)]
    public bool WithRoutines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("ticker");
            if (WithRoutines) o.AddComponent<RoutineTicker>();
            else o.AddComponent<Ticker>();
        }
        // The baseline does the same work per component: one call, plus a second for the routine step.
        int callsPerComponent = WithRoutines ? 2 : 1;
        delegates = new Action[Components * callsPerComponent];
        for (int i = 0; i < delegates.Length; i++) delegates[i] = static () => work++;
        EngineLoop.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        Action[] all = delegates;
        for (int i = 0; i < all.Length; i++) all[i]();
    }

    [Benchmark]
    public void EngineFrame() => EngineLoop.Step(0.016f);
}
