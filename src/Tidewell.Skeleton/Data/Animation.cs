namespace Tidewell.Skeleton;

/// <summary>A named animation: bone timelines and keyed events over <see cref="Duration"/> seconds.</summary>
public sealed class Animation
{
    internal Animation(string name, float duration, BoneTimeline[] timelines, Event[] events)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        Events = events;
    }

    public string Name { get; }
    public float Duration { get; }
    public BoneTimeline[] Timelines { get; }

    /// <summary>Sorted by time (ties keep their listed order).</summary>
    public Event[] Events { get; }

    public override string ToString() => Name;
}
