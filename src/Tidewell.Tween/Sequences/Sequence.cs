namespace Tidewell.Tween;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it before it first plays: Append places a tween
/// at the current end, Join at the start of the tween added last, Insert at a given time; intervals lengthen it
/// and callbacks fire when the playhead passes their time. A tween placed here reads its start value only when
/// the playhead reaches it, so appended moves chain from where the previous one ended.
/// </summary>
/// <remarks>
/// Sequences use <see cref="Ease.Linear"/> by default; an ease reshapes the whole timeline. Incremental loops
/// play like Restart loops. A yoyo plays its backward loops in reverse, callbacks included.
/// </remarks>
public sealed class Sequence : Tween
{
    // Before the first step, so that a callback at time 0 counts as passed by the first step.
    private const float BeforeStart = -1f;

    private readonly List<SequenceEntry> entries = new();
    private float lastPlacedStart;
    private int appliedLoop = -1;
    private float appliedTime = BeforeStart;

    private Sequence() : base(0f, Ease.Linear) { }

    /// <summary>A new empty sequence, played by the manager from its next update.</summary>
    public static Sequence Create()
    {
        var sequence = new Sequence();
        TweenManager.Register(sequence);
        return sequence;
    }

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween) => Place(durationValue, tween);

    /// <summary>Places <paramref name="tween"/> at the same time as the tween placed last (at 0 when none was).</summary>
    public Sequence Join(Tween tween) => Place(lastPlacedStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atPosition"/> seconds from the start.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        CheckTime(atPosition, nameof(atPosition));
        return Place(atPosition, tween);
    }

    /// <summary>Lengthens the sequence by <paramref name="interval"/> seconds of nothing.</summary>
    public Sequence AppendInterval(float interval)
    {
        CheckOpen();
        CheckTime(interval, nameof(interval));
        durationValue += interval;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches the current end.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(durationValue, callback);

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        CheckTime(atPosition, nameof(atPosition));
        AddEntry(new SequenceEntry(atPosition, null, callback));
        durationValue = MathF.Max(durationValue, atPosition);
        return this;
    }

    private Sequence Place(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.IsKilled) throw new ArgumentException("The tween has been killed.", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (tween.started) throw new ArgumentException("The tween has already started playing.", nameof(tween));
        if (tween.EffectiveLoops < 0) throw new ArgumentException("A tween that loops for ever cannot be placed in a sequence.", nameof(tween));
        tween.parent = this;
        AddEntry(new SequenceEntry(start, tween, null));
        lastPlacedStart = start;
        durationValue = MathF.Max(durationValue, start + tween.Span);
        return this;
    }

    // Entries stay sorted by time, ties in the order they were added, so a forward pass meets them in time order.
    private void AddEntry(SequenceEntry entry)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].start > entry.start) i--;
        entries.Insert(i, entry);
    }

    private void CheckOpen()
    {
        if (IsKilled) throw new InvalidOperationException("The sequence has been killed.");
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        if (parent is not null) throw new InvalidOperationException("A sequence placed in another sequence cannot change.");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(name, seconds, "A time in a sequence is a finite number of seconds, zero or more.");
    }

    internal override void Startup() { }

    internal override void Apply(int loop, float position)
    {
        if (appliedLoop < 0) appliedLoop = 0;
        if (loop != appliedLoop)
        {
            // Finish the loop that was playing in its own direction, then turn (yoyo) or start over.
            MoveTo(IsBackward(appliedLoop) ? 0f : durationValue);
            if (loopKind != LoopType.Yoyo) Rewind();
            appliedLoop = loop;
        }
        MoveTo(EaseCurves.Evaluate(easeKind, LoopProgress(loop, position)) * durationValue);
    }

    internal override void Rewind()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Tween? tween = entries[i].tween;
            if (tween is not null && tween.started && !tween.IsKilled) tween.GotoInSequence(0f);
        }
        appliedTime = BeforeStart;
        appliedLoop = 0;
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        foreach (SequenceEntry entry in entries) entry.tween?.MarkKilled();
    }

    /// <summary>Moves the playhead to <paramref name="time"/>, passing entries in the direction of travel.</summary>
    private void MoveTo(float time)
    {
        float from = appliedTime;
        appliedTime = time;
        if (time >= from)
        {
            for (int i = 0; i < entries.Count && !IsKilled; i++) Pass(entries[i], from, time, forward: true);
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && !IsKilled; i--) Pass(entries[i], from, time, forward: false);
        }
    }

    private static void Pass(SequenceEntry entry, float from, float to, bool forward)
    {
        if (entry.callback is not null)
        {
            bool crossed = forward ? from < entry.start && entry.start <= to : to <= entry.start && entry.start < from;
            if (crossed) entry.callback();
            return;
        }
        Tween tween = entry.tween!;
        if (tween.IsKilled) return;
        float span = tween.Span;
        float local = Math.Clamp(to - entry.start, 0f, span);
        // A tween the playhead stays before, or stays beyond, has nothing new to show.
        if (!tween.started && to < entry.start) return;
        if (tween.started && local == Math.Clamp(from - entry.start, 0f, span)) return;
        tween.GotoInSequence(local);
    }
}
