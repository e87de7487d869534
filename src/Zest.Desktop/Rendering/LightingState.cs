using System.Numerics;

namespace Zest.Desktop.Rendering;

using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>A point light as the shader takes it: where, what colour times intensity, how far it reaches.</summary>
internal readonly record struct PointLightState(Vector3 Position, Vector3 Color, float Range);

/// <summary>The ambient colour, the one directional light, the brightest point lights and the fog of a frame, in Raylib's frame.</summary>
internal readonly record struct LightingState(
    Vector3 Ambient, Vector3 LightDirection, Vector3 LightColor, Vector3 FogColor, float FogDensity, bool HasLight)
{
    public const int MaxPointLights = 4;

    private static readonly IReadOnlyList<PointLightState> NoPoints = Array.Empty<PointLightState>();

    /// <summary>At most <see cref="MaxPointLights"/>, the brightest first.</summary>
    public IReadOnlyList<PointLightState> Points { get; init; } = NoPoints;

    /// <summary>The frame's lighting with its point lights gathered into <paramref name="points"/>, which it then holds.</summary>
    public static LightingState From(Engine engine, List<PointLightState> points)
    {
        points.Clear();
        var lights = engine.Render.Drawables.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type != LightType.Point || !light.IsActiveAndEnabled || light.Intensity <= 0.01f || light.Range <= 0f) continue;
            var state = new PointLightState(RaylibFrame.Point(light.Transform.Position), Rgb(light.Color) * light.Intensity, light.Range);
            if (points.Count < MaxPointLights) points.Add(state);
            else
            {
                // Keep the brightest: replace the dimmest one if this one is brighter.
                var dimmest = 0;
                for (var j = 1; j < points.Count; j++)
                {
                    if (Brightness(points[j]) < Brightness(points[dimmest])) dimmest = j;
                }
                if (Brightness(state) > Brightness(points[dimmest])) points[dimmest] = state;
            }
        }
        return From(engine) with { Points = points };
    }

    private static float Brightness(in PointLightState p) => (p.Color.X + p.Color.Y + p.Color.Z) * p.Range;

    /// <summary>
    /// The scene's sun when it is set and shining, else the first active directional light; no light leaves
    /// only the ambient colour. While the sun is below the horizon the scene's moon, when it has one, lights
    /// the world instead (the sky still follows the sun: see <see cref="SunHeight"/>).
    /// </summary>
    public static LightingState From(Engine engine)
    {
        var render = engine.Render;
        var ambient = Rgb(render.AmbientLight) * render.AmbientIntensity;
        var light = render.Sun is { IsActiveAndEnabled: true, Type: LightType.Directional } sun ? sun : null;
        var sunHeight = light is null ? 1f : -RaylibFrame.Direction(light.Transform.Forward).Y;
        if (light is not null && sunHeight <= 0f && render.Moon is { IsActiveAndEnabled: true, Type: LightType.Directional, Intensity: > 0f } moon
            && moon.Transform.Forward.Y < 0f)
        {
            return Lit(moon, ambient, render) with { SunHeightOverride = sunHeight };
        }
        if (light is null)
        {
            foreach (var candidate in engine.FindObjectsOfType<Light>())
            {
                if (candidate.IsActiveAndEnabled && candidate.Type == LightType.Directional)
                {
                    light = candidate;
                    break;
                }
            }
        }
        return Lit(light, ambient, render);
    }

    /// <summary>How high the sun stands when the light is not the sun (the moon): the sine of its elevation.</summary>
    public float? SunHeightOverride { get; init; }

    /// <summary>How high the sun stands: the sine of its elevation, negative below the horizon.</summary>
    public float SunHeight => SunHeightOverride ?? -LightDirection.Y;

    private static LightingState Lit(Light? light, Vector3 ambient, RenderSettings render)
    {
        var direction = light is null ? -Rotations.Up : RaylibFrame.Direction(light.Transform.Forward);
        if (direction.LengthSquared() < 1e-12f) direction = -Rotations.Up;
        var color = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        return new LightingState(
            ambient, Vector3.Normalize(direction), color, Rgb(render.FogColor), render.Fog ? MathF.Max(0f, render.FogDensity) : 0f, light is not null);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
