namespace Zest.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light; a directional light shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light.</summary>
    public float Range { get; set; } = 10f;

    public bool Shadows { get; set; }

    protected internal override void OnEnabled() => Engine.Render.Drawables.Add(this);

    protected internal override void OnDisabled() => Engine.Render.Drawables.Remove(this);
}
