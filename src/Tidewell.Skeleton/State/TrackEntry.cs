namespace Tidewell.Skeleton;

/// <summary>
/// One animation played on a track: current, or queued behind the current one through <see cref="Next"/>.
/// Its own notifications fire before the state's.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time for this entry only; 0 holds it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "An entry's time scale must be a finite number of zero or more.");
    }

    private float timeScale = 1f;

    /// <summary>For a queued entry: the time on the previous entry's clock at which this one replaces it.</summary>
    public float Delay { get; internal set; }

    /// <summary>The entry queued after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Seconds played since the entry became current, loops included.</summary>
    public float TrackTime => (float)trackTime;

    internal double trackTime;

    /// <summary>Where the playhead is in the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Animation.Duration;
            if (duration <= 0f) return 0f;
            if (!Loop) return (float)Math.Min(trackTime, duration);
            return (float)(trackTime % duration);
        }
    }

    /// <summary>A non-looping entry that reached its end (it holds the last pose until replaced).</summary>
    public bool IsComplete => !Loop && trackTime >= Animation.Duration;

    internal bool started;

    public event TrackEntryCallback? Start;
    public event TrackEntryCallback? Complete;
    public event TrackEntryCallback? End;
    public event TrackEntryEventCallback? Event;

    internal void OnStart() => Start?.Invoke(this);
    internal void OnComplete() => Complete?.Invoke(this);
    internal void OnEnd() => End?.Invoke(this);
    internal void OnEvent(Tidewell.Skeleton.Event e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
