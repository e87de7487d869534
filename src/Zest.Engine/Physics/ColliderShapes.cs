using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zest.Engine.Physics;

/// <summary>A physics-library shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Copied from the collider when the shape is built; read by the contact filter on worker threads.</summary>
    bool IsTrigger { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger { get; } = owner.IsTrigger;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger { get; } = owner.IsTrigger;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger { get; } = owner.IsTrigger;
}

/// <summary>A collider whose centre or axis differs from its body's origin and orientation.</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger { get; } = owner.IsTrigger;
}
