/*
 * Pins down the order of phases within a frame, how fixed steps and scaled time advance, and what
 * happens when hooks change the scene or throw. Tests build objects with small recording
 * components, step the headless host by a chosen delta, and compare Trace or the counters. A
 * component's Start runs in a frame, not in AddComponent, so several tests spend a first frame on
 * it before they measure.
 */
using System.Collections;

namespace Tidewell.Engine.Tests.Loop;

public sealed class FrameLoopTests : EngineTest
{
    private sealed class EveryHook : BehaviourComponent
    {
        public override void Start()
        {
            Record("Start");
            StartRoutine(Frames());
            StartRoutine(EndOfFrames());
        }

        public override void FixedUpdate() => Record("FixedUpdate");
        public override void Update() => Record("Update");
        public override void LateUpdate() => Record("LateUpdate");
        public override void OnGUI() => Record("OnGUI");
        public override void OnDrawGizmos() => Record("OnDrawGizmos");
        public override void OnPointerOver() => Record("OnPointerOver");
        /// <summary>
        /// Private and called by name through MessageChannel, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        private void Hear(string text) => Record("message " + text);

        private static IEnumerator Frames()
        {
            // Yields before recording, so an entry means that the routine was resumed, not that it
            // was started.
            while (true) { yield return null; Record("routine"); }
        }

        private static IEnumerator EndOfFrames()
        {
            while (true) { yield return new WaitForEndOfFrame(); Record("end of frame"); }
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopEditor, true)]
    [InlineData(RuntimePlatform.DesktopPlayer, false)]
    public void OneFrameRunsThePhasesInOrder(RuntimePlatform platform, bool gizmos)
    {
        PlatformInfo.Current = platform;
        var o = new SceneObject("probe");
        o.AddComponent<RectCollider2D>();
        o.AddComponent<EveryHook>();
        EngineLoop.Draw = () => Record("Draw");
        // Uses up Start and brings both routines to a yield; the trace is then cleared so that the
        // next frame shows the steady order.
        Frame();
        Trace.Clear();

        MainThreadQueue.Post(() => Record("queued"));
        MessageChannel.Send("probe", "Hear", "hi");
        // The pointer sits at the origin, where the probe's collider is, so OnPointerOver fires.
        PointerInput.SetState(Vector2.zero, false);
        Frame();

        // FixedUpdate appears once because the frame's default delta of 0.02 equals one fixed
        // step. Gizmos are drawn in the editor alone.
        string[] expected = ["queued", "message hi", "OnPointerOver", "FixedUpdate", "Update", "routine", "LateUpdate", "Draw", "OnGUI",
            .. gizmos ? new[] { "OnDrawGizmos" } : [], "end of frame"];
        Assert.Equal(expected, Trace);
    }

    /// <summary>
    /// With a step of 0.02, two frames of 0.05 make 0.1, or 5 steps: 2 in the first frame with 0.01
    /// left over, then 3. One frame of 1.0 is cut to about 0.333, which holds 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 2, 5)]   // the backlog carries over between frames
    [InlineData(0.01f, 2, 1)]   // two frames of half a step make one step
    [InlineData(0.0f, 3, 0)]
    [InlineData(1.0f, 1, 16)]   // a stalled frame feeds at most a third of a second
    public void FixedStepsFollowScaledTime(float delta, int frames, int expectedSteps)
    {
        var counter = new SceneObject("o").AddComponent<FixedCounter>();
        Frame(0f); // Start, no step yet

        Host.StepFrames(frames, delta);

        Assert.Equal(expectedSteps, counter.steps);
    }

    private sealed class FixedCounter : BehaviourComponent
    {
        public int steps;
        public float seenDelta;
        public override void FixedUpdate()
        {
            steps++;
            seenDelta = GameTime.deltaTime;
        }
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeAndPhysicsButNotRealTime()
    {
        var counter = new SceneObject("o").AddComponent<FixedCounter>();
        Host.StepFrames(5, 0.1f);
        // Inside FixedUpdate, deltaTime reads as the fixed step, although the frame itself lasted
        // 0.1.
        Assert.Equal(0.02f, counter.seenDelta);
        int steps = counter.steps;
        float scaled = GameTime.time;

        GameTime.timeScale = 0f;
        Host.StepFrames(5, 0.1f);

        // Five more frames have passed in real time, yet neither the steps nor the scaled clock
        // moved.
        Assert.Equal(steps, counter.steps);
        Assert.Equal(scaled, GameTime.time);
        Assert.Equal(0f, GameTime.deltaTime);
        Assert.Equal(0.1f, GameTime.unscaledDeltaTime);
        // Compared to four decimals because ten additions of 0.1 as a float need not give exactly
        // 1.
        Assert.Equal(1.0f, GameTime.realtimeSinceStartup, 4);
        // Frames are counted while time is frozen too: 5 before and 5 after.
        Assert.Equal(10, GameTime.frameCount);
        Assert.Equal(10, EngineLoop.FrameCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void BadTimeSettingsAreRefused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.timeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.fixedDeltaTime = value);
        EngineLoop.Step(value); // a bad measured delta counts as zero
        Assert.Equal(0f, GameTime.time);
    }

    /// <summary>
    /// On its first Update, destroys one object and adds a component to another while the loop is
    /// going through its components; later Updates just record.
    /// </summary>
    private sealed class Mutator : BehaviourComponent
    {
        public SceneObject? victim;
        public SceneObject? host;
        public override void Update()
        {
            Record("mutator.Update");
            if (victim is null) return;
            SceneObject.Destroy(victim);
            // Destruction must be visible at once. A failed assert here would be logged as a hook
            // exception, and the test would fail on the missing host entries.
            Assert.True(victim == null);
            host!.AddComponent<Counted>();
            // Sets the reference itself to null, which is what the "is null" check above looks at.
            victim = null;
        }
    }

    private sealed class Counted : BehaviourComponent
    {
        public override void Start() => Record($"{name}.Start");
        public override void Update() => Record($"{name}.Update");
        public override void LateUpdate() => Record($"{name}.LateUpdate");
    }

    [Fact]
    public void ComponentsAddedOrDestroyedDuringUpdateTakeEffectSafely()
    {
        var mutator = new SceneObject("m").AddComponent<Mutator>();
        var victim = new SceneObject("victim");
        victim.AddComponent<Counted>();
        var host = new SceneObject("host");
        mutator.victim = victim;
        mutator.host = host;
        Frame(); // victim Start runs before Update; then it is destroyed before its own Update
        Frame();

        // The victim's Start precedes the mutator's Update although the mutator was added first,
        // and its own Update never comes. The component added during Update gets its Start before
        // the second mutator.Update, with no Update or LateUpdate before that Start.
        Assert.Equal(
            ["victim.Start", "mutator.Update", "host.Start", "mutator.Update", "host.Update", "host.LateUpdate"],
            Trace);
    }

    /// <summary>
    /// Destroys its object twice in one Update; the second call must do no harm, and no further
    /// Update may follow.
    /// </summary>
    private sealed class SelfDestroyer : BehaviourComponent
    {
        public override void Update()
        {
            Record($"{name}.Update");
            SceneObject.Destroy(sceneObject);
            SceneObject.Destroy(sceneObject);
        }
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        // Created first, so its exception comes before the good object's turn. It throws in both
        // frames, which shows that a failing component is not switched off.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<SelfDestroyer>();
        Frame();
        Frame();

        Assert.Equal(["good.Update"], Trace);
        Assert.Equal(2, Log.Texts(LogLevel.Exception).Count(t => t.Contains("update failed")));
    }

    private sealed class Thrower : BehaviourComponent
    {
        public override void Update() => throw new InvalidOperationException("update failed");
    }
}
