using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>
/// Something that plays over time: a <see cref="Tweener"/> animating one value or a <see cref="Sequence"/> of them.
/// A tween plays from the manager's next update, waits its delay, reads its start value, then plays its loops;
/// when the last loop ends it completes and (by default) is killed. A killed tween is inert for good.
/// </summary>
/// <remarks>
/// Callback order: OnStart once, when the delay has passed; OnUpdate after every applied step (the last one
/// included); OnComplete when the end is reached; OnKill when it is killed, whether by completing, by code or
/// because its target scene object was destroyed. A tween placed in a sequence is played by that sequence
/// only: its own Pause, Play, Restart, Complete and Kill are ignored.
/// </remarks>
public abstract class Tween
{
    internal float delayValue;
    internal float durationValue;
    internal int loopCount = 1;
    internal LoopType loopKind;
    internal Ease easeKind;
    internal bool independentUpdate;
    internal bool autoKill = true;
    internal object? idValue;
    internal object? targetValue;
    internal TweenCallback? onStart;
    internal TweenCallback? onUpdate;
    internal TweenCallback? onComplete;
    internal TweenCallback? onKill;

    /// <summary>The sequence that plays this tween, if any.</summary>
    internal Sequence? parent;

    internal bool started;
    private bool startFired;
    private bool playing = true;
    private bool completed;
    private bool killed;
    private float delayElapsed;
    private int currentLoop;
    private float loopPosition;

    private protected Tween(float duration, Ease defaultEase)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, zero or more.");
        durationValue = duration;
        easeKind = defaultEase;
    }

    public object? id => idValue;

    /// <summary>The object animated; a destroyed scene object or component here kills the tween quietly.</summary>
    public object? target => targetValue;

    /// <summary>Seconds waited before the first loop.</summary>
    public float delay => delayValue;

    /// <summary>Seconds of one loop.</summary>
    public float duration => durationValue;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops => loopCount;

    public LoopType loopType => loopKind;
    public Ease ease => easeKind;

    /// <summary>Plays on unscaled time, so it runs on while the engine's time scale is 0.</summary>
    public bool isIndependentUpdate => independentUpdate;

    public bool isActive => !killed;
    public bool isPlaying => !killed && playing && !completed;
    public bool isComplete => completed;

    /// <summary>Loops fully played so far.</summary>
    public int completedLoops => completed ? EffectiveLoops : currentLoop;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float elapsed => currentLoop * durationValue + loopPosition;

    /// <summary>Seconds of all loops, without the delay; infinity for endless loops.</summary>
    public float fullDuration =>
        durationValue <= 0f ? 0f : EffectiveLoops < 0 ? float.PositiveInfinity : durationValue * EffectiveLoops;

    // A loop of no length cannot repeat for ever: it plays once.
    internal int EffectiveLoops => durationValue <= 0f && loopCount < 0 ? 1 : loopCount;

    internal bool IsKilled => killed;

    internal bool TargetIsGone => targetValue is EngineObject o && o.IsDestroyed;

    /// <summary>Seconds this tween occupies inside a sequence: its delay and all its loops.</summary>
    internal float Span => delayValue + fullDuration;

    /// <summary>Reads start values; runs once, when the tween first plays.</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(int loop, float position);

    /// <summary>Shows the state at the very start again.</summary>
    internal abstract void Rewind();

    /// <summary>Stops advancing; the value stays where it is.</summary>
    public void Pause()
    {
        if (parent is null && !killed) playing = false;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (parent is null && !killed) playing = true;
    }

    /// <summary>Back to the start value and playing from the top, delay included; a killed tween stays killed.</summary>
    public void Restart()
    {
        if (parent is not null || killed) return;
        if (started) Rewind();
        delayElapsed = 0f;
        currentLoop = 0;
        loopPosition = 0f;
        completed = false;
        playing = true;
    }

    /// <summary>
    /// Jumps to the end value and completes (OnComplete, then the kill unless auto-kill is off). An endless tween
    /// completes at the end of the loop it is in.
    /// </summary>
    public void Complete()
    {
        if (parent is not null || killed || completed) return;
        delayElapsed = delayValue;
        int loops = EffectiveLoops;
        Goto(loops < 0 ? currentLoop : loops - 1, durationValue, forceEnd: true);
    }

    /// <summary>Kills the tween, completing it first when <paramref name="complete"/> is set. OnKill fires once.</summary>
    public void Kill(bool complete = false)
    {
        if (parent is not null || killed) return;
        if (complete)
        {
            Complete();
            if (killed) return;
        }
        MarkKilled();
        onKill?.Invoke();
    }

    /// <summary>Drops the tween without any callback (its host went away, or it failed).</summary>
    internal void Discard() => MarkKilled();

    /// <summary>Makes the tween inert; a sequence takes its tweens with it.</summary>
    internal virtual void MarkKilled() => killed = true;

    /// <summary>One manager step for a tween that is not in a sequence.</summary>
    internal void Advance(float deltaTime)
    {
        if (killed || !playing || completed) return;
        if (delayElapsed < delayValue)
        {
            delayElapsed += deltaTime;
            if (delayElapsed < delayValue) return;
            deltaTime = delayElapsed - delayValue;
            delayElapsed = delayValue;
        }
        else if (deltaTime <= 0f && started) return;

        int loops = EffectiveLoops;
        if (durationValue <= 0f)
        {
            Goto(loops - 1, 0f, forceEnd: false);
            return;
        }
        int loop = currentLoop;
        float position = loopPosition + deltaTime;
        if (position >= durationValue)
        {
            // Whole loops passed in this step; counted in double so a long frame cannot lose a loop to rounding.
            double wraps = Math.Floor(position / (double)durationValue);
            if (loops >= 0 && loop + wraps >= loops)
            {
                loop = loops - 1;
                position = durationValue;
            }
            else
            {
                loop = (int)Math.Min(loop + wraps, int.MaxValue - 1);
                position = (float)(position - wraps * durationValue);
            }
        }
        Goto(loop, position, forceEnd: false);
    }

    /// <summary>
    /// Moves a tween inside a sequence to <paramref name="time"/> seconds of its span (delay included). A tween the
    /// sequence has not reached yet is left untouched, so it reads its start value only when its turn comes.
    /// </summary>
    internal void GotoInSequence(float time)
    {
        float afterDelay = time - delayValue;
        if (afterDelay < 0f)
        {
            if (!started) return;
            afterDelay = 0f;
        }
        int loops = EffectiveLoops;
        if (durationValue <= 0f) Goto(loops - 1, 0f, forceEnd: false);
        else if (afterDelay >= durationValue * loops) Goto(loops - 1, durationValue, forceEnd: false);
        else
        {
            int loop = Math.Min((int)(afterDelay / durationValue), loops - 1);
            Goto(loop, afterDelay - loop * durationValue, forceEnd: false);
        }
    }

    private void Goto(int loop, float position, bool forceEnd)
    {
        if (!started)
        {
            started = true;
            Startup();
        }
        if (!startFired)
        {
            startFired = true;
            onStart?.Invoke();
            if (killed) return;
        }
        int loops = EffectiveLoops;
        bool atEnd = forceEnd || (loops >= 0 && loop >= loops - 1 && position >= durationValue);
        currentLoop = loop;
        loopPosition = position;
        if (!TargetIsGone) Apply(loop, position);
        onUpdate?.Invoke();
        if (killed) return;
        if (!atEnd)
        {
            completed = false;
            return;
        }
        if (completed) return;
        completed = true;
        onComplete?.Invoke();
        if (parent is null && autoKill && !killed) Kill();
    }

    /// <summary>Progress 0..1 through one loop, mirrored on the backward loops of a yoyo.</summary>
    private protected float LoopProgress(int loop, float position)
    {
        float raw = durationValue <= 0f ? 1f : position / durationValue;
        return IsBackward(loop) ? 1f - raw : raw;
    }

    private protected bool IsBackward(int loop) => loopKind == LoopType.Yoyo && (loop & 1) == 1;

    internal void ThrowIfNested(string what)
    {
        if (parent is not null)
            throw new InvalidOperationException($"Cannot change the {what} of a tween placed in a sequence; set it before adding the tween.");
    }
}
