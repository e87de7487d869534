using System.Numerics;

namespace Zest.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane }

/// <summary>One primitive shape of a drawn object, placed in the object's own frame.</summary>
public sealed record MeshPart(PrimitiveShape Shape, Vector3 Offset, Vector3 Size, Color Color)
{
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
}

/// <summary>Draws its object as a set of coloured primitives.</summary>
public sealed class MeshRenderer : Component
{
    private readonly List<MeshPart> _parts = new();

    public IReadOnlyList<MeshPart> Parts => _parts;

    public bool CastShadows { get; set; } = true;

    public MeshRenderer Add(PrimitiveShape shape, Vector3 offset, Vector3 size, Color color, Quaternion? rotation = null)
    {
        _parts.Add(new MeshPart(shape, offset, size, color) { Rotation = rotation ?? Quaternion.Identity });
        return this;
    }

    public void Clear() => _parts.Clear();

    /// <summary>Recolours every part (a flash on hit, a highlight).</summary>
    public void SetColor(Color color)
    {
        for (var i = 0; i < _parts.Count; i++) _parts[i] = _parts[i] with { Color = color };
    }
}
