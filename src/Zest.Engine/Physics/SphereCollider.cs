/*
 * Keeps a sphere's radius in the object's own units and derives world bounds, closest points and
 * the physics shape from it, scaling by the largest axis so it stays round.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            var checkedRadius = CheckedSize(value, _radius, "Radius");
            // Setting the same radius again stops here, so ShapeChanged runs only on a real
            // change.
            if (checkedRadius == _radius) return;
            _radius = checkedRadius;
            ShapeChanged();
        }
    }

    /// <summary>The radius in world units: scaled by the largest axis of the object's scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = AbsoluteScale;
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var centre = WorldCenter;
        var offset = position - centre;
        var distance = offset.Length();
        var radius = WorldRadius;
        // With radius 2, a point 4 away has its offset halved; a point inside, even the centre,
        // returns unchanged before any division.
        return distance <= radius ? position : centre + offset * (radius / distance);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        // The 1e-4 floor keeps the radius above zero when the scale is zero.
        var radius = MathF.Max(1e-4f, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        return owned ? new ColliderSphereShape(this, radius) : new SphereShape(radius);
    }
}
