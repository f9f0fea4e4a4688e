namespace Tidewell.Skeleton;

/// <summary>
/// One keyed event of an animation. The same object is handed out at every crossing, so firing allocates nothing;
/// keep <see cref="Data"/> or <see cref="Time"/>, not the event, if it must outlive the callback.
/// </summary>
public sealed class Event
{
    internal Event(EventData data, float time)
    {
        Data = data;
        Time = time;
    }

    public EventData Data { get; }

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; }

    public override string ToString() => $"{Data.Name}@{Time}";
}
