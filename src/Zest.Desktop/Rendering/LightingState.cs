using System.Numerics;

namespace Zest.Desktop.Rendering;

using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>The ambient colour, the one directional light and the fog of a frame, in Raylib's frame.</summary>
internal readonly record struct LightingState(
    Vector3 Ambient, Vector3 LightDirection, Vector3 LightColor, Vector3 FogColor, float FogDensity, bool HasLight)
{
    /// <summary>
    /// The scene's sun when it is set and shining, else the first active directional light; no light leaves
    /// only the ambient colour.
    /// </summary>
    public static LightingState From(Engine engine)
    {
        var render = engine.Render;
        var ambient = Rgb(render.AmbientLight) * render.AmbientIntensity;
        var light = render.Sun is { IsActiveAndEnabled: true, Type: LightType.Directional } sun ? sun : null;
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
        var direction = light is null ? -Rotations.Up : RaylibFrame.Direction(light.Transform.Forward);
        if (direction.LengthSquared() < 1e-12f) direction = -Rotations.Up;
        var color = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        return new LightingState(
            ambient, Vector3.Normalize(direction), color, Rgb(render.FogColor), render.Fog ? MathF.Max(0f, render.FogDensity) : 0f, light is not null);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
