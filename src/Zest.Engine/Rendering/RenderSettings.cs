namespace Zest.Engine.Rendering;

/// <summary>What the sky shows: its colours and, for the procedural sky, how bright the sun disc is.</summary>
public sealed record SkyMaterial(string Name, Color Top, Color Horizon, Color Bottom, float SunSize = 0.04f);

/// <summary>Sky, ambient light and fog of the loaded scenes.</summary>
public sealed class RenderSettings
{
    /// <summary>What there is to draw: the enabled cameras, renderers, emitters and world labels.</summary>
    public Drawables Drawables { get; } = new();

    public SkyMaterial? Skybox { get; set; } = new("Default", new Color(0.25f, 0.45f, 0.8f), new Color(0.7f, 0.8f, 0.9f), new Color(0.35f, 0.33f, 0.3f));

    /// <summary>The directional light that stands for the sun in the sky, if any.</summary>
    public Light? Sun { get; set; }

    /// <summary>The directional light that lights the world while the sun is below the horizon, if any.</summary>
    public Light? Moon { get; set; }

    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);

    public float FogDensity { get; set; } = 0.01f;
}
