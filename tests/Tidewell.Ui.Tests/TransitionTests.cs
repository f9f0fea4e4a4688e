/*
 * Checks transitions and the tweeners of the UI by stepping the host with chosen frame times and
 * reading values and callback counts in between. Nothing moves unless a frame is stepped, so the
 * expected numbers follow from the summed frame times.
 */
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Ui.Tests;

public sealed class TransitionTests : UiTestBase
{
    [Fact]
    public void Play_animates_the_title_runs_its_hook_and_completes_once()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiTransition t0 = panel.GetTransition("t0")!;
        UiObject title = panel.GetChild("title")!;
        int completed = 0, hooked = 0;
        t0.SetHook("show", () => hooked++);

        t0.Play(() => completed++);
        // Read before any frame has run: Play applies the start values at once.
        Assert.Equal((0f, -30f), (title.alpha, title.y));
        Host.StepFrames(6, 0.1f); // 0.6 s: the 0.4 s items are done after the first frame that starts them
        Assert.Equal((1, 1), (completed, hooked));
        Assert.Equal((1f, 12f), (title.alpha, title.y));
        Assert.False(t0.playing);
        Assert.Null(panel.GetTransition("missing"));
    }

    [Fact]
    public void Playing_again_restarts_without_the_first_callback_and_stop_completes()
    {
        (UiComponent panel, _) = BuildCardPanel();
        UiTransition t0 = panel.GetTransition("t0")!;
        var calls = new List<string>();
        t0.Play(() => calls.Add("first"));
        Host.StepFrame(0.1f);
        t0.Play(() => calls.Add("second"));
        Host.StepFrame(0.1f);
        t0.Stop();
        // The restart drops the first callback, and Stop runs the second one although the
        // animation had not finished.
        Assert.Equal(["second"], calls);
        // Stop also moves the title to its end value and does not leave it half faded.
        Assert.Equal(1f, panel.GetChild("title")!.alpha);
    }

    [Fact]
    public void Tweeners_report_with_and_without_the_tweener_and_follow_the_time_scale()
    {
        var values = new List<float>();
        int done = 0;
        UiTweener scaled = UiTween.To(0f, 10f, 1f).SetEase(UiEase.Linear).OnUpdate(t => values.Add(t.value)).OnComplete(() => done++);
        UiTweener real = UiTween.To(0f, 1f, 0.5f).SetIgnoreEngineTimeScale(true);
        UiTweener? finished = null;
        real.OnComplete(t => finished = t);

        Host.StepFrame(0.25f);
        GameTime.timeScale = 0f;
        Host.StepFrames(2, 0.25f);

        // A quarter of the way from 0 to 10 is 2.5. With the time scale at 0 the value stands
        // still, yet the update callback still runs in both frames.
        Assert.Equal([2.5f, 2.5f, 2.5f], values);
        // This one ignores the time scale, so 0.25 + 0.25 reaches its 0.5 seconds while the other
        // is frozen.
        Assert.Same(real, finished);
        GameTime.timeScale = 1f;
        Host.StepFrames(3, 0.25f);
        Assert.Equal(10f, scaled.value);
        Assert.Equal(1, done);
        Assert.Equal(0, UiTween.runningCount);
    }

    [Fact]
    public void A_killed_tweener_stops_where_it_is_unless_asked_to_complete()
    {
        int done = 0;
        UiTweener a = UiTween.To(0f, 1f, 1f).SetTarget("a").OnComplete(() => done++);
        UiTweener b = UiTween.To(0f, 1f, 1f).SetTarget("b").OnComplete(() => done++);
        Host.StepFrame(0.5f);
        // Read from the tweener, not computed, because no ease is set here.
        float mid = a.value;
        UiTween.Kill("a");
        b.Kill(complete: true);
        Host.StepFrame(0.5f);
        // Killing by target leaves a at its value without a callback; killing b with complete
        // moves it to 1 and runs its callback, so done is 1.
        Assert.Equal((mid, 1f, 1), (a.value, b.value, done));
        Assert.False(UiTween.IsTweening("a"));
    }
}
