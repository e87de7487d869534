/*
 * Sizes a box from an edge-length vector and the object's scale, answering bounds and
 * nearest-point queries from the live transform, while the physics shape is rebuilt only when the
 * size really changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's own coordinates (before its scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // Each axis is checked alone: a zero, negative or non-finite component keeps its
            // current value while the others still apply.
            var checkedSize = new Vector3(
                CheckedSize(value.X, _size.X, "Size.X"),
                CheckedSize(value.Y, _size.Y, "Size.Y"),
                CheckedSize(value.Z, _size.Z, "Size.Z"));
            if (checkedSize == _size) return;
            _size = checkedSize;
            ShapeChanged();
        }
    }

    private Vector3 HalfExtents => _size * 0.5f * AbsoluteScale;

    public override Bounds Bounds => RotatedBounds(HalfExtents);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var centre = WorldCenter;
        var rotation = Transform.Rotation;
        // Undoing the rotation makes the box axis-aligned around the origin, so a per-axis clamp
        // finds the nearest point and leaves inside points unchanged.
        var local = Vector3.Transform(position - centre, Quaternion.Inverse(rotation));
        var half = HalfExtents;
        var clamped = Vector3.Clamp(local, -half, half);
        return centre + Vector3.Transform(clamped, rotation);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, bool owned)
    {
        // A zero scale would flatten an edge, so each is at least 1e-4.
        var size = Vector3.Max(_size * scale, new Vector3(1e-4f)).ToJ();
        return owned ? new ColliderBoxShape(this, size) : new BoxShape(size);
    }
}
