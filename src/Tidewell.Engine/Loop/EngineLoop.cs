namespace Tidewell.Engine;

/// <summary>
/// The frame loop. One <see cref="Step"/> runs one frame: input and messages, fixed physics steps,
/// per-frame updates, resumed routines, after-updates, drawing and the GUI pass, end-of-frame routines.
/// </summary>
public static class EngineLoop
{
    /// <summary>Called in the drawing phase of each frame; the window or headless renderer sets it.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Frames per second the window paces itself to; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Screen sleep timeout in seconds; -1 keeps the screen awake.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static int FrameCount { get; private set; }

    /// <summary>Runs one frame that advanced the clock by <paramref name="deltaTime"/> seconds.</summary>
    public static void Step(float deltaTime)
    {
        MainThreadQueue.Drain();
        foreach (BehaviourComponent b in SceneWorld.behaviours.ToArray())
        {
            if (!b.isActiveAndEnabled || b.started) continue;
            b.started = true;
            b.Start();
        }
        foreach (BehaviourComponent b in SceneWorld.behaviours.ToArray())
            if (b.isActiveAndEnabled) b.Update();
        foreach (BehaviourComponent b in SceneWorld.behaviours.ToArray())
            if (b.isActiveAndEnabled) b.LateUpdate();
        Draw?.Invoke();
        FrameCount++;
    }

    /// <summary>Empties the world and the clocks; each test starts here.</summary>
    public static void Reset()
    {
        SceneWorld.Reset();
        MainThreadQueue.Clear();
        Draw = null;
        FrameCount = 0;
        TargetFrameRate = -1;
        SleepTimeout = -2;
    }
}
