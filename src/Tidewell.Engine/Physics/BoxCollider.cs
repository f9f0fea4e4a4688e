namespace Tidewell.Engine;

/// <summary>An axis-aligned box around the scene object (plus centre offset), scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.one;

    public Vector3 halfExtents
    {
        get
        {
            Vector3 s = sceneObject.scale;
            return new Vector3(MathF.Abs(size.x * s.x) * 0.5f, MathF.Abs(size.y * s.y) * 0.5f, MathF.Abs(size.z * s.z) * 0.5f);
        }
    }
}
