/*
 * Places objects in a parent tree and converts points, directions and rotations between an
 * object's own frame and the world. The fields hold local values; world getters climb through
 * Parent to the root, so moving a parent shows in its descendants at the next read, though nothing
 * here raises their PoseSet. World setters undo the parent's transform and finish in the local
 * setters, which drop non-finite input and raise the events. SetParent keeps Parent and the child
 * lists in step and refuses cycles, which the climbing getters need in order to end.
 */
using System.Numerics;

namespace Zest.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with world-space views.
/// World values are computed from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised after the pose is set directly (physics uses it to teleport bodies).</summary>
    internal event Action? PoseSet;

    /// <summary>Raised after the local scale is set (physics resizes shapes).</summary>
    internal event Action? ScaleSet;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // A vector with a NaN or infinite part is ignored without an exception or event; a finite
        // one raises PoseSet even when it equals the old value.
        set { if (Rotations.IsFinite(value)) { _localPosition = value; PoseSet?.Invoke(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!Rotations.IsFinite(value)) return;
            // A zero quaternion (an unset field, for one) has no direction: it reads as no rotation.
            _localRotation = value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
            PoseSet?.Invoke();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (Rotations.IsFinite(value)) { _localScale = value; ScaleSet?.Invoke(); } }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        // The angles are kept only as a quaternion, so they may read back in another form: setting
        // y to -90 reads as about 270.
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set
        {
            if (!Rotations.IsFinite(value)) return;
            // Goes through LocalPosition so that PoseSet is raised. With an unrotated parent at x
            // = 10 and scale 2, world x = 14 is stored as (14 - 10) / 2 = 2.
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set
        {
            if (!Rotations.IsFinite(value)) return;
            // Replaced before the parent's inverse is applied: a zero product would reach
            // LocalRotation as local identity, giving the parent's rotation instead of world
            // identity.
            if (value.LengthSquared() < 1e-12f) value = Quaternion.Identity;
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // LookRotation returns identity for a zero or non-finite vector, so assigning one resets
        // the world rotation; LookAt instead leaves the rotation alone when there is no direction.
        set => Rotation = Rotations.LookRotation(value, Rotations.Up);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter raises PoseSet itself, so a handler called for the position still sees the
        // old rotation. A non-finite argument is skipped while the other is still applied.
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then offset. With position (1, 0, 0), scale 2 and a 90 degree turn
        // about y, local (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then (3, 0, 0).
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost ancestor first, then this object's offset, rotation and scale: the
        // exact reverse of TransformPoint. An axis with zero scale yields 0.
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(unrotated.X, _localScale.X), SafeDiv(unrotated.Y, _localScale.Y), SafeDiv(unrotated.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.Euler(eulerDegrees);
        // The side of the product picks the axes: delta on the right turns about the object's own
        // axes, delta on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>
    /// A Self offset is rotated but not scaled, so its length is in world units whatever the scale
    /// of the object or its parents.
    /// </summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns the forward axis toward <paramref name="target"/> with the up axis leaning toward <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Rotations.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Rotations.Up);

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.GameObject.Engine != GameObject.Engine)
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under an object of another engine.");
        // Starts at the new parent itself, so parenting an object to itself is refused too. Both
        // checks run before any link changes, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }
        // Read before relinking, because these getters climb through Parent and would answer for
        // the new parent afterwards.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 3 becomes local 2; where the parent's scale is
            // zero the local scale becomes 0.
            _localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
        }
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        // Looks at direct children only and returns the first match in the order they were
        // attached.
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name) return child;
        }
        return null;
    }

    public Transform Root => Parent is null ? this : Parent.Root;

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this object, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    /// <summary>Slash-separated names from the root, as used in dumps.</summary>
    public string Path => Parent is null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    internal void DetachFromParentForDestroy()
    {
        // Local values are left unconverted and OnParentChanged is not called, unlike in
        // SetParent.
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
