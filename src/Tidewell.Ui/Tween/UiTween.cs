using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// The running tweeners of the UI, advanced once per frame by the UI stage with the frame's scaled and real delta.
/// </summary>
public static class UiTween
{
    private static readonly List<UiTweener> active = new();
    private static readonly List<UiTweener> adding = new();

    public static int runningCount => active.Count + adding.Count;

    public static UiTweener To(float start, float end, float duration)
    {
        var tweener = new UiTweener(start, end, duration);
        adding.Add(tweener);
        UiStage.EnsureHost();
        return tweener;
    }

    /// <summary>A tweener that only waits: its completion fires after <paramref name="seconds"/>.</summary>
    public static UiTweener DelayedCall(float seconds) => To(0f, 1f, 0f).SetDelay(seconds);

    public static bool IsTweening(object target)
    {
        foreach (UiTweener t in active) if (!t.completed && Equals(t.target, target)) return true;
        foreach (UiTweener t in adding) if (!t.completed && Equals(t.target, target)) return true;
        return false;
    }

    public static void Kill(object target, bool complete = false)
    {
        foreach (UiTweener t in active.ToArray()) if (Equals(t.target, target)) t.Kill(complete);
        foreach (UiTweener t in adding.ToArray()) if (Equals(t.target, target)) t.Kill(complete);
    }

    /// <summary>Advances every tweener once; those started during the pass begin next frame.</summary>
    public static void Advance(float scaledDelta, float unscaledDelta)
    {
        active.AddRange(adding);
        adding.Clear();
        for (int i = 0; i < active.Count; i++) active[i].Advance(scaledDelta, unscaledDelta);
        active.RemoveAll(static t => t.completed);
    }

    /// <summary>Advances by this frame's engine deltas.</summary>
    internal static void AdvanceFrame() => Advance(GameTime.deltaTime, GameTime.unscaledDeltaTime);

    public static void Reset()
    {
        active.Clear();
        adding.Clear();
    }
}
