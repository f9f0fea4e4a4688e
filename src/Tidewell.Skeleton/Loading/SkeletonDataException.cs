namespace Tidewell.Skeleton;

/// <summary>Skeleton data that cannot be read; the message names the source and the place inside it.</summary>
public sealed class SkeletonDataException : FormatException
{
    public SkeletonDataException(string source, string place, string problem, Exception? inner = null)
        : base(place.Length == 0 ? $"{source}: {problem}" : $"{source}: {place}: {problem}", inner)
    {
        Source = source;
        Place = place;
    }

    /// <summary>The file or asset name given to the loader.</summary>
    public new string Source { get; }

    /// <summary>A path into the document such as <c>animations[1].bones[0].rotate[2].time</c>; empty for the whole text.</summary>
    public string Place { get; }
}
