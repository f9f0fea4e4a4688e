/*
 * Checks how a Sequence lays tweens, intervals and callbacks on one timeline and plays them as a
 * unit. Append places an item at the end, Join beside the previous one and Insert at a given time;
 * after that the sequence alone drives what it holds. Tests build a timeline, step it in 0.25 s
 * frames and compare box values and the order of the entries in Trace. Building is only possible
 * before the first frame: later changes are refused.
 */
namespace Tidewell.Tween.Tests.Sequences;

public sealed class SequenceTests : TweenTest
{
    [Fact]
    public void AppendedTweensPlayInTurnEachFromWhereThePreviousEnded()
    {
        var box = new Box();
        // Both tweens write the same box, so the second one's start depends on when it is read:
        // from 1 to 3 it is at 2 half way, but from 0 it would be at 1.5.
        Sequence sequence = Sequence.Create().Append(box.To(1f, 1f)).Append(box.To(3f, 1f));
        Assert.Equal(2f, sequence.duration);
        Frames(2);
        Assert.Equal(0.5f, box.value, Precision);
        Frames(4);
        Assert.Equal(2f, box.value, Precision); // the second read its start (1) only when its turn came
        Frames(2);
        Assert.Equal(3f, box.value, Precision);
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void JoinInsertAndIntervalsPlaceTweensOnTheTimeline()
    {
        Box a = new(), b = new(), c = new(), d = new();
        // The resulting places: a 0 to 1, b 0 to 0.5, the interval 1 to 1.5, c 1.5 to 2.5 and d
        // 0.25 to 0.75. An insert inside the timeline does not lengthen it, hence 2.5 in total.
        Sequence sequence = Sequence.Create()
            .Append(a.To(1f, 1f))
            .Join(b.To(1f, 0.5f))
            .AppendInterval(0.5f)
            .Append(c.To(1f, 1f))
            .Insert(0.25f, d.To(1f, 0.5f));
        Assert.Equal(2.5f, sequence.duration);

        Frames(2); // 0.5 s
        // At 0.5 s, a is half way, b is done, c has not begun and d is 0.25 s into its half
        // second. Quarter-second steps are exact in binary, so no precision is needed.
        Assert.Equal([0.5f, 1f, 0f, 0.5f], [a.value, b.value, c.value, d.value]);
        Frames(3); // 1.25 s: inside the interval
        Assert.Equal([1f, 1f, 0f, 1f], [a.value, b.value, c.value, d.value]);
        Frames(3); // 2 s
        Assert.Equal(0.5f, c.value, Precision);
        Frames(2);
        Assert.Equal(1f, c.value, Precision);
        Assert.True(sequence.isComplete);
    }

    [Fact]
    public void ANestedTweensDelayIsPartOfItsPlace()
    {
        var box = new Box();
        // The delay takes up timeline room: the tween runs from 0.5 to 1.5, and the callback lands
        // at 1.5 rather than at 1.
        Sequence sequence = Sequence.Create().Append(box.To(1f, 1f).SetDelay(0.5f)).AppendCallback(Record("after"));
        Assert.Equal(1.5f, sequence.duration);
        Frames(2);
        Assert.Equal(0f, box.value);
        Frames(2);
        Assert.Equal(0.5f, box.value, Precision);
        Frames(2);
        Assert.Equal(["after"], Trace);
    }

    [Fact]
    public void CallbacksFireInTimelineOrderBetweenTheTweensAroundThem()
    {
        var box = new Box();
        Sequence.Create()
            .AppendCallback(Record("begin"))
            .Append(box.To(1f, 1f).OnComplete(Record("tween done")))
            .AppendCallback(Record("middle"))
            .AppendInterval(0.5f)
            .AppendCallback(Record("end"))
            .OnComplete(Record("sequence done"));
        Frames(1);
        Assert.Equal(["begin"], Trace);
        Frames(3);
        // The end of the tween and "middle" share the time 1 s; the tween's own completion has to
        // come first.
        Assert.Equal(["begin", "tween done", "middle"], Trace);
        Frames(1);
        // At 1.25 s the timeline is inside the interval, so nothing new may fire.
        Assert.Equal(3, Trace.Count);
        Frames(1);
        // "end" lies on the last instant of the timeline, and it must still fire before the
        // sequence reports completion.
        Assert.Equal(["begin", "tween done", "middle", "end", "sequence done"], Trace);
    }

    [Fact]
    public void AllCallbacksOfAnEmptyTimelineFireInTheFirstFrame()
    {
        // The timeline has zero length, so the callbacks have no time to tell them apart and must
        // keep the order in which they were added.
        Sequence.Create().AppendCallback(Record("one")).AppendCallback(Record("two")).OnComplete(Record("done"));
        Frames(1);
        Assert.Equal(["one", "two", "done"], Trace);
    }

    [Fact]
    public void RestartLoopsRewindEveryTweenAndReplayTheCallbacks()
    {
        var box = new Box();
        Sequence sequence = Sequence.Create()
            .AppendCallback(Record("top"))
            .Append(box.To(1f, 1f))
            .Append(box.To(2f, 1f))
            .SetLoops(2);
        Frames(10); // 2.5 s: half way into the second loop's first tween
        // Reading 0.5 proves the rewind: the box ended the first loop at 2 and must be back at 0
        // for the first tween to be half way to 1.
        Assert.Equal(0.5f, box.value, Precision);
        Assert.Equal(["top", "top"], Trace);
        Frames(6);
        Assert.Equal(2f, box.value, Precision);
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void AYoyoSequencePlaysBackwardAndPassesItsCallbacksInReverse()
    {
        var box = new Box();
        Sequence sequence = Sequence.Create()
            .AppendCallback(Record("at start"))
            .Append(box.To(1f, 1f))
            .AppendCallback(Record("at end"))
            .SetLoops(2, LoopType.Yoyo);
        Frames(6); // 1.5 s: back half way
        Assert.Equal(0.5f, box.value, Precision);
        Assert.Equal(["at start", "at end"], Trace); // the turn does not fire "at end" a second time
        Frames(2);
        Assert.Equal(0f, box.value, Precision);
        // The way back reaches time 0 at 2 s, so the first callback fires once more, just before
        // the sequence ends.
        Assert.Equal(["at start", "at end", "at start"], Trace);
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void RestartingAFinishedSequenceRewindsItsTweensInReverseAndReplays()
    {
        var box = new Box { value = 5f };
        Sequence sequence = Sequence.Create()
            .AppendCallback(Record("top"))
            .Append(box.To(6f, 0.5f))
            .Append(box.To(8f, 0.5f))
            .SetAutoKill(false);
        Frames(4);
        Assert.Equal(8f, box.value, Precision);
        sequence.Restart();
        // Rewinding in forward order would leave the box at 6, the start of the second tween.
        Assert.Equal(5f, box.value, Precision); // the first tween's start, restored last
        // After 0.75 s the second tween is half way from 6 to 8.
        Frames(3);
        Assert.Equal(7f, box.value, Precision);
        Assert.Equal(["top", "top"], Trace);
    }

    [Fact]
    public void SequencesNestAndTheOuterDelayAndLoopsApplyToTheWhole()
    {
        Box a = new(), b = new();
        Sequence inner = Sequence.Create().Append(a.To(1f, 1f));
        Sequence outer = Sequence.Create().Append(inner).Append(b.To(1f, 1f)).SetDelay(0.5f);
        Frames(4); // 1 s: 0.5 s after the delay
        // The outer delay shifts the nested sequence too, so after 1 s only half a second of it
        // has been played.
        Assert.Equal([0.5f, 0f], [a.value, b.value]);
        Frames(4);
        Assert.Equal([1f, 0.5f], [a.value, b.value]);
        Frames(2);
        Assert.True(outer.isComplete);
        // The inner sequence is driven only by the outer one, yet it must report its own
        // completion.
        Assert.True(inner.isComplete);
    }

    [Fact]
    public void KillingTheSequenceKillsWhatItHoldsAndTheirOwnControlsAreIgnored()
    {
        var box = new Box();
        Tweener nested = box.To(1f, 1f).OnKill(Record("nested kill"));
        Sequence sequence = Sequence.Create().Append(nested).SetId("cutscene").OnKill(Record("sequence kill"));
        Frames(1);
        // If either call took effect, the box would stay at 0.25 instead of reaching 0.5 in the
        // next frame.
        nested.Kill();   // played by the sequence only
        nested.Pause();
        Frames(1);
        Assert.Equal(0.5f, box.value, Precision);

        // Returns 1 because only the sequence is counted, not the tween it holds.
        Assert.Equal(1, TweenManager.Kill("cutscene"));
        Frames(2);
        Assert.Equal(0.5f, box.value, Precision);
        Assert.False(nested.isActive);
        // The nested tween becomes inactive along with its sequence, but its own OnKill is not
        // called.
        Assert.Equal(["sequence kill"], Trace);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so these lines also fix which exception each mistake
    /// gives: ArgumentException for an unsuitable tween, its null and range variants for bad
    /// arguments, and InvalidOperationException for a change made too late.
    /// </summary>
    [Fact]
    public void WhatCannotBePlacedIsRefused()
    {
        Tweener endless = new Box().To(1f, 1f).SetLoops(-1);
        Tweener placed = new Box().To(1f, 1f);
        Sequence sequence = Sequence.Create().Append(placed);
        // An endless tween has no end, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => sequence.Append(endless));
        Assert.Throws<ArgumentException>(() => sequence.Append(placed));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        Assert.Throws<ArgumentNullException>(() => sequence.Append(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => sequence.Insert(-1f, new Box().To(1f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => sequence.AppendInterval(float.NaN));
        // Once placed, a tween's settings are fixed, since a new delay would shift a timeline
        // already laid out.
        Assert.Throws<InvalidOperationException>(() => placed.SetDelay(1f));

        Tweener running = new Box().To(1f, 1f);
        // One frame starts both the free tween and the sequence, which closes each of them to
        // further building.
        Frames(1);
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(running));
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f)); // it has started
    }
}
