namespace Zest.Engine.Physics;

/// <summary>What a collision hook learns about the other side of a contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
