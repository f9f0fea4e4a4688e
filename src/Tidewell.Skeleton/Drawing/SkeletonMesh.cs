namespace Tidewell.Skeleton;

/// <summary>
/// The mesh of one posed skeleton: every slot's outline as a fan of triangles, in slot order, in the scene
/// object's space. The arrays are made once; each <see cref="Update"/> rewrites the vertex positions in place.
/// </summary>
internal sealed class SkeletonMesh
{
    private readonly Skeleton skeleton;
    private readonly Vector2[] vertices;

    public SkeletonMesh(Skeleton skeleton)
    {
        this.skeleton = skeleton;
        SkeletonData data = skeleton.Data;
        SkeletonAtlas atlas = data.Atlas;
        SlotData[] slots = data.SlotArray;
        int vertexCount = 0, triangleCount = 0;
        foreach (SlotData s in slots)
        {
            vertexCount += s.Attachment.Vertices.Length;
            triangleCount += s.Attachment.TriangleCount;
        }
        vertices = new Vector2[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[triangleCount * 3];
        int v = 0, t = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            Attachment a = slots[i].Attachment;
            atlas.UvsOf(i).CopyTo(uv, v);
            for (int k = 1; k + 1 < a.Vertices.Length; k++)
            {
                triangles[t++] = v;
                triangles[t++] = v + k;
                triangles[t++] = v + k + 1;
            }
            v += a.Vertices.Length;
        }
        Mesh = new Mesh { vertices = vertices, uv = uv, triangles = triangles };
        Texture = atlas.Texture;
        Update();
    }

    public Mesh Mesh { get; }
    public Texture Texture { get; }

    /// <summary>Poses every outline by its bone's current world transform.</summary>
    public void Update()
    {
        SlotData[] slots = skeleton.Data.SlotArray;
        int v = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            SlotData slot = slots[i];
            Bone bone = skeleton.BoneAt(slot.Bone.Index);
            Vector2[] local = slot.Attachment.Vertices;
            for (int k = 0; k < local.Length; k++) vertices[v++] = bone.LocalToWorld(local[k]);
        }
    }
}
