using Jitter2.Dynamics;

namespace Zest.Engine.Physics;

internal enum BodyKind
{
    /// <summary>A collider with no rigid body: it never moves by itself.</summary>
    Static,

    /// <summary>Driven by a <see cref="Physics.Rigidbody"/> (dynamic or kinematic).</summary>
    Rigid,

    /// <summary>The kinematic capsule of a <see cref="CharacterMover"/>.</summary>
    Mover,
}

/// <summary>One body of the physics library and the engine objects it stands for.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, BodyKind kind, Transform transform, Rigidbody? rigidbody)
    {
        Jitter = jitter;
        Kind = kind;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public RigidBody Jitter { get; }

    public BodyKind Kind { get; }

    /// <summary>The transform whose pose is the body's pose.</summary>
    public Transform Transform { get; }

    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>Teleports the body when its transform or a parent's is set directly; kept to unsubscribe.</summary>
    public Action? PoseHandler { get; set; }

    /// <summary>The transform and its parents at the time the body was made, whose pose changes move the body.</summary>
    public List<Transform> Watched { get; } = new();

    public bool IsStatic => Kind == BodyKind.Static;
}
