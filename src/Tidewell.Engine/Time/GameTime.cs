namespace Tidewell.Engine;

/// <summary>
/// The engine's time. Scaled values stop when <see cref="timeScale"/> is 0; real values come from the real clock
/// and ignore the time scale. Inside a physics step <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class GameTime
{
    private const float DefaultFixedDeltaTime = 0.02f;
    private const float DefaultMaximumDeltaTime = 1f / 3f;

    private static IRealClock clock = new SystemRealClock();
    private static float frameDelta;
    private static float scale = 1f;
    private static float fixedStep = DefaultFixedDeltaTime;
    private static double scaledTime;
    private static double fixedTime;
    internal static bool inFixedStep;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedStep ? fixedStep : frameDelta * scale;

    /// <summary>Seconds of this frame as the window measured them, ignoring the time scale.</summary>
    public static float unscaledDeltaTime => frameDelta;

    /// <summary>Multiplies scaled time; 0 stops it (and the physics steps), 1 is normal.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of zero or more.");
            scale = value;
        }
    }

    /// <summary>Seconds of scaled time between physics steps.</summary>
    public static float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a finite number above zero.");
            fixedStep = value;
        }
    }

    /// <summary>At most this many scaled seconds of one frame feed the physics steps, so a stall cannot snowball.</summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be a finite number above zero.");
            maxDelta = value;
        }
    }

    private static float maxDelta = DefaultMaximumDeltaTime;

    /// <summary>Scaled seconds since the start (the fixed time inside FixedUpdate).</summary>
    public static float time => (float)(inFixedStep ? fixedTime : scaledTime);

    internal static double preciseTime => inFixedStep ? fixedTime : scaledTime;

    /// <summary>Real seconds since start-up, from the real clock.</summary>
    public static float realtimeSinceStartup => (float)clock.ElapsedSeconds;

    internal static double preciseRealtime => clock.ElapsedSeconds;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    /// <summary>The real clock in use; the headless host sets a manual one.</summary>
    public static IRealClock realClock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        frameCount++;
        frameDelta = unscaledDelta;
        scaledTime += (double)unscaledDelta * scale;
    }

    internal static void BeginFixedStep() => inFixedStep = true;

    internal static void EndFixedStep()
    {
        fixedTime += fixedStep;
        inFixedStep = false;
    }

    internal static void Reset()
    {
        clock = new SystemRealClock();
        frameDelta = 0f;
        scale = 1f;
        fixedStep = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        scaledTime = 0;
        fixedTime = 0;
        inFixedStep = false;
        frameCount = 0;
    }
}
