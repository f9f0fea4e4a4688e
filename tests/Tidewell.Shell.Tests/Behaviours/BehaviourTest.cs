using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

/// <summary>A clean engine per test, driven headless on a manual real clock, with a log the test reads.</summary>
public abstract class BehaviourTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Log = new();

    protected BehaviourTest()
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
        PlatformInfo.Current = RuntimePlatform.DesktopPlayer;
    }

    /// <summary>One frame of <paramref name="seconds"/>, real and unscaled (one physics step at the default 0.02).</summary>
    protected void Frame(float seconds = 0.02f) => Host.StepFrame(seconds);

    protected void Frames(int count, float seconds) => Host.StepFrames(count, seconds);

    /// <summary>Errors and exceptions logged so far.</summary>
    protected string[] Failures => Log.Entries
        .Where(e => e.Level is LogLevel.Error or LogLevel.Exception)
        .Select(e => e.Text)
        .ToArray();

    protected static T Add<T>(string name, Vector3 position = default) where T : Component =>
        new SceneObject(name) { position = position }.AddComponent<T>();
}
