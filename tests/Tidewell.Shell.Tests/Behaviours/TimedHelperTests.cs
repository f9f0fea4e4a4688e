/*
 * Checks the helpers that act after a delay: WaitDestroy on real time, WaitReturnToPool on scaled
 * time, and WaitForUpdate inside a routine. Tests add the component, step frames or advance the
 * host clock to just before and just after the due moment, and look at what was destroyed or
 * recorded. Callbacks write the time or frame number into a list, so one assertion covers both how
 * often and when they ran.
 */
using System.Collections;
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class TimedHelperTests : BehaviourTest
{
    [Fact]
    public void WaitDestroyRemovesItsObjectAfterTheDefaultRealDelayWhileTimeStandsStill()
    {
        GameTime.timeScale = 0f;
        var waiter = Add<WaitDestroy>("spark");
        SceneObject spark = waiter.sceneObject;
        var child = new SceneObject("glow");
        child.SetParent(spark);
        Assert.Equal(0.2f, waiter.waittime);

        Frame(0.05f); // starts here
        // Advancing the clock and then stepping a zero-length frame lets real time pass without
        // scaled time. At 0.19 s the object is still there; at 0.21 s it has passed the 0.2 s
        // delay and is gone with its child.
        Host.Clock.Advance(0.19);
        Frame(0f);
        Assert.True(spark);

        Host.Clock.Advance(0.02);
        Frame(0f);
        Assert.False(spark);
        Assert.False(child);
        Assert.True(waiter.IsDestroyed);
    }

    [Fact]
    public void WaitDestroyReadsItsDelayOnceWhenItStarts()
    {
        var waiter = Add<WaitDestroy>("spark");
        waiter.waittime = 1f;
        Frame(0.1f);

        // The first frame has already taken the 1 s delay, so this shorter value is ignored: the
        // object outlives another 0.5 s and is gone after 1.1 s.
        waiter.waittime = 0.01f;
        Frames(5, 0.1f);
        Assert.True(waiter.sceneObject);

        Frames(6, 0.1f);
        Assert.True(waiter.IsDestroyed);
    }

    /// <summary>
    /// Prepares a component whose callback records the scaled time at which it fires. No countdown
    /// runs until the test calls Check.
    /// </summary>
    private static WaitReturnToPool Pooled(int waitTime, List<float> firedAt)
    {
        var pool = Add<WaitReturnToPool>("bullet");
        pool.waitTime = waitTime;
        pool.overAct = () => firedAt.Add(GameTime.time);
        return pool;
    }

    [Fact]
    public void WaitReturnToPoolRestartsTheCountdownAtEachCheck()
    {
        var firedAt = new List<float>();
        var pool = Pooled(3, firedAt);

        pool.Check();
        Frames(8, 0.25f); // t = 2
        // The first countdown would end at t = 3. Checking again at t = 2 replaces it with one
        // ending at 2 + 3 = 5, and the single entry in the list shows the first was dropped.
        pool.Check();
        Frames(16, 0.25f); // t = 6
        Assert.Equal([5f], firedAt);

        pool.Check(); // idle after firing; a new check counts again from the full time
        // The check at t = 6 ends at 9, and the frames run on to t = 11 to show that it fires only
        // once.
        Frames(20, 0.25f);
        Assert.Equal([5f, 9f], firedAt);
        Assert.Equal(3, pool.waitTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void WaitReturnToPoolWithoutAPositiveTimeOnlyCancels(int waitTime)
    {
        var firedAt = new List<float>();
        var pool = Pooled(1, firedAt);
        bool otherRoutineRan = false;
        // An unrelated routine on the same component shows how far the cancelling reaches: it is
        // stopped along with the countdown. Both would have ended well within the 5 s run below.
        pool.StartRoutine(After(0.5f, () => otherRoutineRan = true));
        pool.Check();

        pool.waitTime = waitTime;
        pool.Check();
        Frames(20, 0.25f);

        Assert.Empty(firedAt);
        Assert.False(otherRoutineRan);
    }

    [Fact]
    public void WaitReturnToPoolCountsScaledTimeOnly()
    {
        var firedAt = new List<float>();
        var pool = Pooled(1, firedAt);
        GameTime.timeScale = 0f;
        pool.Check();

        // Five seconds of frames at scale zero count for nothing, so after the scale returns to 1
        // the full second is still to run and the callback fires at time 1.
        Frames(20, 0.25f);
        Assert.Empty(firedAt);

        GameTime.timeScale = 1f;
        Frames(4, 0.25f);
        Assert.Equal([1f], firedAt);
    }

    [Fact]
    public void WaitReturnToPoolWithoutCallbackEndsQuietly()
    {
        var pool = Add<WaitReturnToPool>("bullet");
        pool.waitTime = 1;
        pool.Check();

        Frames(8, 0.25f);

        Assert.Empty(Failures);
    }

    [Fact]
    public void WaitForUpdateDoesNotHoldTheRoutine()
    {
        var host = Add<MonoComponent>("host");
        var resumedIn = new List<int>();
        host.OnUpdate = () =>
        {
            // Clearing the handler first makes the routine start once, in frame 1, rather than
            // again in each frame.
            host.OnUpdate = null;
            host.StartRoutine(WaitThenRecord(resumedIn));
        };

        Frames(3, 0.1f);

        // Yielded in frame 1, tested first in frame 2, and let through there.
        Assert.Equal([2], resumedIn);
        Assert.False(new WaitForUpdate().keepWaiting);
    }

    private static IEnumerator WaitThenRecord(List<int> resumedIn)
    {
        yield return new WaitForUpdate();
        resumedIn.Add(GameTime.frameCount);
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
