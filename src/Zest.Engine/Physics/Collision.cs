namespace Zest.Engine.Physics;

/// <summary>What a collision hook learns about the other side of a contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;
}
