using System.Numerics;

namespace Zest.Engine.Animation;

/// <summary>
/// The transforms an animation moves, each with the rest pose it had when first bound. Every frame the players
/// of a clip add their offsets here and <see cref="Apply"/> sets each transform's local pose to rest plus
/// offsets; a transform that no playing clip moves returns to rest. Only the channels some curve moves are
/// written (a curve that only lowers a camera leaves its rotation to the game), and the animation owns those:
/// code that also sets them should move a parent or child of the animated transform instead.
/// </summary>
internal sealed class PoseBinding
{
    private readonly GameObject _root;
    private readonly List<Bound> _bound = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public PoseBinding(GameObject root) => _root = root;

    public int Count => _bound.Count;

    /// <summary>Index of the transform at <paramref name="path"/>, binding it on first use; -1 when there is none.</summary>
    public int Resolve(TransformCurve curve)
    {
        var index = Resolve(curve.Path);
        if (index < 0) return index;
        foreach (var key in curve.Keys)
        {
            if (key.Position != Vector3.Zero) _bound[index].MovesPosition = true;
            if (key.Rotation != Vector3.Zero) _bound[index].MovesRotation = true;
        }
        return index;
    }

    private int Resolve(string path)
    {
        for (var i = 0; i < _bound.Count; i++)
        {
            if (_bound[i].Path == path) return i;
        }
        if (_missing.Contains(path)) return -1;
        var transform = Find(path);
        if (transform is null)
        {
            _missing.Add(path);
            _root.Engine.Log.Warning($"Animation on '{_root.Name}' moves '{path}', which is not among its children; that curve is skipped.");
            return -1;
        }
        _bound.Add(new Bound(path, transform, transform.LocalPosition, transform.LocalRotation));
        return _bound.Count - 1;
    }

    public void ClearOffsets()
    {
        foreach (var b in _bound)
        {
            b.Position = Vector3.Zero;
            b.Rotation = Vector3.Zero;
        }
    }

    public void Add(int index, Vector3 position, Vector3 rotation, float weight)
    {
        var b = _bound[index];
        b.Position += position * weight;
        b.Rotation += rotation * weight;
    }

    public (Vector3 Position, Vector3 Rotation) Offset(int index) => (_bound[index].Position, _bound[index].Rotation);

    public void Apply()
    {
        foreach (var b in _bound)
        {
            if (b.Transform.GameObject.IsDestroyed) continue;
            if (b.MovesPosition) b.Transform.LocalPosition = b.RestPosition + b.Position;
            if (!b.MovesRotation) continue;
            b.Transform.LocalRotation = b.Rotation == Vector3.Zero
                ? b.RestRotation
                : b.RestRotation * Rotations.Euler(b.Rotation);
        }
    }

    private Transform? Find(string path)
    {
        var t = _root.Transform;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private sealed class Bound(string path, Transform transform, Vector3 restPosition, Quaternion restRotation)
    {
        public string Path { get; } = path;
        public Transform Transform { get; } = transform;
        public Vector3 RestPosition { get; } = restPosition;
        public Quaternion RestRotation { get; } = restRotation;
        public Vector3 Position { get; set; }
        public Vector3 Rotation { get; set; }
        public bool MovesPosition { get; set; }
        public bool MovesRotation { get; set; }
    }
}
