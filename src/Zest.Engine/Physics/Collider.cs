using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions and queries. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or a parent; without one it is static. It is in the world
/// while it is enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps but does not push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's own coordinates.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Rotations.IsFinite(value) || _center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The collider's world-space bounding box.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>The point of the collider nearest to <paramref name="position"/>; a point inside is its own answer.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>The world-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    internal PhysicsBody? Body { get; set; }

    /// <summary>Rebuilds the shape when this collider's own transform moves relative to its body.</summary>
    internal Action? OffsetHandler { get; set; }

    /// <summary>This collider's transform and parents below its body's, watched by <see cref="OffsetHandler"/>.</summary>
    internal List<Transform> WatchedForOffset { get; } = new();

    /// <summary>Rebuilds the shape when the scale of this collider's transform or a parent's is set.</summary>
    internal Action? ScaleHandler { get; set; }

    internal List<Transform> WatchedForScale { get; } = new();

    /// <summary>Absolute world scale of the object, which sizes the shape.</summary>
    internal Vector3 WorldScale => AbsoluteScale;

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>Unique within the engine; orders pairs of colliders.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>Contacts with other colliders that began and have not ended.</summary>
    internal List<ContactPair> ContactPairs { get; } = new();

    /// <summary>Extra rotation from the object's frame to the shape's own axis (a capsule's direction).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Builds the shape centred on the origin along its own axes, sized for <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, bool owned);

    protected internal override void OnEnabled() => Physics.Registry.AddCollider(this);

    protected internal override void OnDisabled() => Physics.Registry.RemoveCollider(this);

    /// <summary>Rebuilds the shape in the world after a size, centre or trigger change.</summary>
    protected void ShapeChanged()
    {
        if (Body is not null) Physics.Registry.RebuildCollider(this);
    }

    /// <summary>A positive finite size, or the fallback with a warning.</summary>
    protected float CheckedSize(float value, float current, string what)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        if (GameObject is not null) Log.Warning($"{GetType().Name} on '{Name}': {what} must be positive and finite, got {value}; kept {current}.");
        return current;
    }

    /// <summary>Largest absolute component of the object's world scale.</summary>
    protected Vector3 AbsoluteScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        }
    }

    /// <summary>World-space bounds of a box of <paramref name="halfExtents"/> in the collider's frame.</summary>
    protected Bounds RotatedBounds(Vector3 halfExtents)
    {
        var rotation = Transform.Rotation * AxisRotation;
        var x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation) * halfExtents.X);
        var y = Vector3.Abs(Vector3.Transform(Rotations.Up, rotation) * halfExtents.Y);
        var z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation) * halfExtents.Z);
        return new Bounds(WorldCenter, x + y + z);
    }
}
