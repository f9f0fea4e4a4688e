namespace Tidewell.Skeleton.Tests;

public sealed class AnimationStateTests
{
    private readonly AnimationState state = new(Fixtures.Arm());
    private readonly List<string> log = new();

    public AnimationStateTests()
    {
        state.Start += e => log.Add($"start {e.Animation.Name}");
        state.Complete += e => log.Add($"complete {e.Animation.Name}");
        state.End += e => log.Add($"end {e.Animation.Name}");
        state.Event += (e, ev) => log.Add($"event {ev.Data.Name}");
    }

    [Fact]
    public void SetAnimationReplacesTheCurrentEntryAndDropsItsQueue()
    {
        state.SetAnimation(0, "swing", true);
        state.AddAnimation(0, "hit", false, 0f);
        state.Update(0.25f);

        TrackEntry tick = state.SetAnimation(0, "tick", true);

        Assert.Same(tick, state.GetCurrent(0));
        Assert.Equal(("tick", true, 0f), (state.GetCurrent(0)!.Animation.Name, tick.Loop, tick.TrackTime));
        Assert.Null(tick.Next);
        Assert.Equal(["start swing", "end swing", "start tick"], log); // the queued "hit" never started, so it never ends
        Assert.Null(state.GetCurrent(1));
    }

    [Fact]
    public void AddAnimationWithDelayZeroFollowsANonLoopingEntryWhenItEnds()
    {
        state.SetAnimation(0, "hit", false);
        state.AddAnimation(0, "swing", true, 0f);

        state.Update(0.375f);
        Assert.Equal("hit", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.25f);

        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.125f, state.GetCurrent(0)!.TrackTime, 5);
        Assert.Equal(["start hit", "event atk", "complete hit", "end hit", "start swing"], log);
    }

    [Fact]
    public void AddAnimationWithDelayZeroFollowsALoopingEntryAtTheEndOfItsCurrentLoop()
    {
        state.SetAnimation(0, "swing", true);
        state.Update(1.25f); // in the second loop
        state.AddAnimation(0, "hit", false, 0f);

        state.Update(0.625f);
        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.25f);

        Assert.Equal("hit", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.125f, state.GetCurrent(0)!.TrackTime, 5);
        Assert.Equal(["start swing", "complete swing", "complete swing", "end swing", "start hit"], log);
    }

    [Fact]
    public void APositiveDelayCountsFromThePreviousEntrysStartAndMayCutItShort()
    {
        state.SetAnimation(0, "swing", true);
        state.AddAnimation(0, "hit", false, 0.25f);

        state.Update(0.375f);

        Assert.Equal("hit", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.125f, state.GetCurrent(0)!.TrackTime, 5);
        Assert.DoesNotContain("complete swing", log);
    }

    [Fact]
    public void OneBigStepRunsThroughAChainOfQueuedEntries()
    {
        state.SetAnimation(0, "hit", false);
        state.AddAnimation(0, "swing", true, 0f);
        state.AddAnimation(0, "tick", true, 0f);

        state.Update(2.25f); // 0.5 s of "hit", one 1 s loop of "swing", then 0.75 s of "tick"

        Assert.Equal("tick", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.75f, state.GetCurrent(0)!.TrackTime, 5);
        Assert.Equal(["start hit", "event atk", "complete hit", "end hit", "start swing", "complete swing", "end swing", "start tick", "event tick"], log);
    }

    [Fact]
    public void AddAnimationOnAnEmptyTrackPlaysAtOnceAndTracksAreIndependent()
    {
        state.AddAnimation(1, "tick", true, 2f);
        state.SetAnimation(0, "hit", false);

        Assert.Equal("tick", state.GetCurrent(1)!.Animation.Name);
        Assert.Equal("hit", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(2, state.TrackCount);
    }

    [Theory]
    [InlineData(0.125f, 24)]
    [InlineData(1f / 30, 90)]
    [InlineData(0.5f, 6)]
    [InlineData(1f, 3)]
    [InlineData(3f, 1)]   // one big step across three loops
    public void LoopEventsFireOncePerCrossingWhateverTheStep(float step, int steps)
    {
        TrackEntry entry = state.SetAnimation(0, "tick", true);
        int entryEvents = 0;
        entry.Event += (_, _) => entryEvents++;

        for (int i = 0; i < steps; i++) state.Update(step);

        Assert.Equal(3, log.Count(l => l == "event tick"));
        Assert.Equal(3, entryEvents);
        Assert.Equal(3, log.Count(l => l == "complete tick"));
    }

    [Fact]
    public void ANonLoopingEntryFiresItsEventAndCompleteOnceAndEndsWhenReplaced()
    {
        TrackEntry hit = state.SetAnimation(0, "hit", false);
        var own = new List<string>();
        hit.Complete += _ => own.Add("complete");
        hit.End += _ => own.Add("end");

        state.Update(0.2f);
        Assert.DoesNotContain("event atk", log);
        state.Update(0.1f);
        state.Update(1f);
        state.Update(1f);

        Assert.True(hit.IsComplete);
        Assert.Equal(0.5f, hit.AnimationTime);
        Assert.Same(hit, state.GetCurrent(0)); // holds its last pose until replaced
        state.SetAnimation(0, "swing", true);

        Assert.Equal(["start hit", "event atk", "complete hit", "end hit", "start swing"], log);
        Assert.Equal(["complete", "end"], own);
    }

    [Fact]
    public void ZeroTimeScaleFreezesTheState()
    {
        TrackEntry tick = state.SetAnimation(0, "tick", true);
        state.TimeScale = 0f;

        state.Update(5f);

        Assert.Equal(0f, tick.TrackTime);
        Assert.DoesNotContain("event tick", log);
    }

    [Fact]
    public void AHandlerMaySetAnimationOnTheTrackItIsNotifiedAbout()
    {
        state.Event += (_, _) => state.SetAnimation(0, "swing", true);
        state.SetAnimation(0, "hit", false);

        state.Update(0.4f);

        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["start hit", "event atk", "end hit", "start swing"], log); // "hit" never completes
    }

    [Fact]
    public void UnknownAnimationsAndTracksAreClearErrors()
    {
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", true));
        Assert.Contains("no animation \"dance\"", e.Message);
        Assert.Throws<ArgumentException>(() => state.AddAnimation(0, "dance", true, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "hit", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, "hit", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Update(float.NaN));
    }
}
