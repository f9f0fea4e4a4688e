namespace Tidewell.Tween;

/// <summary>
/// Settings and callbacks, each returning the tween itself so they chain:
/// <c>Tweener.To(get, set, 1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.
/// Timing settings (delay, loops) are fixed once a tween is placed in a sequence.
/// </summary>
public static class TweenChain
{
    /// <summary>Seconds to wait before playing; it has no effect once the delay has passed.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.ThrowIfNested("delay");
        if (!float.IsFinite(delay) || delay < 0f)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is a finite number of seconds, zero or more.");
        tween.delayValue = delay;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not a known ease.");
        tween.easeKind = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever; 0 plays once, like 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.ThrowIfNested("loops");
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (for ever) or a count of zero or more.");
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "Not a known loop type.");
        tween.loopCount = loops == 0 ? 1 : loops;
        tween.loopKind = loopType;
        return tween;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween plays on unscaled time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.independentUpdate = isIndependentUpdate;
        return tween;
    }

    /// <summary>An id to find the tween by (<see cref="TweenManager.Kill"/> and the others); any object.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.idValue = id;
        return tween;
    }

    /// <summary>The object animated; when it is a scene object or component that gets destroyed, the tween is killed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.targetValue = target;
        return tween;
    }

    /// <summary>Off keeps a completed tween alive so it can be restarted; it must then be killed by hand.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.autoKill = autoKill;
        return tween;
    }

    public static T OnStart<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.onStart = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.onUpdate = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.onComplete = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, TweenCallback? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.onKill = callback;
        return tween;
    }
}
