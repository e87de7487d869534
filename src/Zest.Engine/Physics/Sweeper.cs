using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Zest.Engine.Physics;

/// <summary>What a slide hit on its way, for grounded and collision flags.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Moves a body's shape through the world by sweeping it, stopping at what is solid and sliding
/// along it (collide and slide). Used by position moves of dynamic bodies and by the character mover.
/// </summary>
internal sealed class Sweeper
{
    private const int MaxSlides = 4;
    private const float BodySkin = 0.005f;

    private readonly JWorld _world;
    private readonly DynamicTree.SweepCastFilterPre _pre;
    private readonly DynamicTree.SweepCastFilterPost _post;
    private readonly List<IDynamicTreeProxy> _candidates = new();

    // State of the sweep in progress, read by the filters.
    private PhysicsBody? _self;
    private RigidBodyShape? _shape;
    private JQuaternion _orientation;
    private JVector _position;
    private JVector _direction;

    /// <summary>The bodies the last <see cref="SlideBody"/> ran into, each with the normal of its surface there.</summary>
    public List<(PhysicsBody Body, Vector3 Normal)> Blockers { get; } = new();

    private bool _recordBlockers;

    public Sweeper(JWorld world)
    {
        _world = world;
        _pre = AcceptCandidate;
        _post = AcceptHit;
    }

    /// <summary>Where a dynamic body's first solid collider gets on the way to position + displacement.</summary>
    public Vector3 SlideBody(PhysicsBody body, Vector3 displacement)
    {
        Blockers.Clear();
        var start = body.Jitter.Position.ToNumerics();
        var collider = FirstSolid(body);
        if (collider?.Shape is null) return start + displacement;
        _recordBlockers = true;
        try
        {
            return Slide(body, collider.Shape, start, body.Jitter.Orientation, displacement, BodySkin, 0.7f, out _);
        }
        finally
        {
            _recordBlockers = false;
        }
    }

    /// <summary>
    /// Slides <paramref name="shape"/> (on <paramref name="self"/>, at <paramref name="start"/>) by <paramref name="displacement"/>:
    /// up to four sweeps, each stopping <paramref name="skin"/> short of what it hits and keeping the part of the motion along the surface.
    /// A surface whose normal points up more than <paramref name="groundCosine"/> counts as ground.
    /// </summary>
    public Vector3 Slide(PhysicsBody self, RigidBodyShape shape, Vector3 start, JQuaternion orientation,
        Vector3 displacement, float skin, float groundCosine, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        var position = start;
        var remaining = displacement;
        for (var i = 0; i < MaxSlides; i++)
        {
            var distance = remaining.Length();
            if (distance < 1e-6f) break;
            var direction = remaining / distance;
            if (!SweepFirst(self, shape, orientation, position, direction, distance + skin, out var lambda, out var normal))
            {
                position += remaining;
                break;
            }
            var travel = MathF.Max(0f, MathF.Min(distance, lambda - skin));
            position += direction * travel;
            if (normal.Y > groundCosine) flags |= CollisionFlags.Below;
            else if (normal.Y < -groundCosine) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            remaining = direction * (distance - travel);
            remaining -= normal * Vector3.Dot(remaining, normal);
        }
        return position;
    }

    /// <summary>Pushes the shape out of solid shapes it overlaps; returns the corrected position.</summary>
    public Vector3 Depenetrate(PhysicsBody self, RigidBodyShape shape, Vector3 start, JQuaternion orientation, float skin)
    {
        var position = start;
        for (var pass = 0; pass < MaxSlides; pass++)
        {
            var moved = false;
            var jPosition = position.ToJ();
            ShapeHelper.CalculateBoundingBox(shape, orientation, jPosition, out var box);
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || other.RigidBody == self.Jitter || ContactRules.Ignores(shape, other)) continue;
                if (other.RigidBody is null) continue;
                var otherOrientation = other.RigidBody.Orientation;
                var otherPosition = other.RigidBody.Position;
                if (!NarrowPhase.Collision(shape, other, orientation, otherOrientation, jPosition, otherPosition,
                        out _, out _, out var normal, out var penetration) || penetration <= 0f) continue;
                // The normal points from this shape toward the other: move against it.
                position -= normal.ToNumerics() * (penetration + skin * 0.5f);
                jPosition = position.ToJ();
                moved = true;
            }
            if (!moved) break;
        }
        return position;
    }

    private bool SweepFirst(PhysicsBody self, RigidBodyShape shape, JQuaternion orientation, Vector3 position,
        Vector3 direction, float maxDistance, out float lambda, out Vector3 surfaceNormal)
    {
        _self = self;
        _shape = shape;
        _orientation = orientation;
        _position = position.ToJ();
        _direction = direction.ToJ();
        try
        {
            if (!_world.DynamicTree.SweepCast(shape, orientation, _position, _direction, maxDistance, _pre, _post,
                    out var proxy, out _, out _, out var normal, out lambda))
            {
                surfaceNormal = Vector3.Zero;
                return false;
            }
            surfaceNormal = lambda > 0f ? -normal.ToNumerics() : OverlapNormal((RigidBodyShape)proxy!);
            var length = surfaceNormal.Length();
            surfaceNormal = length > 1e-6f ? surfaceNormal / length : -direction;
            if (_recordBlockers && proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody blocker }) Blockers.Add((blocker, surfaceNormal));
            return true;
        }
        finally
        {
            _self = null;
            _shape = null;
        }
    }

    private static Collider? FirstSolid(PhysicsBody body)
    {
        foreach (var collider in body.Colliders)
        {
            if (!collider.IsTrigger) return collider;
        }
        return null;
    }

    private bool AcceptCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: not null } shape && shape.RigidBody != _self!.Jitter
        && !ContactRules.Ignores(_shape!, shape);

    /// <summary>Keeps hits that stop the motion: ahead of the shape, or overlaps it is moving into.</summary>
    private bool AcceptHit(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > 0f) return JVector.Dot(result.Normal, _direction) > 1e-4f;
        if (result.Entity is not RigidBodyShape other) return false;
        var normal = OverlapNormal(other);
        return Vector3.Dot(normal, _direction.ToNumerics()) < -1e-4f;
    }

    /// <summary>Normal of the surface the moving shape overlaps, pointing back at the moving shape.</summary>
    private Vector3 OverlapNormal(RigidBodyShape other)
    {
        var body = other.RigidBody!;
        var otherOrientation = body.Orientation;
        var otherPosition = body.Position;
        NarrowPhase.Collision(_shape!, other, _orientation, otherOrientation, _position, otherPosition,
            out _, out _, out var normal, out _);
        return -normal.ToNumerics();
    }
}
