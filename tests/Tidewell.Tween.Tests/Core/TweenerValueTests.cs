/*
 * Checks the values a tween writes over time: value kinds, easing, delay, loops, time scale and
 * the settings it refuses. A test builds a tween, advances it with Frames (0.25 s a frame unless a
 * length is passed) and compares the written value with one worked out by hand. Make hides the
 * four value types behind a float array, so a single theory covers them. Box tweens run linearly
 * unless an ease is set, whereas Tweener.To called directly starts with OutQuad, which is why Make
 * sets Linear itself.
 */
using Tidewell.Engine;

namespace Tidewell.Tween.Tests.Core;

public sealed class TweenerValueTests : TweenTest
{
    public static TheoryData<string> Kinds => new("float", "Vector2", "Vector3", "Color");

    // Every component starts at 1 and heads for 3 over one second, linearly.
    private static (Func<float[]> read, Tweener tween) Make(string kind)
    {
        // Each case has its own local captured by getter, setter and reader alike, so read() sees
        // what the tween last wrote. The default branch serves "Color"; a new entry in Kinds
        // without its own case would silently be tested as a colour.
        switch (kind)
        {
            case "float":
            {
                float v = 1f;
                return (() => [v], Tweener.To(() => v, x => v = x, 3f, 1f).SetEase(Ease.Linear));
            }
            case "Vector2":
            {
                var v = new Vector2(1f, 1f);
                return (() => [v.x, v.y], Tweener.To(() => v, x => v = x, new Vector2(3f, 3f), 1f).SetEase(Ease.Linear));
            }
            case "Vector3":
            {
                var v = new Vector3(1f, 1f, 1f);
                return (() => [v.x, v.y, v.z], Tweener.To(() => v, x => v = x, new Vector3(3f, 3f, 3f), 1f).SetEase(Ease.Linear));
            }
            default:
            {
                var v = new Color(1f, 1f, 1f, 1f);
                return (() => [v.r, v.g, v.b, v.a], Tweener.To(() => v, x => v = x, new Color(3f, 3f, 3f, 3f), 1f).SetEase(Ease.Linear));
            }
        }
    }

    private static void AllEqual(float expected, float[] values)
    {
        foreach (float v in values) Assert.Equal(expected, v, Precision);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryValueKindIsAtStartMiddleAndEnd(string kind)
    {
        (Func<float[]> read, Tweener tween) = Make(kind);
        AllEqual(1f, read()); // nothing moves before the manager's first update
        Frames(2);
        AllEqual(2f, read());
        Assert.True(tween.isPlaying);
        Frames(2);
        AllEqual(3f, read());
        Assert.True(tween.isComplete);
        Assert.False(tween.isActive); // completed tweens are killed by default
        Frames(1);
        AllEqual(3f, read());
    }

    [Fact]
    public void TheDefaultEaseIsOutQuad()
    {
        var box = new Box();
        // Goes through Tweener.To with no ease set, since the default is what is measured. At half
        // time OutQuad gives 1 - 0.5 * 0.5 = 0.75, and 0.75 of 4 is 3.
        Tweener.To(() => box.value, v => box.value = v, 4f, 1f);
        Frames(2);
        Assert.Equal(3f, box.value, Precision);
    }

    /// <summary>
    /// Values at t = 0.5: InQuad is 0.5 squared, InOutCubic passes through its midpoint, and
    /// OutCubic is 1 - 0.5 cubed = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void TheEaseShapesTheMiddle(Ease ease, float expected)
    {
        var box = new Box();
        box.To(1f, 1f).SetEase(ease);
        Frames(2);
        Assert.Equal(expected, box.value, Precision);
    }

    [Fact]
    public void AnOvershootingEaseCarriesTheValuePastTheEnd()
    {
        var box = new Box();
        box.To(1f, 1f).SetEase(Ease.OutBack);
        // Three frames reach t = 0.75, where OutBack is above 1; the last frame must still settle
        // exactly on the end.
        Frames(3);
        Assert.True(box.value > 1f, $"{box.value}");
        Frames(1);
        Assert.Equal(1f, box.value, Precision);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayHasPassed()
    {
        var box = new Box { value = 0f };
        Tweener tween = box.To(10f, 1f).SetDelay(0.5f);
        Frames(1);
        box.value = 6f; // changed during the delay: the tween starts from here
        Frames(1);
        Assert.Equal(6f, box.value, Precision);
        // Two frames after the delay the tween is half way from 6 to 10, hence 8. Its elapsed time
        // reads 0.5, not 1, because the delay is not counted.
        Frames(2);
        Assert.Equal(8f, box.value, Precision);
        Assert.Equal(0.5f, tween.elapsed, Precision);
        Frames(2);
        Assert.Equal(10f, box.value, Precision);
    }

    [Fact]
    public void ADelayLeftOverIsPlayedInTheSameFrame()
    {
        var box = new Box();
        // The 0.25 s frame spends 0.1 s on the delay and the remaining 0.15 s on the tween;
        // dropping the remainder would make tweens lag by up to a frame.
        box.To(1f, 1f).SetDelay(0.1f);
        Frames(1);
        Assert.Equal(0.15f, box.value, Precision);
    }

    [Fact]
    public void AZeroDurationTweenLandsOnTheEndInItsFirstFrame()
    {
        var box = new Box();
        var done = false;
        // Endless loops of zero length could never use up a frame's time, so such a tween has to
        // complete despite the -1.
        box.To(5f, 0f).SetLoops(-1).OnComplete(() => done = true);
        Frames(1);
        Assert.Equal(5f, box.value);
        Assert.True(done);
    }

    /// <summary>
    /// Rows give loop type, loop count, seconds played and expected value. Yoyo at 1.25 s is 0.25
    /// into the backward loop, so 1 - 0.25 = 0.75; Incremental at 2.5 s has two full loops behind
    /// it plus a half. The 5 s rows run past the end and must hold the final value.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 0.5f, 0.5f)]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 2.75f, 0.75f)]
    [InlineData(LoopType.Restart, 3, 5f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2, 1.75f, 0.25f)]
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 1f)]
    [InlineData(LoopType.Incremental, 3, 1.25f, 1.25f)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 2.5f)]
    [InlineData(LoopType.Incremental, 3, 5f, 3f)]
    public void LoopsOfEachKind(LoopType type, int loops, float time, float expected)
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f).SetLoops(loops, type);
        // Every time in the rows is a multiple of 0.25, so the cast to a frame count loses
        // nothing.
        Frames((int)(time / 0.25f));
        Assert.Equal(expected, box.value, Precision);
        // A loop lasts one second, so the loop count is also the total length in seconds.
        Assert.Equal(time < loops, tween.isActive);
    }

    [Fact]
    public void AYoyoBackwardLoopRetracesTheEasedCurve()
    {
        var box = new Box();
        box.To(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Frames(1);
        float forward = box.value;
        Frames(6); // 1.75 s: a quarter second before the backward loop ends
        // At 1.75 s the backward loop is at position 0.25, where InQuad gives 0.0625 as it did
        // going forward. Easing the backward loop as a fresh tween from 1 to 0 would give 1 -
        // 0.5625 = 0.4375 instead.
        Assert.Equal(forward, box.value, Precision);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteAndCountTheirLoops()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f).SetLoops(-1, LoopType.Yoyo);
        Frames(42); // 10.5 s
        Assert.True(tween.isPlaying);
        // Ten loops take 10 s; the eleventh runs forward again and is half way, hence 0.5.
        Assert.Equal(10, tween.completedLoops);
        Assert.Equal(0.5f, box.value, Precision);
    }

    [Fact]
    public void ALongFrameCrossesSeveralLoopsAtOnce()
    {
        var box = new Box();
        Tweener tween = box.To(1f, 1f).SetLoops(-1, LoopType.Incremental);
        // One frame of 3.5 s must count three finished loops and play the half left over: 3 + 0.5.
        Frames(1, 3.5f);
        Assert.Equal(3, tween.completedLoops);
        Assert.Equal(3.5f, box.value, Precision);
    }

    [Fact]
    public void IndependentTweensIgnoreTheTimeScale()
    {
        var scaled = new Box();
        var independent = new Box();
        scaled.To(1f, 1f);
        // SetUpdate(true) is what makes this tween follow unscaled time.
        independent.To(1f, 1f).SetUpdate(true);
        GameTime.timeScale = 0f;
        Frames(2);
        Assert.Equal(0f, scaled.value);
        Assert.Equal(0.5f, independent.value, Precision);
        GameTime.timeScale = 0.5f;
        // At half scale two frames are worth 0.25 s to the scaled tween, while the independent one
        // gets its full 0.5 s and finishes.
        Frames(2);
        Assert.Equal(0.25f, scaled.value, Precision);
        Assert.Equal(1f, independent.value, Precision);
    }

    /// <summary>
    /// Each call is wrapped in an Action so that it throws inside the test and not while the data
    /// is built. Loops of -1 mean endless and are valid, so -2 is the first refused count.
    /// </summary>
    public static TheoryData<string, Action> BadInput => new()
    {
        { "negative duration", () => Tweener.To(() => 0f, _ => { }, 1f, -1f) },
        { "NaN duration", () => Tweener.To(() => 0f, _ => { }, 1f, float.NaN) },
        { "endless duration", () => Tweener.To(() => 0f, _ => { }, 1f, float.PositiveInfinity) },
        { "no getter", () => Tweener.To(null!, _ => { }, 1f, 1f) },
        { "no setter", () => Tweener.To(() => Vector3.zero, null!, Vector3.one, 1f) },
        { "negative delay", () => Tweener.To(() => 0f, _ => { }, 1f, 1f).SetDelay(-0.5f) },
        { "loops below -1", () => Tweener.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-2) },
        { "unknown ease", () => Tweener.To(() => 0f, _ => { }, 1f, 1f).SetEase((Ease)999) },
        { "unknown loop type", () => Tweener.To(() => 0f, _ => { }, 1f, 1f).SetLoops(2, (LoopType)7) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadSettingsAreRefusedClearly(string what, Action make)
    {
        // ThrowsAny also accepts derived types, so null and out-of-range exceptions pass here; the
        // label tells which row failed.
        Exception e = Assert.ThrowsAny<ArgumentException>(make);
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}
