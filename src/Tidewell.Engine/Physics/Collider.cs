namespace Tidewell.Engine;

/// <summary>Base of the 3D colliders (box, sphere).</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of collisions.</summary>
    public bool isTrigger { get; set; }
}
