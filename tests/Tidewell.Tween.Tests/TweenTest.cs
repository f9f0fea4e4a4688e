using Tidewell.Engine;

namespace Tidewell.Tween.Tests;

/// <summary>A clean engine per test (which also drops every tween), a headless host and a readable log.</summary>
public abstract class TweenTest : IDisposable
{
    protected const float Precision = 1e-4f;

    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Log = new();

    /// <summary>What the callbacks of one test recorded, in order.</summary>
    protected readonly List<string> Trace = new();

    protected TweenTest()
    {
        EngineLoop.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        EngineLog.AddSink(Log);
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineLoop.Reset();
    }

    /// <summary>Runs frames of a quarter second: exact in binary, so loop boundaries land where the test says.</summary>
    protected void Frames(int count, float deltaTime = 0.25f) => Host.StepFrames(count, deltaTime);

    protected TweenCallback Record(string entry) => () => Trace.Add(entry);

    /// <summary>A float the test can watch, animated linearly unless the test says otherwise.</summary>
    protected sealed class Box
    {
        public float value;

        public Tweener To(float end, float duration) =>
            Tweener.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);
    }
}
