/*
 * Pins down when MonoComponent's delayed calls fire, in scaled and in real time, and what an empty
 * callback does. Each test attaches handlers to one component, steps frames of fixed length and
 * checks frame numbers, order or counts.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class DelayedCallTests : BehaviourTest
{
    private readonly MonoComponent mono;

    public DelayedCallTests() => mono = Add<MonoComponent>("host");

    /// <summary>Starts the delayed call from the component's first Update (frame 1), in frames of 0.1 s.</summary>
    private List<(int Frame, object? Argument)> StartInFirstUpdate(bool realTime, float delay)
    {
        // Returned empty and filled later, while the caller steps frames.
        var fired = new List<(int, object?)>();
        Action<object?> record = arg => fired.Add((GameTime.frameCount, arg));
        mono.OnUpdate = () =>
        {
            // Cleared first so that the call is started once and not again in every later frame.
            mono.OnUpdate = null;
            if (realTime) mono.StartCoroutineRealTime(delay, record);
            else mono.StartCoroutine(delay, record);
        };
        return fired;
    }

    /// <summary>
    /// Starting in frame 1 with 0.1 s frames, a 0.5 s delay takes five frames and fires in frame 6.
    /// At half speed each frame counts 0.05 s, so it takes ten and fires in frame 11. An expected
    /// frame of -1 means it does not fire within the 30 frames run.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 1)]         // exactly 0: the end of the same frame
    [InlineData(false, 1f, 0.5f, 6)]
    [InlineData(false, 0.5f, 0.5f, 11)]
    [InlineData(false, 0f, 0.5f, -1)]      // scaled time stands still
    [InlineData(true, 0f, 0.5f, 6)]        // real time does not
    [InlineData(true, 1f, 0.5f, 6)]
    [InlineData(false, 1f, -1f, 2)]        // negative: the timed wait, over at the next routine pass
    [InlineData(true, 1f, -1f, 2)]
    [InlineData(false, 1f, float.NaN, 2)]
    public void FiresOnceWithNullAfterItsWait(bool realTime, float timeScale, float delay, int expectedFrame)
    {
        GameTime.timeScale = timeScale;
        var fired = StartInFirstUpdate(realTime, delay);

        Frames(30, 0.1f);

        if (expectedFrame < 0) Assert.Empty(fired);
        else Assert.Equal((expectedFrame, (object?)null), Assert.Single(fired));
        Assert.Empty(Failures);
    }

    [Fact]
    public void ZeroDelayRunsAfterTheGuiPassOfTheSameFrame()
    {
        var order = new List<string>();
        mono.OnGUIAct = () => order.Add($"gui {GameTime.frameCount}");
        mono.OnUpdate = () =>
        {
            mono.OnUpdate = null;
            // Started during Update, before the GUI pass, yet expected after it. The second frame
            // shows that the call does not repeat.
            mono.StartCoroutine(0f, _ => order.Add($"call {GameTime.frameCount}"));
        };

        Frame();
        Frame();

        Assert.Equal(["gui 1", "call 1", "gui 2"], order);
    }

    [Fact]
    public void EmptyCallbackLogsAnErrorAndTheComponentGoesOn()
    {
        int updates = 0, calls = 0;
        mono.OnUpdate = () => updates++;
        mono.StartCoroutine(0.1f, null);
        mono.StartCoroutine(0.2f, _ => calls++);
        mono.StartCoroutineRealTime(0.3f, _ => calls++);

        // Ten frames of 0.05 s make 0.5 s, enough for all three delays to run out. Ten updates
        // show that the error cost the component no frame.
        Frames(10, 0.05f);

        Assert.Contains("without a callback", Assert.Single(Failures));
        Assert.Equal(2, calls);
        Assert.Equal(10, updates);
        Assert.True(mono);
    }
}
