/*
 * Checks the sky colours worked out from a sky material and the current light, from noon through
 * dawn to night and with no light at all. Sun builds a lighting state from a sun height and a fog
 * colour, SkyColors.From turns it into colours, and the tests mostly compare channels or
 * brightness rather than exact night values.
 */
using System.Numerics;

namespace Zest.Desktop.Tests.Rendering;

using Zest.Desktop.Rendering;
using Zest.Engine;
using Zest.Engine.Rendering;

public class SkyColorsTests
{
    /// <summary>
    /// Blue is the strongest channel at the top and the horizon, which the night comparisons with a
    /// green sky rely on.
    /// </summary>
    private static readonly SkyMaterial Day = new("Day", new Color(0.25f, 0.45f, 0.8f), new Color(0.7f, 0.8f, 0.9f), new Color(0.35f, 0.33f, 0.3f));

    // The sun's height above the horizon is the light's upward pull: a light shining down has the sun above.
    private static LightingState Sun(float height, Vector3 fog) =>
        new(new Vector3(0.3f), Vector3.Normalize(new Vector3(0.2f, -height, 1f - MathF.Abs(height))), Vector3.One, fog, 0.01f, HasLight: true);

    [Fact]
    public void Noon_shows_the_sky_material_and_no_stars()
    {
        var sky = SkyColors.From(Day, Sun(1f, new Vector3(0.7f, 0.78f, 0.88f)));

        Assert.Equal(1f, sky.Daylight, 3);
        Assert.Equal(0f, sky.Stars, 3);
        Assert.Equal(new Vector3(0.25f, 0.45f, 0.8f), sky.Top);
    }

    [Fact]
    public void Night_is_dark_with_stars()
    {
        // A negative height makes the light point upward, which puts the sun below the horizon:
        // -0.9 gives a normalized Y of about 0.97.
        var night = SkyColors.From(Day, Sun(-0.9f, new Vector3(0.07f, 0.09f, 0.19f)));
        var noon = SkyColors.From(Day, Sun(1f, new Vector3(0.7f, 0.78f, 0.88f)));

        Assert.Equal(1f, night.Stars, 3);
        // Brightness adds the three channels, so the night must have less than 30 % of the noon's
        // total.
        Assert.True(Brightness(night.Top) < Brightness(noon.Top) * 0.3f);
        Assert.True(Brightness(night.Horizon) < Brightness(noon.Horizon) * 0.3f);
        Assert.True(night.Top.Z > night.Top.X, $"the night sky {night.Top} is not blue");
    }

    [Fact]
    public void A_sky_changed_at_night_still_shows_its_own_colour()
    {
        // Green outweighs blue at the top (0.35 to 0.22) and the horizon (1 to 0.4), the reverse
        // of Day. With the same sun and fog for both, a difference at night can come only from the
        // material.
        var alien = new SkyMaterial("Alien", new Color(0.05f, 0.35f, 0.22f), new Color(0.75f, 1f, 0.4f), new Color(0.15f, 0.05f, 0.25f));
        var fog = new Vector3(0.07f, 0.09f, 0.19f);

        var day = SkyColors.From(Day, Sun(-0.9f, fog));
        var changed = SkyColors.From(alien, Sun(-0.9f, fog));

        Assert.True(changed.Top.Y > changed.Top.Z && day.Top.Z > day.Top.Y, $"night tops: day sky {day.Top}, green sky {changed.Top}");
        Assert.True(changed.Horizon.Y > changed.Horizon.Z && day.Horizon.Z > day.Horizon.Y, $"night horizons: {day.Horizon} and {changed.Horizon}");
    }

    [Fact]
    public void A_storm_at_night_hides_the_stars_under_a_grey_ceiling_and_leaves_its_day_colours_alone()
    {
        // The last argument, 0, is one that Day leaves out; with it no stars show at night.
        var storm = new SkyMaterial("Storm", new Color(0.16f, 0.17f, 0.2f), new Color(0.42f, 0.45f, 0.48f), new Color(0.18f, 0.18f, 0.2f), 0f);
        var fog = new Vector3(0.07f, 0.09f, 0.19f);

        var clear = SkyColors.From(Day, Sun(-0.9f, fog));
        var changed = SkyColors.From(storm, Sun(-0.9f, fog));
        var noon = SkyColors.From(storm, Sun(1f, new Vector3(0.7f, 0.78f, 0.88f)));

        Assert.Equal(0f, changed.Stars);
        // Blue minus red measures how far a colour is from grey: under 0.05 for the storm, over
        // 0.1 for the clear night.
        Assert.True(changed.Top.Z - changed.Top.X < 0.05f && clear.Top.Z - clear.Top.X > 0.1f, $"night tops: clear {clear.Top}, storm {changed.Top}");
        Assert.True(Vector3.Distance(changed.Top, clear.Top) > 0.08f, $"the storm's night top {changed.Top} is the clear night's {clear.Top}");
        Assert.Equal(new Vector3(0.16f, 0.17f, 0.2f), noon.Top);
    }

    [Fact]
    public void Dawn_glows_warm_toward_the_sun_from_a_warm_fog()
    {
        // The sun stands just above the horizon. Day's own horizon is bluish (0.7 red, 0.9 blue),
        // so a warm result cannot be the material's colour alone.
        var dawn = SkyColors.From(Day, Sun(0.02f, new Vector3(0.9f, 0.62f, 0.45f)));

        Assert.True(dawn.Horizon.X > dawn.Horizon.Z, $"horizon {dawn.Horizon} is not warm");
        Assert.True(dawn.Glow.X > 0.5f && dawn.Glow.X > dawn.Glow.Z);
    }

    [Fact]
    public void Without_a_sun_the_sky_keeps_its_authored_colours()
    {
        // The direction points straight down as at noon, yet HasLight is false, so the authored
        // top colour must come through with neither stars nor glow.
        var state = new LightingState(new Vector3(0.4f), -Rotations.Up, Vector3.Zero, Vector3.One, 0f, HasLight: false);

        var sky = SkyColors.From(Day, state);

        Assert.Equal(0f, sky.Stars);
        Assert.Equal(new Vector3(0.25f, 0.45f, 0.8f), sky.Top);
        Assert.Equal(Vector3.Zero, sky.Glow);
    }

    private static float Brightness(Vector3 c) => c.X + c.Y + c.Z;
}
