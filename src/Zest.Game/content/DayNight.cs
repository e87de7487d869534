using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The match scene's day-night lighting: a networked object with the cycle, lighting the level's sun, and a moon
/// high in the south-west that lights the world while the sun is down, so a night stays dark and blue but
/// players, crates and walls can be told apart.
/// </summary>
public static class DayNight
{
    /// <summary>Mid-morning: the lobby screen opens in daylight.</summary>
    public const float StartingTimeOfDay = 9f;

    private static readonly Color Night = new(0.05f, 0.07f, 0.18f);
    private static readonly Color Moonlight = new(0.55f, 0.64f, 0.9f);

    /// <summary>How bright the moon shines, against the sun's 1.1.</summary>
    public const float MoonIntensity = 0.6f;

    /// <summary>Builds the cycle's object; the level (and so its sun) must be built first.</summary>
    public static LightingManager Build(Scene scene)
    {
        var o = scene.CreateObject("DayNight");
        o.AddComponent<NetworkObject>();
        var lighting = o.AddComponent<LightingManager>();
        lighting.Preset = CreatePreset();
        lighting.TimeOfDay = StartingTimeOfDay;
        lighting.OnValidate();
        var moon = scene.CreateObject("Moon");
        moon.Transform.Rotation = Rotations.Euler(55f, 35f, 0f);
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Moonlight;
        light.Intensity = MoonIntensity;
        scene.Engine.Render.Moon = light;
        return lighting;
    }

    /// <summary>A day of dark blue nights, an orange dawn, a white-blue noon and a red dusk.</summary>
    public static LightingPreset CreatePreset() => new()
    {
        AmbientColor = new Gradient(
            new GradientColorKey(new Color(0.2f, 0.23f, 0.36f), 0f),
            new GradientColorKey(new Color(0.21f, 0.23f, 0.37f), 0.2f),
            new GradientColorKey(new Color(0.5f, 0.38f, 0.34f), 0.26f),
            new GradientColorKey(new Color(0.36f, 0.39f, 0.46f), 0.5f),
            new GradientColorKey(new Color(0.5f, 0.32f, 0.3f), 0.74f),
            new GradientColorKey(new Color(0.21f, 0.23f, 0.37f), 0.8f),
            new GradientColorKey(new Color(0.2f, 0.23f, 0.36f), 1f)),
        DirectionalColor = new Gradient(
            new GradientColorKey(Night, 0f),
            new GradientColorKey(Night, 0.2f),
            new GradientColorKey(new Color(1f, 0.55f, 0.22f), 0.26f),
            new GradientColorKey(new Color(1f, 0.86f, 0.66f), 0.35f),
            new GradientColorKey(new Color(0.84f, 0.88f, 0.95f), 0.5f),
            new GradientColorKey(new Color(1f, 0.84f, 0.62f), 0.66f),
            new GradientColorKey(new Color(0.95f, 0.32f, 0.18f), 0.74f),
            new GradientColorKey(Night, 0.8f),
            new GradientColorKey(Night, 1f)),
        FogColor = new Gradient(
            new GradientColorKey(new Color(0.07f, 0.09f, 0.19f), 0f),
            new GradientColorKey(new Color(0.08f, 0.1f, 0.21f), 0.2f),
            new GradientColorKey(new Color(0.9f, 0.62f, 0.45f), 0.26f),
            new GradientColorKey(new Color(0.7f, 0.78f, 0.88f), 0.5f),
            new GradientColorKey(new Color(0.82f, 0.42f, 0.32f), 0.74f),
            new GradientColorKey(new Color(0.08f, 0.1f, 0.21f), 0.8f),
            new GradientColorKey(new Color(0.07f, 0.09f, 0.19f), 1f)),
    };
}
