namespace Tidewell.Engine;

/// <summary>A circle centred on the scene object (plus offset); the larger of the x and y scales scales its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public float worldRadius
    {
        get
        {
            Vector3 s = sceneObject.scale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        Vector2 d = point - center;
        float r = worldRadius;
        return d.x * d.x + d.y * d.y <= r * r;
    }
}
