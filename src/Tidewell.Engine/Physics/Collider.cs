namespace Tidewell.Engine;

/// <summary>Base of the 3D colliders (box, sphere).</summary>
public abstract class Collider : Component
{
    internal int physicsId;

    /// <summary>A trigger reports overlaps instead of collisions.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Offset from the scene object's position.</summary>
    public Vector3 center { get; set; }

    public Vector3 worldCenter => sceneObject.position + center;

    public bool isActive => !IsDestroyed && Owner is not null && Owner.activeInWorld;

    /// <summary>True when the two colliders share at least one point (touching counts).</summary>
    public bool Overlaps(Collider other) => Overlap3D.Test(this, other);
}
