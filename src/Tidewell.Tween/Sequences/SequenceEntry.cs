namespace Tidewell.Tween;

/// <summary>One place on a sequence's timeline: a tween or a callback at <see cref="start"/> seconds.</summary>
internal sealed class SequenceEntry(float start, Tween? tween, TweenCallback? callback)
{
    public readonly float start = start;
    public readonly Tween? tween = tween;
    public readonly TweenCallback? callback = callback;
}
