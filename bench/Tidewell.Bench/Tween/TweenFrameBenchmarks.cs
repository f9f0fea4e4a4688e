using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Tween;

namespace Tidewell.Bench.Tween;

/// <summary>
/// One manager frame over 1,000 running float tweens (endless yoyo loops, eased), against a plain loop that
/// computes the same linear blend and calls 1,000 setters. The ratio is the per-tween cost of the library's
/// bookkeeping and easing; the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    public const int Tweens = 1_000;
    private const float Frame = 1f / 60f;

    private readonly float[] values = new float[Tweens];
    private TweenSetter<float>[] setters = [];
    private float time;

    [Params(Ease.Linear, Ease.InOutSine)]
    public Ease Curve { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        setters = new TweenSetter<float>[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            int slot = i;
            setters[i] = v => values[slot] = v;
            Tweener.To(() => values[slot], setters[i], 1f, 0.5f + slot * 0.001f).SetEase(Curve).SetLoops(-1, LoopType.Yoyo);
        }
        TweenManager.Update(Frame, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public void PlainSetterLoop()
    {
        time += Frame;
        float t = time - MathF.Floor(time);
        TweenSetter<float>[] all = setters;
        for (int i = 0; i < all.Length; i++) all[i](0f + (1f - 0f) * t);
    }

    [Benchmark]
    public void TweenManagerFrame() => TweenManager.Update(Frame, Frame);
}
