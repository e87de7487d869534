using System.Numerics;

namespace Zest.Engine.Rendering;

/// <summary>
/// The unit shapes parts are made of. <see cref="Bevel"/> is a cube whose edges and corners are cut off at 45°
/// (a fraction of each side, so it stretches with the part): its slanted faces catch the light along the edges, so a
/// body or a panel reads as made rather than as a box.
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Bevel }

/// <summary>
/// The texture a part is drawn with, made by the front end at start and laid on in world space, so a long wall
/// repeats its bricks instead of stretching one picture. The part's colour tints it; <see cref="Plain"/> is the
/// colour alone. <see cref="Gloss"/> is plain and shiny (paint, polished steel); <see cref="Glow"/> is plain and gives
/// light of its own, drawn at its colour whatever lights it (a muzzle flash, a tracer, a lamp).
/// </summary>
public enum Surface { Plain, Grass, Concrete, Brick, Planks, Metal, Hazard, Fabric, Feathers, Gloss, Glow }

/// <summary>One primitive shape of a drawn object, placed in the object's own frame.</summary>
public sealed record MeshPart(PrimitiveShape Shape, Vector3 Offset, Vector3 Size, Color Color)
{
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Surface Surface { get; init; } = Surface.Plain;
}

/// <summary>Draws its object as a set of coloured primitives.</summary>
public sealed class MeshRenderer : Component
{
    private readonly List<MeshPart> _parts = new();

    public IReadOnlyList<MeshPart> Parts => _parts;

    public bool CastShadows { get; set; } = true;

    public MeshRenderer Add(PrimitiveShape shape, Vector3 offset, Vector3 size, Color color, Quaternion? rotation = null,
        Surface surface = Surface.Plain)
    {
        _parts.Add(new MeshPart(shape, offset, size, color) { Rotation = rotation ?? Quaternion.Identity, Surface = surface });
        return this;
    }

    public void Clear() => _parts.Clear();

    /// <summary>Recolours every part (a flash on hit, a highlight).</summary>
    public void SetColor(Color color)
    {
        for (var i = 0; i < _parts.Count; i++) _parts[i] = _parts[i] with { Color = color };
    }

    /// <summary>Lays one texture on every part.</summary>
    public MeshRenderer SetSurface(Surface surface)
    {
        for (var i = 0; i < _parts.Count; i++) _parts[i] = _parts[i] with { Surface = surface };
        return this;
    }

    protected internal override void OnEnabled() => Engine.Render.Drawables.Add(this);

    protected internal override void OnDisabled() => Engine.Render.Drawables.Remove(this);
}
