namespace Tidewell.Engine;

/// <summary>Base of the 2D colliders (rectangle, circle): pointer hit tests and 2D trigger overlaps.</summary>
public abstract class Collider2D : Component
{
    internal int physicsId;

    public bool isTrigger { get; set; }

    /// <summary>Offset from the scene object's position.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The collider's centre in world units.</summary>
    public Vector2 center
    {
        get
        {
            Vector3 p = sceneObject.position;
            return new Vector2(p.x + offset.x, p.y + offset.y);
        }
    }

    /// <summary>Enabled for hit tests and overlaps while its scene object is active.</summary>
    public bool isActive => !IsDestroyed && Owner is not null && Owner.activeInWorld;

    /// <summary>True when the world point lies inside the collider (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>True when the two colliders share at least one point (touching counts).</summary>
    public bool Overlaps(Collider2D other) => Overlap2D.Test(this, other);
}
