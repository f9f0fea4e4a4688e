namespace Tidewell.Engine;

/// <summary>
/// Runs the frame loop without a window: a manual real clock, the engine's synchronization context on the calling
/// thread, and frames stepped on demand. Tests and `--headless` runs drive the engine through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost()
    {
        GameTime.realClock = Clock;
        MainThreadContext.InstallOnCurrentThread();
    }

    /// <summary>The real clock; each stepped frame advances it by that frame's delta, and tests may move it further.</summary>
    public ManualRealClock Clock { get; } = new();

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaTime"/> seconds each (real and unscaled).</summary>
    public void StepFrames(int count, float deltaTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame lasts a finite number of seconds, zero or more.");
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(deltaTime);
            EngineLoop.Step(deltaTime);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void StepFrame(float deltaTime) => StepFrames(1, deltaTime);
}
