using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: a segment along one of the object's axes
/// (<see cref="Direction"/>: 0 x, 1 y, 2 z) swept by <see cref="Radius"/>; <see cref="Height"/> is end to end.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            var checkedRadius = CheckedSize(value, _radius, "Radius");
            if (checkedRadius == _radius) return;
            _radius = checkedRadius;
            ShapeChanged();
        }
    }

    /// <summary>Length from end to end, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            var checkedHeight = CheckedSize(value, _height, "Height");
            if (checkedHeight == _height) return;
            _height = checkedHeight;
            ShapeChanged();
        }
    }

    /// <summary>Axis of the capsule in the object's frame: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                if (GameObject is not null) Log.Warning($"CapsuleCollider on '{Name}': direction must be 0, 1 or 2, got {value}.");
                return;
            }
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Radius in world units for the object's scale.</summary>
    public float WorldRadius => ScaledDimensions(AbsoluteScale).Radius;

    /// <summary>World-space ends of the capsule's inner segment.</summary>
    public (Vector3 Bottom, Vector3 Top) WorldSegment
    {
        get
        {
            var (_, halfSegment) = ScaledDimensions(AbsoluteScale);
            var axis = Vector3.Transform(Rotations.Up, Transform.Rotation * AxisRotation);
            var centre = WorldCenter;
            return (centre - axis * halfSegment, centre + axis * halfSegment);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (bottom, top) = WorldSegment;
            var radius = new Vector3(WorldRadius);
            var min = Vector3.Min(bottom, top) - radius;
            var max = Vector3.Max(bottom, top) + radius;
            return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (bottom, top) = WorldSegment;
        var onSegment = ClosestOnSegment(bottom, top, position);
        var offset = position - onSegment;
        var distance = offset.Length();
        var radius = WorldRadius;
        return distance <= radius ? position : onSegment + offset * (radius / distance);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        var (radius, halfSegment) = ScaledDimensions(scale);
        radius = MathF.Max(1e-4f, radius);
        var length = MathF.Max(1e-4f, halfSegment * 2f);
        return owned ? new ColliderCapsuleShape(this, radius, length) : new CapsuleShape(radius, length);
    }

    /// <summary>Radius and half the inner segment for a scale (the axis scale stretches the length, the others the radius).</summary>
    internal (float Radius, float HalfSegment) ScaledDimensions(Vector3 scale)
    {
        var (along, across1, across2) = _direction switch
        {
            0 => (scale.X, scale.Y, scale.Z),
            2 => (scale.Z, scale.X, scale.Y),
            _ => (scale.Y, scale.X, scale.Z),
        };
        var radius = _radius * MathF.Max(across1, across2);
        var half = MathF.Max(0f, _height * along * 0.5f - radius);
        return (radius, half);
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }
}
