using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// One float moving from <see cref="startValue"/> to <see cref="endValue"/> over <see cref="duration"/> seconds
/// after <see cref="delay"/>, along an ease. Made by <see cref="UiTween.To"/> and advanced once per frame; the
/// toolkit's transitions are built on it. Setters return the tweener so calls chain.
/// </summary>
public sealed class UiTweener
{
    private Delegate? onStart, onUpdate, onComplete;
    private bool started;

    internal UiTweener(float start, float end, float duration)
    {
        startValue = start;
        endValue = end;
        value = start;
        this.duration = MathF.Max(0f, duration);
    }

    public float startValue { get; }
    public float endValue { get; }
    public float value { get; private set; }
    public float duration { get; }
    public float delay { get; private set; }
    public UiEase ease { get; private set; } = UiEase.QuadOut;
    public object? target { get; private set; }
    public bool ignoreEngineTimeScale { get; private set; }

    /// <summary>Seconds played past the delay.</summary>
    public float elapsedTime { get; private set; }

    /// <summary>0 to 1 along the duration (before the ease).</summary>
    public float normalizedTime => duration <= 0f ? (started ? 1f : 0f) : Math.Clamp(elapsedTime / duration, 0f, 1f);

    /// <summary>True once it reached its end or was killed; it is then no longer advanced.</summary>
    public bool completed { get; private set; }

    public UiTweener SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public UiTweener SetEase(UiEase value) { ease = value; return this; }
    public UiTweener SetTarget(object? value) { target = value; return this; }

    /// <summary>Real (unscaled) seconds instead of game seconds, so it plays while the game is paused.</summary>
    public UiTweener SetIgnoreEngineTimeScale(bool value) { ignoreEngineTimeScale = value; return this; }

    public UiTweener OnStart(UiTweenCallback callback) { onStart = callback; return this; }
    public UiTweener OnStart(UiTweenerCallback callback) { onStart = callback; return this; }
    public UiTweener OnUpdate(UiTweenCallback callback) { onUpdate = callback; return this; }
    public UiTweener OnUpdate(UiTweenerCallback callback) { onUpdate = callback; return this; }
    public UiTweener OnComplete(UiTweenCallback callback) { onComplete = callback; return this; }
    public UiTweener OnComplete(UiTweenerCallback callback) { onComplete = callback; return this; }

    /// <summary>Stops it; with <paramref name="complete"/> it jumps to its end value first and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (completed) return;
        if (complete)
        {
            elapsedTime = duration;
            value = endValue;
            Call(onUpdate);
            Finish();
        }
        else completed = true;
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (completed) return;
        float dt = ignoreEngineTimeScale ? unscaledDelta : scaledDelta;
        if (delay > 0f)
        {
            float used = MathF.Min(delay, dt);
            delay -= used;
            dt -= used;
            if (delay > 0f) return;
        }
        if (!started)
        {
            started = true;
            Call(onStart);
            if (completed) return;
        }
        elapsedTime = MathF.Min(duration, elapsedTime + dt);
        value = startValue + (endValue - startValue) * UiEaseCurves.Evaluate(ease, normalizedTime);
        Call(onUpdate);
        if (!completed && elapsedTime >= duration) Finish();
    }

    private void Finish()
    {
        completed = true;
        Call(onComplete);
    }

    private void Call(Delegate? callback)
    {
        try
        {
            if (callback is UiTweenCallback plain) plain();
            else if (callback is UiTweenerCallback withTweener) withTweener(this);
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
