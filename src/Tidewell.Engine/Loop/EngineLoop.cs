namespace Tidewell.Engine;

/// <summary>
/// The frame loop. One <see cref="Step"/> runs one frame, in this order:
/// main-thread work, messages and pointer input; fixed physics steps (FixedUpdate, kinematic bodies, overlap
/// events); Start; Update; resumed routines; LateUpdate; <see cref="Draw"/>; the GUI pass; gizmos (editor only);
/// end-of-frame routines.
/// </summary>
public static class EngineLoop
{
    private static double physicsBacklog;
    private static bool stepping;

    /// <summary>Called in the drawing phase of each frame; the window or headless renderer sets it.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Frames per second the window paces itself to; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Screen sleep timeout in seconds; -1 keeps the screen awake.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Frames run so far (equal to <see cref="GameTime.frameCount"/>).</summary>
    public static int FrameCount => GameTime.frameCount;

    /// <summary>Runs one frame that advanced the clock by <paramref name="deltaTime"/> seconds (negative or NaN counts as 0).</summary>
    public static void Step(float deltaTime)
    {
        if (stepping) throw new InvalidOperationException("EngineLoop.Step was called from inside a frame.");
        stepping = true;
        try { RunFrame(float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f); }
        finally { stepping = false; }
    }

    private static void RunFrame(float deltaTime)
    {
        MainThreadContext.EnsureInstalled();
        GameTime.BeginFrame(deltaTime);
        SceneWorld.Sweep();

        MainThreadQueue.Drain();
        MessageChannel.Deliver();
        PointerInput.Process();

        RunPhysicsSteps();

        SceneWorld.RunStart();
        SceneWorld.update.Run<UpdateHook>();
        RoutineScheduler.RunFramePhase();
        SceneWorld.lateUpdate.Run<LateUpdateHook>();

        Action? draw = Draw;
        if (draw is not null)
        {
            try { draw(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        SceneWorld.onGui.Run<GuiHook>();
        if (PlatformInfo.IsEditor) SceneWorld.drawGizmos.Run<DrawGizmosHook>();

        RoutineScheduler.RunEndOfFramePhase();
    }

    private static void RunPhysicsSteps()
    {
        float fixedStep = GameTime.fixedDeltaTime;
        physicsBacklog += Math.Min(GameTime.deltaTime, GameTime.maximumDeltaTime);
        // The small slack keeps a frame of exactly one fixed step (in float) from missing its step.
        while (physicsBacklog + 1e-7 >= fixedStep)
        {
            physicsBacklog -= fixedStep;
            GameTime.BeginFixedStep();
            try
            {
                SceneWorld.fixedUpdate.Run<FixedUpdateHook>();
                PhysicsWorld.Step(fixedStep);
            }
            finally { GameTime.EndFixedStep(); }
        }
        if (physicsBacklog < 0) physicsBacklog = 0;
    }

    /// <summary>Empties the world and resets time, routines, messages, input, scenes and random numbers; each test starts here.</summary>
    public static void Reset()
    {
        SceneWorld.Reset();
        PhysicsWorld.Reset();
        RoutineScheduler.Reset();
        AwaitRunner.Reset();
        MainThreadQueue.Clear();
        MessageChannel.Reset();
        PointerInput.Reset();
        SceneManager.Reset();
        GameTime.Reset();
        GameRandom.Reset();
        MainThreadContext.Uninstall();
        physicsBacklog = 0;
        stepping = false;
        Draw = null;
        TargetFrameRate = -1;
        SleepTimeout = -2;
    }
}
