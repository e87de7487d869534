/*
 * Drives one engine without networking, built by LoneLighting, and checks the clock, the colours
 * and the sun's direction after a known number of physics steps. A test sets the time first and
 * then calls Steps, because the lighting changes only when a step runs. A step adds its time
 * before it lights the scene, so tests that want an exact hour start one HoursPerStep early. The
 * expected colours follow from the plain gradients in the LoneLighting preset.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.World;

namespace Zest.Game.Tests.World;

/// <summary>The cycle on a peer in no match: its own clock, the gradients it lights with, the sun's path.</summary>
public sealed class LightingManagerTests : IDisposable
{
    private readonly LoneLighting _lit = new();

    public void Dispose() => _lit.Dispose();

    private static readonly float Sin170 = MathF.Sin(170f * Rotations.Deg2Rad);
    private static readonly float Cos170 = MathF.Cos(170f * Rotations.Deg2Rad);

    /// <summary>
    /// The pitch is hours * 15 - 90 degrees. At pitch 0 the light runs along (sin 170, 0, cos 170);
    /// at pitch 180 it runs exactly the opposite way.
    /// </summary>
    public static TheoryData<float, Vector3> SunDirections => new()
    {
        { 0f, new Vector3(0f, 1f, 0f) },                 // midnight: shining straight up, the sun below the horizon
        { 6f, new Vector3(Sin170, 0f, Cos170) },         // six in the morning: level, pitch 0
        { 12f, new Vector3(0f, -1f, 0f) },               // noon: straight down, pitch 90
        { 18f, new Vector3(-Sin170, 0f, -Cos170) },      // six in the evening: level the other way, pitch 180
    };

    [Theory]
    [MemberData(nameof(SunDirections))]
    public void The_sun_turns_a_full_circle_a_day_at_a_yaw_of_170(float hours, Vector3 shining)
    {
        // For the midnight case this is -0.004, which the step brings up to 0.
        _lit.Manager.TimeOfDay = hours - LoneLighting.HoursPerStep;

        _lit.Steps(1);

        Assert.Equal(hours, _lit.Manager.TimeOfDay, 3);
        var forward = _lit.Sun.Transform.Forward;
        Assert.True(Vector3.Distance(shining, forward) < 1e-3f, $"the sun shines along {forward}, expected {shining}");
    }

    /// <summary>
    /// Each step adds 0.004 hours: 23.99 + 0.012 = 24.002 wraps to 0.002, and -1 + 0.004 = -0.996
    /// becomes 23.004.
    /// </summary>
    [Theory]
    [InlineData(23.99f, 3, 0.002f)]   // through 24 to a small value, never 24 itself
    [InlineData(23.998f, 1, 0.002f)]
    [InlineData(24f, 1, 0.004f)]      // an authored 24 is midnight
    [InlineData(12f, 5, 12.02f)]
    [InlineData(-1f, 1, 23.004f)]     // a negative time counts back from midnight
    public void The_time_of_day_stays_within_the_day(float start, int steps, float expected)
    {
        _lit.Manager.TimeOfDay = start;

        _lit.Steps(steps);

        Assert.Equal(expected, _lit.Manager.TimeOfDay, 3);
        Assert.InRange(_lit.Manager.TimeOfDay, 0f, 23.9999f);
    }

    [Fact]
    public void Each_gradient_lights_its_own_setting_at_the_fraction_of_the_day()
    {
        _lit.Manager.TimeOfDay = 18f - LoneLighting.HoursPerStep;

        _lit.Steps(1);

        // At 18 hours the fraction is 0.75: black to white gives 0.75 grey, red to blue leaves
        // 0.25 red with 0.75 blue, and green to black leaves 0.25 green. The three results differ,
        // so a swapped gradient would be noticed.
        AssertColor(new Color(0.75f, 0.75f, 0.75f), _lit.Engine.Render.AmbientLight);
        AssertColor(new Color(0.25f, 0f, 0.75f), _lit.Engine.Render.FogColor);
        AssertColor(new Color(0f, 0.25f, 0f), _lit.Sun.Color);
    }

    [Fact]
    public void Without_a_preset_the_clock_stands_still_and_nothing_is_lit()
    {
        _lit.Manager.Preset = null;
        _lit.Manager.TimeOfDay = 7f;

        // A running clock would have gained 0.2 hours over these steps and reached 7.2.
        _lit.Steps(50);

        Assert.Equal(7f, _lit.Manager.TimeOfDay);
        Assert.Equal(LoneLighting.StartAmbient, _lit.Engine.Render.AmbientLight);
        Assert.Equal(LoneLighting.StartFog, _lit.Engine.Render.FogColor);
        Assert.Equal(LoneLighting.StartSunColor, _lit.Sun.Color);
        Assert.Equal(LoneLighting.StartSunRotation, _lit.Sun.Transform.Rotation);
    }

    [Fact]
    public void Without_a_sun_light_the_ambient_and_fog_still_follow_the_day()
    {
        _lit.Manager.DirectionalLight = null;
        _lit.Manager.TimeOfDay = 6f - LoneLighting.HoursPerStep;

        _lit.Steps(1);

        // Six hours are a quarter of the day, so each gradient is read at 0.25.
        AssertColor(new Color(0.25f, 0.25f, 0.25f), _lit.Engine.Render.AmbientLight);
        AssertColor(new Color(0.75f, 0f, 0.25f), _lit.Engine.Render.FogColor);
        Assert.Equal(LoneLighting.StartSunColor, _lit.Sun.Color);
        Assert.Equal(LoneLighting.StartSunRotation, _lit.Sun.Transform.Rotation);
        Assert.DoesNotContain(_lit.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void In_no_match_the_peer_runs_its_own_day_of_120_seconds_and_publishes_nothing()
    {
        _lit.Manager.TimeOfDay = 9f;

        _lit.Steps(500);
        Assert.Equal(11f, _lit.Manager.TimeOfDay, 2);

        // Together with the first 500 this makes 6000 steps of 0.02 s, or 120 s and 24 hours. The
        // check is looser than the one before, as rounding adds up over so many steps.
        _lit.Steps(5500);
        Assert.Equal(9f, _lit.Manager.TimeOfDay, 1);
        Assert.Equal(0f, _lit.Manager.globalTime.Value);
    }

    /// <summary>
    /// Selects which lights are added next to the point light that every case has.
    /// </summary>
    public enum SceneLights { DesignatedSun, OnlyDirectional, OnlyPoint, AlreadySet }

    [Theory]
    [InlineData(SceneLights.DesignatedSun, "Designated")]
    [InlineData(SceneLights.OnlyDirectional, "Directional")]
    [InlineData(SceneLights.OnlyPoint, null)]
    [InlineData(SceneLights.AlreadySet, "Chosen")]
    public void Validating_fills_an_empty_sun_light_from_the_scene(SceneLights lights, string? expected)
    {
        var engine = _lit.Engine;
        // The fixture's own sun would otherwise be found by the search. The step after it lets the
        // removal take effect before validation.
        engine.Destroy(_lit.Sun.GameObject);
        _lit.Steps(1);
        var scene = engine.Scenes.ActiveScene!;
        Light AddLight(string name, LightType type)
        {
            var light = scene.CreateObject(name).AddComponent<Light>();
            light.Type = type;
            return light;
        }
        AddLight("Point", LightType.Point);
        var manager = _lit.Manager;
        manager.DirectionalLight = null;
        switch (lights)
        {
            case SceneLights.DesignatedSun:
                // Gives the search a rival directional light, so the case passes only if the
                // engine's designated sun is preferred.
                AddLight("Directional", LightType.Directional);
                engine.Render.Sun = AddLight("Designated", LightType.Directional);
                break;
            case SceneLights.OnlyDirectional:
                AddLight("Directional", LightType.Directional);
                break;
            case SceneLights.AlreadySet:
                engine.Render.Sun = AddLight("Designated", LightType.Directional);
                // A spot light shows that a reference already set is kept whatever its type, even
                // with a designated sun present.
                manager.DirectionalLight = AddLight("Chosen", LightType.Spot);
                break;
        }

        manager.OnValidate();

        // With only a point light the reference stays null, and so does the name compared here.
        Assert.Equal(expected, manager.DirectionalLight?.Name);
    }

    /// <summary>
    /// One step moves the day's fraction by only about 0.00017, so this margin covers rounding but
    /// not a wrong gradient.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        var distance = Vector4.Distance(expected.ToVector4(), actual.ToVector4());
        Assert.True(distance < 2e-3f, $"colour {actual}, expected {expected}");
    }
}
