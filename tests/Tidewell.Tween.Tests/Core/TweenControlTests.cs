/*
 * Checks how a running tween responds to kill, complete, pause, play and restart, and in what
 * order its callbacks fire. Most tests start a tween on a Box, step time with Frames in
 * quarter-second frames, then compare the box value and the Trace list filled by Record. Traced
 * attaches a recorder to all four callbacks, so one list shows both order and count. With these
 * settings the value moves linearly: each frame of a one-second tween to 1 adds 0.25.
 */
namespace Tidewell.Tween.Tests.Core;

public sealed class TweenControlTests : TweenTest
{
    private Tweener Traced(Box box, float end = 1f, float duration = 1f) =>
        box.To(end, duration)
            .OnStart(Record("start"))
            .OnUpdate(Record("update"))
            .OnComplete(Record("complete"))
            .OnKill(Record("kill"));

    [Fact]
    public void CallbacksRunStartUpdatesCompleteThenKill()
    {
        Traced(new Box()).SetDelay(0.5f);
        // Eight frames are 2 s, while delay and tween need 1.5 s; the two spare frames show that
        // nothing fires after the kill.
        Frames(8);
        // The frame that ends the delay starts the tween at its first value; four frames then play the second.
        Assert.Equal(["start", "update", "update", "update", "update", "update", "complete", "kill"], Trace);
    }

    [Fact]
    public void KillStopsTheValueWhereItIsAndFiresOnKillOnce()
    {
        var box = new Box();
        Tweener tween = Traced(box);
        Frames(2);
        tween.Kill();
        tween.Kill();
        Frames(4);
        Assert.Equal(0.5f, box.value, Precision);
        Assert.Equal(["start", "update", "update", "kill"], Trace);
        Assert.False(tween.isActive);
        Assert.False(tween.isComplete);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndFirst()
    {
        var box = new Box();
        Tweener tween = Traced(box, end: 4f);
        Frames(1);
        // Completing writes the end value through one more update, which is why a single frame
        // leaves two updates in the trace.
        tween.Kill(complete: true);
        Assert.Equal(4f, box.value);
        Assert.Equal(["start", "update", "update", "complete", "kill"], Trace);
    }

    [Fact]
    public void CompleteBeforeTheFirstFrameStillReadsTheStartAndFiresEveryCallback()
    {
        var box = new Box { value = 2f };
        Tweener tween = Traced(box, end: 5f).SetDelay(3f);
        tween.Complete();
        Assert.Equal(5f, box.value);
        Assert.Equal(["start", "update", "complete", "kill"], Trace);
        // Five seconds outlast the skipped delay and duration together (3 + 1), so a tween still
        // alive would have added to the trace.
        Frames(20);
        Assert.Equal(4, Trace.Count);
    }

    /// <summary>
    /// An even yoyo count ends back at the start and an odd one at the end; four incremental loops
    /// of +1 add up to 4.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 4, 4f)]
    public void CompleteLandsOnTheEndOfTheLastLoop(LoopType type, int loops, float expected)
    {
        var box = new Box();
        box.To(1f, 1f).SetLoops(loops, type).Complete();
        Assert.Equal(expected, box.value, Precision);
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsTheLoopItIsIn()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f).SetLoops(-1, LoopType.Yoyo);
        Frames(5); // 1.25 s: in the backward loop
        tween.Complete();
        Assert.Equal(0f, box.value, Precision);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void PauseHoldsTheValueAndPlayResumesFromThere()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f);
        Frames(1);
        tween.Pause();
        Frames(4);
        Assert.Equal(0.25f, box.value, Precision);
        Assert.False(tween.isPlaying);
        tween.Play();
        Frames(1);
        Assert.Equal(0.5f, box.value, Precision);
    }

    [Fact]
    public void RestartReplaysFromTheFirstStartValueWithItsDelay()
    {
        var box = new Box { value = 1f };
        // Auto-kill must be off here: a killed tween ignores Restart.
        Tweener tween = Traced(box, end: 2f).SetAutoKill(false).SetDelay(0.25f);
        Frames(6);
        Assert.True(tween.isComplete);
        Assert.True(tween.isActive);
        // A value foreign to the tween proves that Restart restores the remembered start instead
        // of reading the box again.
        box.value = 7f;
        tween.Restart();
        Assert.Equal(1f, box.value, Precision); // back at the start value read the first time
        Frames(1);
        Assert.Equal(1f, box.value, Precision); // the delay again
        Frames(2);
        Assert.Equal(1.5f, box.value, Precision);
        Frames(2);
        Assert.True(tween.isComplete);
        Assert.Equal(1, Trace.Count(e => e == "start"));
        Assert.Equal(2, Trace.Count(e => e == "complete"));
        Assert.DoesNotContain("kill", Trace);
    }

    [Fact]
    public void AKilledTweenIgnoresEveryControl()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f);
        Frames(1);
        tween.Kill();
        tween.Restart();
        tween.Play();
        tween.Complete();
        Frames(4);
        Assert.Equal(0.25f, box.value, Precision);
    }

    [Fact]
    public void ACallbackThatKillsItsTweenStopsTheRestOfTheStep()
    {
        var box = new Box();
        // Declared before it is assigned because the OnStart lambda captures it; the lambda runs
        // only once frames are played, when the variable is set.
        Tweener? tween = null;
        tween = box.To(1f, 1f).OnStart(() => tween!.Kill()).OnUpdate(Record("update"));
        Frames(2);
        Assert.Equal(0f, box.value);
        Assert.Empty(Trace);
    }
}
