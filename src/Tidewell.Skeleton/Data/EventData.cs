namespace Tidewell.Skeleton;

/// <summary>A named event kind of a skeleton; every key of that name shares it.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
