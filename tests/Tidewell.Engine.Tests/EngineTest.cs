namespace Tidewell.Engine.Tests;

/// <summary>A clean engine per test: empty world, a headless host with a manual clock, and a log the test can read.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Log = new();

    /// <summary>What the probes of one test recorded, in order.</summary>
    protected static readonly List<string> Trace = new();

    protected EngineTest()
    {
        EngineLoop.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        Trace.Clear();
        EngineLog.AddSink(Log);
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineLoop.Reset();
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
        Trace.Clear();
    }

    protected static void Record(string entry) => Trace.Add(entry);

    protected void Frame(float deltaTime = 0.02f) => Host.StepFrame(deltaTime);
}
