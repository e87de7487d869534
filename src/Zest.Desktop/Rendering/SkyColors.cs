using System.Numerics;

namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>
/// The sky of a frame from the same lighting state that lights the world: the sky material's colours by day,
/// the same colours deep and dark by night (a blue night for the day sky, a green one for a green sky: a sky
/// changed at night still shows), with stars, and the horizon leaning to the fog colour, so dawn and dusk glow
/// warm where the day-night gradients make the fog warm. The sun's height above the horizon decides how much day
/// it is, even while the moon lights the world.
/// </summary>
internal readonly record struct SkyColors(Vector3 Top, Vector3 Horizon, Vector3 Bottom, Vector3 Glow, float Stars, float Daylight)
{
    private static readonly Vector3 NightTop = new(0.01f, 0.015f, 0.05f);
    private static readonly Vector3 NightHorizon = new(0.03f, 0.045f, 0.11f);
    private static readonly Vector3 Warm = new(1f, 0.5f, 0.22f);

    public static SkyColors From(SkyMaterial sky, in LightingState lighting)
    {
        // Without a sun the sky keeps its own colours, as authored.
        var height = lighting.HasLight ? lighting.SunHeight : 1f;
        var daylight = SmoothStep(-0.12f, 0.3f, height);
        var twilight = lighting.HasLight ? Math.Clamp(1f - MathF.Abs(height) / 0.35f, 0f, 1f) : 0f;
        var fog = lighting.FogDensity > 0f ? lighting.FogColor : Rgb(sky.Horizon);

        var top = Vector3.Lerp(NightTop * 0.5f + Rgb(sky.Top) * 0.25f, Rgb(sky.Top), daylight);
        var horizon = Vector3.Lerp(Vector3.Lerp(NightHorizon + Rgb(sky.Horizon) * 0.22f, Rgb(sky.Horizon), daylight), fog, 0.55f - 0.25f * (1f - daylight));
        horizon = Vector3.Lerp(horizon, Warm, twilight * 0.35f);
        var bottom = Vector3.Lerp(horizon, Rgb(sky.Bottom) * MathF.Max(daylight, 0.15f), 0.5f);
        var glow = Warm * twilight;
        var stars = 1f - SmoothStep(-0.2f, 0.05f, height);
        if (sky.SunSize <= 0f)
        {
            // A sky without a sun disc is overcast: its clouds hide the stars and, by night, catch a little light
            // from below, so a storm at night is a low grey ceiling instead of the clear night it replaced.
            stars = 0f;
            top = Vector3.Lerp(top, Rgb(sky.Horizon) * 0.35f, 1f - daylight);
        }

        return new SkyColors(top, horizon, bottom, glow, stars, daylight);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
