namespace Tidewell.Engine;

/// <summary>What a 3D collision reports to each party when it begins.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other party's collider.</summary>
    public Collider collider { get; }

    public SceneObject sceneObject => collider.sceneObject;

    /// <summary>The other party's velocity minus the receiver's (kinematic bodies; zero without one).</summary>
    public Vector3 relativeVelocity { get; }
}
