namespace Tidewell.Skeleton;

/// <summary>One drawn part: an attachment on a bone. Slots draw in their listed order, later ones on top.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, Attachment attachment)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Attachment = attachment;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Attachment Attachment { get; }
}
