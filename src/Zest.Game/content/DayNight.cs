using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>The match scene's day-night lighting: a networked object with the cycle, lighting the level's sun.</summary>
public static class DayNight
{
    /// <summary>Mid-morning: the lobby screen opens in daylight.</summary>
    public const float StartingTimeOfDay = 9f;

    private static readonly Color Night = new(0.05f, 0.07f, 0.18f);

    /// <summary>Builds the cycle's object; the level (and so its sun) must be built first.</summary>
    public static LightingManager Build(Scene scene)
    {
        var o = scene.CreateObject("DayNight");
        o.AddComponent<NetworkObject>();
        var lighting = o.AddComponent<LightingManager>();
        lighting.Preset = CreatePreset();
        lighting.TimeOfDay = StartingTimeOfDay;
        lighting.OnValidate();
        return lighting;
    }

    /// <summary>A day of dark blue nights, an orange dawn, a white-blue noon and a red dusk.</summary>
    public static LightingPreset CreatePreset() => new()
    {
        AmbientColor = new Gradient(
            new GradientColorKey(new Color(0.1f, 0.12f, 0.24f), 0f),
            new GradientColorKey(new Color(0.12f, 0.13f, 0.26f), 0.2f),
            new GradientColorKey(new Color(0.5f, 0.38f, 0.34f), 0.26f),
            new GradientColorKey(new Color(0.36f, 0.39f, 0.46f), 0.5f),
            new GradientColorKey(new Color(0.5f, 0.32f, 0.3f), 0.74f),
            new GradientColorKey(new Color(0.12f, 0.13f, 0.26f), 0.8f),
            new GradientColorKey(new Color(0.1f, 0.12f, 0.24f), 1f)),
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
            new GradientColorKey(new Color(0.04f, 0.06f, 0.14f), 0f),
            new GradientColorKey(new Color(0.06f, 0.08f, 0.18f), 0.2f),
            new GradientColorKey(new Color(0.9f, 0.62f, 0.45f), 0.26f),
            new GradientColorKey(new Color(0.7f, 0.78f, 0.88f), 0.5f),
            new GradientColorKey(new Color(0.82f, 0.42f, 0.32f), 0.74f),
            new GradientColorKey(new Color(0.06f, 0.08f, 0.18f), 0.8f),
            new GradientColorKey(new Color(0.04f, 0.06f, 0.14f), 1f)),
    };
}
