namespace Tidewell.Engine;

/// <summary>Moves its scene object by <see cref="velocity"/> at each physics step, while the object is active.</summary>
public sealed class KinematicBody : Component
{
    /// <summary>World units per second of scaled time.</summary>
    public Vector3 velocity { get; set; }

    internal bool isActive => !IsDestroyed && Owner is not null && Owner.activeInWorld;
}
