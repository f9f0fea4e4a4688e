namespace Tidewell.Skeleton;

/// <summary>
/// A loaded skeleton: bones (parents before children), slots in draw order, events and animations. Immutable once
/// loaded and shared by every <see cref="SkeletonAnimator"/> that shows it.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, Animation> animationsByName;
    private readonly Dictionary<string, BoneData> bonesByName;
    private SkeletonAtlas? atlas;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, EventData[] events, Animation[] animations)
    {
        Name = name;
        BoneArray = bones;
        SlotArray = slots;
        Bones = bones;
        Slots = slots;
        Events = events;
        Animations = animations;
        bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        animationsByName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    internal readonly BoneData[] BoneArray;
    internal readonly SlotData[] SlotArray;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<Animation> Animations { get; }

    public BoneData? FindBone(string name) => name is not null && bonesByName.TryGetValue(name, out var b) ? b : null;

    public Animation? FindAnimation(string name) => name is not null && animationsByName.TryGetValue(name, out var a) ? a : null;

    /// <summary>The colour cells and pictures of every slot, built on first use and shared.</summary>
    internal SkeletonAtlas Atlas => atlas ??= new SkeletonAtlas(this);

    public override string ToString() => Name;
}
