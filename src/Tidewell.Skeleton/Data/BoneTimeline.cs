namespace Tidewell.Skeleton;

/// <summary>What a bone timeline drives.</summary>
public enum TimelineKind
{
    /// <summary>Offsets (x, y) added to the setup position.</summary>
    Translate,
    /// <summary>Degrees added to the setup rotation (only x is used).</summary>
    Rotate,
    /// <summary>Factors (x, y) multiplying the setup scale.</summary>
    Scale,
}

/// <summary>Keys of one property of one bone, in ascending time, linearly interpolated.</summary>
public sealed class BoneTimeline
{
    internal BoneTimeline(BoneData bone, TimelineKind kind, float[] times, Vector2[] values)
    {
        Bone = bone;
        Kind = kind;
        Times = times;
        Values = values;
    }

    public BoneData Bone { get; }
    public TimelineKind Kind { get; }
    public float[] Times { get; }
    public Vector2[] Values { get; }

    /// <summary>The value at <paramref name="time"/>: held at the first key before it and at the last key after it.</summary>
    public Vector2 Evaluate(float time)
    {
        float[] t = Times;
        if (time <= t[0]) return Values[0];
        int last = t.Length - 1;
        if (time >= t[last]) return Values[last];
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0) return Values[hi];
        hi = ~hi;
        int lo = hi - 1;
        float span = t[hi] - t[lo];
        float f = span > 0f ? (time - t[lo]) / span : 1f;
        Vector2 a = Values[lo], b = Values[hi];
        return new Vector2(a.x + (b.x - a.x) * f, a.y + (b.y - a.y) * f);
    }
}
