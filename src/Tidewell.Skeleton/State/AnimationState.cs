namespace Tidewell.Skeleton;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Each track has a current entry and a queue behind it;
/// higher tracks are applied after lower ones, so they win for the bones they key. Notifications fire
/// synchronously; a handler may set or queue animations, and the interrupted track stops advancing for that update.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Tracks 0 to 15; enough for layered poses without letting a bad index allocate without bound.</summary>
    public const int MaxTracks = 16;

    // Guards against a pathological frame (huge delta, tiny loop) spinning for seconds: beyond this many loop
    // wraps in one update the surplus is skipped without notifications.
    private const int MaxWrapsPerUpdate = 1000;

    private readonly List<TrackEntry?> tracks = new();
    private float timeScale = 1f;

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time given to <see cref="Update"/>; 0 freezes every track.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of zero or more.");
    }

    public event TrackEntryCallback? Start;
    public event TrackEntryCallback? Complete;
    public event TrackEntryCallback? End;
    public event TrackEntryEventCallback? Event;

    /// <summary>Tracks in use (the highest used index + 1).</summary>
    public int TrackCount => tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) =>
        (uint)trackIndex < (uint)tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Plays <paramref name="animationName"/> now on the track, ending the current entry and dropping its queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of the track. A delay of 0 or less starts it when
    /// that entry ends (for a looping entry, at the end of its current loop); a positive delay starts it that many
    /// seconds after that entry started. On an empty track it plays at once.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "The delay must be a finite number.");
        var entry = new TrackEntry(trackIndex, animation, loop);
        TrackEntry? last = GetCurrent(trackIndex);
        if (last is null)
        {
            Replace(trackIndex, entry);
            return entry;
        }
        bool isCurrent = true;
        while (last.Next is not null) { last = last.Next; isCurrent = false; }

        float duration = last.Animation.Duration;
        double due;
        if (delay > 0f) due = delay;
        else if (last.Loop && isCurrent && duration > 0f) due = (Math.Floor(last.trackTime / duration) + 1) * duration;
        else due = duration;
        // A current entry already past the due time hands over on the next update, without skipping into the new one.
        if (isCurrent) due = Math.Max(due, last.trackTime);
        entry.Delay = (float)due;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's current entry and drops its queue.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is null) return;
        Replace(trackIndex, null);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales), firing notifications.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) throw new ArgumentOutOfRangeException(nameof(delta), delta, "A step is a finite number of seconds, zero or more.");
        for (int t = 0; t < tracks.Count; t++)
        {
            TrackEntry? entry = tracks[t];
            if (entry is null) continue;
            double step = (double)delta * timeScale * entry.TimeScale;
            if (step <= 0.0 && (entry.Next is null || entry.trackTime < entry.Next.Delay)) continue;
            Advance(t, entry, step);
        }
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then each track's current entry in track order.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data, Data)) throw new ArgumentException("The skeleton shows other skeleton data than this state plays.", nameof(skeleton));
        skeleton.SetToSetupPose();
        for (int t = 0; t < tracks.Count; t++)
        {
            TrackEntry? entry = tracks[t];
            if (entry is null) continue;
            float time = entry.AnimationTime;
            BoneTimeline[] timelines = entry.Animation.Timelines;
            for (int i = 0; i < timelines.Length; i++)
            {
                BoneTimeline line = timelines[i];
                Bone bone = skeleton.BoneAt(line.Bone.Index);
                BoneData setup = line.Bone;
                Vector2 v = line.Evaluate(time);
                switch (line.Kind)
                {
                    case TimelineKind.Translate: bone.X = setup.X + v.x; bone.Y = setup.Y + v.y; break;
                    case TimelineKind.Rotate: bone.Rotation = setup.Rotation + v.x; break;
                    case TimelineKind.Scale: bone.ScaleX = setup.ScaleX * v.x; bone.ScaleY = setup.ScaleY * v.y; break;
                }
            }
        }
    }

    private void Advance(int t, TrackEntry entry, double step)
    {
        while (true)
        {
            double from = entry.trackTime, to = from + step;
            TrackEntry? next = entry.Next;
            if (next is null || to < next.Delay)
            {
                entry.trackTime = to;
                Cross(t, entry, from, to);
                return;
            }

            double due = Math.Max(from, next.Delay);
            entry.trackTime = due;
            if (!Cross(t, entry, from, due)) return;
            // The handover: the rest of the step goes to the next entry.
            entry.Next = null;
            tracks[t] = next;
            EndEntry(entry);
            if (!ReferenceEquals(tracks[t], next)) return;
            next.trackTime = 0;
            StartEntry(next);
            if (!ReferenceEquals(tracks[t], next)) return;
            entry = next;
            step = to - due;
        }
    }

    /// <summary>
    /// Fires the events keyed in [from, to) and the loop completions in (from, to]; keys at the very end fire just
    /// before the completion that reaches them. False once a handler has replaced the track's entry.
    /// </summary>
    private bool Cross(int t, TrackEntry entry, double from, double to)
    {
        if (to <= from) return true;
        double duration = entry.Animation.Duration;
        Event[] events = entry.Animation.Events;
        if (!entry.Loop || duration <= 0)
        {
            // Played through already; an empty animation completes once, on its first step.
            if (from >= duration && (duration > 0 || from > 0)) return true;
            bool completes = to >= duration;
            for (int i = 0; i < events.Length; i++)
            {
                double key = events[i].Time;
                if (key >= from && (key < to || completes) && !FireEvent(t, entry, events[i])) return false;
            }
            return !completes || FireComplete(t, entry);
        }

        double firstCycle = Math.Floor(from / duration), lastCycle = Math.Floor(to / duration);
        if (lastCycle - firstCycle > MaxWrapsPerUpdate) firstCycle = lastCycle - MaxWrapsPerUpdate;
        for (double cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            double start = cycle * duration;
            double lo = Math.Max(from, start) - start, hi = Math.Min(to, start + duration) - start;
            bool completes = start + duration <= to && start + duration > from;
            if (hi <= lo && !completes) continue;
            for (int i = 0; i < events.Length; i++)
            {
                double key = events[i].Time;
                if (key >= lo && (key < hi || (completes && key >= duration)) && !FireEvent(t, entry, events[i])) return false;
            }
            if (completes && !FireComplete(t, entry)) return false;
        }
        return true;
    }

    private bool FireEvent(int t, TrackEntry entry, Event e)
    {
        entry.OnEvent(e);
        if (!ReferenceEquals(tracks[t], entry)) return false;
        Event?.Invoke(entry, e);
        return ReferenceEquals(tracks[t], entry);
    }

    private bool FireComplete(int t, TrackEntry entry)
    {
        entry.OnComplete();
        if (!ReferenceEquals(tracks[t], entry)) return false;
        Complete?.Invoke(entry);
        return ReferenceEquals(tracks[t], entry);
    }

    private void Replace(int trackIndex, TrackEntry? entry)
    {
        while (tracks.Count <= trackIndex) tracks.Add(null);
        TrackEntry? old = tracks[trackIndex];
        tracks[trackIndex] = entry;
        if (old is not null)
        {
            old.Next = null;
            EndEntry(old);
            // A handler of that End may already have set something else on the track; it wins.
            if (!ReferenceEquals(tracks[trackIndex], entry)) return;
        }
        if (entry is not null) StartEntry(entry);
    }

    private void StartEntry(TrackEntry entry)
    {
        entry.started = true;
        entry.OnStart();
        Start?.Invoke(entry);
    }

    private void EndEntry(TrackEntry entry)
    {
        if (!entry.started) return;
        entry.started = false;
        entry.OnEnd();
        End?.Invoke(entry);
    }

    private Animation Find(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        return Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"The skeleton \"{Data.Name}\" has no animation \"{animationName}\" (it has: {string.Join(", ", Data.Animations.Select(a => a.Name))}).", nameof(animationName));
    }

    private static void CheckTrack(int trackIndex)
    {
        if ((uint)trackIndex >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, $"Tracks are numbered 0 to {MaxTracks - 1}.");
    }
}
