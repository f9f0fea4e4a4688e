namespace Tidewell.Engine;

/// <summary>Base of the 2D colliders (rectangle, circle): pointer hit tests and 2D trigger overlaps.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger { get; set; }

    /// <summary>Offset from the scene object's position.</summary>
    public Vector2 offset { get; set; }

    /// <summary>True when the world point lies inside the collider.</summary>
    public abstract bool OverlapPoint(Vector2 point);
}
