/*
 * Checks what TweenManager does for all tweens together: its runner object, lookup by id or
 * target, destroyed targets, throwing tweens, engine resets and allocations. Tweens register
 * themselves when made and are advanced by the frames that Frames plays, so tests seldom call the
 * manager except to find, control or count tweens. Results are read from box values, the Trace
 * list and the engine's Log.
 */
using Tidewell.Engine;

namespace Tidewell.Tween.Tests.Manager;

public sealed class TweenManagerTests : TweenTest
{
    [Fact]
    public void AHiddenRunnerSurvivesSceneLoadsAndKeepsPlaying()
    {
        var box = new Box();
        box.To(1f, 1f);
        // Looked up by name because no reference to it is handed out; making the tween above is
        // enough for it to exist.
        SceneObject? runner = SceneObject.Find("[TweenRunner]");
        Assert.NotNull(runner);
        Frames(1);
        SceneManager.Register("next", () => { });
        SceneManager.LoadScene("next");
        Frames(1);
        Assert.True(EngineObject.IsAlive(runner));
        // One frame before the load and one after it make 0.5, so the scene change cost the tween
        // no time.
        Assert.Equal(0.5f, box.value, Precision);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedIsKilledQuietly()
    {
        var target = new SceneObject("target");
        int writes = 0;
        Tweener tween = Tweener.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(target)
            .OnComplete(Record("complete")).OnKill(Record("kill"));
        Frames(1);
        SceneObject.Destroy(target);
        Frames(3);
        // The only write comes from the frame before the destroy. The remaining three frames would
        // have finished the tween, yet only the kill callback fires, not the complete one.
        Assert.Equal(1, writes);
        Assert.False(tween.isActive);
        Assert.Equal(["kill"], Trace);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void InASequenceADestroyedTargetIsSkippedAndTheRestPlaysOn()
    {
        var target = new SceneObject("target");
        var box = new Box();
        int writes = 0;
        Sequence.Create()
            .Append(Tweener.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(target))
            .Join(box.To(1f, 1f));
        Frames(1);
        target.AddComponent<ShapeRenderer>();
        SceneObject.Destroy(target);
        Frames(3);
        // Only the tween aimed at the destroyed object stops; the joined one gets all four frames
        // and reaches 1, so the sequence is not killed with it.
        Assert.Equal(1, writes);
        Assert.Equal(1f, box.value, Precision);
    }

    [Fact]
    public void TweensAreFoundByIdOrTarget()
    {
        var target = new SceneObject("target");
        Box a = new(), b = new(), c = new(), d = new();
        Tweener byName = a.To(1f, 1f).SetId("fade");
        Tweener byNumber = b.To(1f, 1f).SetId(7);
        Tweener byTarget = c.To(1f, 1f).SetTarget(target);
        Tweener other = d.To(1f, 1f).SetId("other");

        Assert.True(TweenManager.IsTweening(new string("fade".AsSpan()))); // ids compare by value
        // Each call returns how many tweens it matched. The number 7 is an id like any string.
        Assert.Equal(1, TweenManager.Pause(7));
        Frames(2);
        Assert.Equal(0f, b.value);
        Assert.Equal(1, TweenManager.Play(7));

        Assert.Equal(1, TweenManager.Kill("fade"));
        Assert.Equal(1, TweenManager.Complete(target));
        // A null key matches nothing, even though some of these tweens have no id or no target.
        Assert.Equal(0, TweenManager.Kill(null));
        Assert.Equal(0, TweenManager.Kill("missing"));
        Frames(1);

        Assert.False(byName.isActive);
        // The fade tween was killed after two frames and keeps 0.5, whereas Complete sent the one
        // found by target to its end. The paused-then-played tween and "other" are the two still
        // counted below.
        Assert.Equal(0.5f, a.value, Precision);
        Assert.Equal(1f, c.value);
        Assert.False(byTarget.isActive);
        Assert.True(byNumber.isActive && other.isActive);
        Assert.Equal(2, TweenManager.ActiveCount);
        Assert.Equal(2, TweenManager.KillAll());
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void ATweenThatThrowsIsLoggedAndDroppedWhileTheOthersPlayOn()
    {
        var box = new Box();
        // The setter throws on its first write. The exception must not leave the frame pass, or
        // the box tween made after it would get no time.
        Tweener faulty = Tweener.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        box.To(1f, 1f);
        Frames(2);
        Assert.False(faulty.isActive);
        Assert.Equal(0.5f, box.value, Precision);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("broken setter"));
    }

    [Fact]
    public void ATweenMadeDuringTheFramesPassPlaysFromTheNextFrame()
    {
        var first = new Box();
        var second = new Box();
        // The first tween lasts exactly one frame, so its callback creates the second one while
        // the manager is still going through its tweens. That new tween must wait for the next
        // frame and not take a share of this one.
        first.To(1f, 0.25f).OnComplete(() => second.To(1f, 1f));
        Frames(1);
        Assert.Equal(0f, second.value);
        Frames(1);
        Assert.Equal(0.25f, second.value, Precision);
    }

    [Fact]
    public void AnEngineResetDropsEveryTweenSilently()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f).OnKill(Record("kill"));
        Frames(1);
        EngineLoop.Reset();
        // The reset removes the host as well, so a new one is needed before more frames can be
        // played.
        _ = new HeadlessHost();
        Frames(2);
        Assert.False(tween.isActive);
        Assert.Equal(0, TweenManager.ActiveCount);
        // A reset is not a kill: the tween becomes inactive without its OnKill being called, and
        // the box keeps its last value.
        Assert.Empty(Trace);
        Assert.Equal(0.25f, box.value, Precision);
        box.To(0f, 0.25f); // a new runner is made on demand
        Frames(1);
        Assert.Equal(0f, box.value);
    }

    /// <summary>
    /// Covers a broad mix: float, vector and colour tweens, all loop types, unscaled time and a
    /// sequence with a callback. They all loop endlessly, so none completes while the bytes are
    /// counted.
    /// </summary>
    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var mover = new SceneObject("mover");
        var sprite = mover.AddComponent<SpriteRenderer>();
        for (int i = 0; i < 50; i++)
        {
            var box = new Box();
            box.To(1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutElastic);
            Tweener.To(() => Vector2.zero, _ => { }, Vector2.one, 0.5f).SetLoops(-1, LoopType.Incremental);
        }
        mover.TweenMove(new Vector3(3f, 2f, 1f), 1f).SetLoops(-1, LoopType.Yoyo);
        sprite.TweenColor(Color.red, 0.75f).SetLoops(-1).SetUpdate(true);
        var watched = new Box();
        Sequence.Create()
            .Append(watched.To(1f, 0.5f))
            .AppendCallback(() => { })
            .Join(new Box().To(2f, 1f))
            .SetLoops(-1, LoopType.Yoyo);
        // Warm-up: one second of frames lets one-time allocations happen before the count starts.
        Frames(10, 0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six seconds take every tween through several loop turns. The count includes Frames
        // itself, so that helper must not allocate either.
        Frames(60, 0.1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
