namespace Tidewell.Engine;

/// <summary>A sphere around the scene object (plus centre offset); the largest axis scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    public float worldRadius
    {
        get
        {
            Vector3 s = sceneObject.scale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }
}
