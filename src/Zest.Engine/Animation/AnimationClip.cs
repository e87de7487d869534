using System.Numerics;

namespace Zest.Engine.Animation;

/// <summary>One key of a transform curve: at <see cref="Time"/> seconds the transform is offset by these amounts from its rest pose.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Vector3 Rotation);

/// <summary>
/// Offsets of one transform over a clip's time: position in local units and rotation in degrees (Euler, applied
/// after the rest rotation), linear between keys and held before the first and after the last.
/// <see cref="Path"/> names the transform from the animated object: "" is the object itself, "Arms/Gun" a descendant.
/// </summary>
public sealed class TransformCurve
{
    private readonly List<PoseKey> _keys = new();

    public TransformCurve(string path) => Path = path ?? "";

    public string Path { get; }

    public IReadOnlyList<PoseKey> Keys => _keys;

    /// <summary>Adds a key; keys are kept in time order. Times that are not finite are ignored.</summary>
    public TransformCurve Key(float time, Vector3 position, Vector3 rotation = default)
    {
        if (!float.IsFinite(time)) return this;
        var index = _keys.Count;
        while (index > 0 && _keys[index - 1].Time > time) index--;
        _keys.Insert(index, new PoseKey(time, position, rotation));
        return this;
    }

    /// <summary>Position and rotation offsets at <paramref name="time"/> seconds.</summary>
    public (Vector3 Position, Vector3 Rotation) Sample(float time)
    {
        if (_keys.Count == 0) return (Vector3.Zero, Vector3.Zero);
        if (time <= _keys[0].Time) return (_keys[0].Position, _keys[0].Rotation);
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            var t = span > 0f ? (time - a.Time) / span : 1f;
            return (Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.Rotation, b.Rotation, t));
        }
        var last = _keys[^1];
        return (last.Position, last.Rotation);
    }
}

/// <summary>A named stretch of animation: its length in seconds, whether it loops, and the transforms it moves.</summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _curves = new();
    private float _length;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; negative or NaN values read as 0 (a clip that ends at once).</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool Loop { get; set; }

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>The curve of the transform at <paramref name="path"/>, created on first use.</summary>
    public TransformCurve Curve(string path)
    {
        path ??= "";
        foreach (var c in _curves)
        {
            if (c.Path == path) return c;
        }
        var curve = new TransformCurve(path);
        _curves.Add(curve);
        return curve;
    }

    /// <summary>
    /// Moves the transform at <paramref name="path"/> out to an offset and back: rest at the start, the offset at
    /// <paramref name="peak"/> (a fraction of the length), rest again at the end. Recoil kicks and reload dips.
    /// </summary>
    public AnimationClip Dip(string path, Vector3 position, Vector3 rotation, float peak = 0.3f)
    {
        var curve = Curve(path);
        curve.Key(0f, Vector3.Zero, Vector3.Zero);
        curve.Key(Length * Math.Clamp(peak, 0f, 1f), position, rotation);
        curve.Key(Length, Vector3.Zero, Vector3.Zero);
        return this;
    }

    /// <summary>Moves the transform at <paramref name="path"/> from one offset to another over the clip (stance changes, leaning).</summary>
    public AnimationClip Move(string path, Vector3 fromPosition, Vector3 fromRotation, Vector3 toPosition, Vector3 toRotation)
    {
        var curve = Curve(path);
        curve.Key(0f, fromPosition, fromRotation);
        curve.Key(Length, toPosition, toRotation);
        return this;
    }

    /// <summary>Holds the transform at <paramref name="path"/> at one offset for the whole clip (a held stance or lean).</summary>
    public AnimationClip Hold(string path, Vector3 position, Vector3 rotation = default)
    {
        Curve(path).Key(0f, position, rotation);
        return this;
    }
}
