namespace Tidewell.Engine;

/// <summary>An axis-aligned rectangle centred on the scene object (plus offset), scaled by the object's scale.</summary>
public sealed class RectCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.one;

    /// <summary>Half of the scaled size, always positive.</summary>
    public Vector2 halfExtents
    {
        get
        {
            Vector3 s = sceneObject.scale;
            return new Vector2(MathF.Abs(size.x * s.x) * 0.5f, MathF.Abs(size.y * s.y) * 0.5f);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        Vector2 c = center, h = halfExtents;
        return MathF.Abs(point.x - c.x) <= h.x && MathF.Abs(point.y - c.y) <= h.y;
    }
}
