/*
 * Builds one posed bone per data bone at the same index, so a data bone's index finds its posed
 * counterpart; pose changes reach the world transforms only through UpdateWorldTransform.
 */
namespace Tidewell.Skeleton;

/// <summary>One posed instance of a <see cref="SkeletonData"/>: its bones, in the data's order (parents first).</summary>
public sealed class Skeleton
{
    private readonly Bone[] bones;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.BoneArray.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            BoneData b = data.BoneArray[i];
            // The parent must sit earlier in the array: a later slot is still null here, and the
            // bone would silently become a root.
            bones[i] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        }
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;

    internal Bone BoneAt(int index) => bones[index];

    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? bones[b.Index] : null;

    /// <summary>
    /// Resets local values only; world transforms stay stale until UpdateWorldTransform runs.
    /// </summary>
    public void SetToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        // Ascending order matters, since each bone reads its parent's freshly computed world
        // transform.
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }
}
