/*
 * Checks how LightingState.From turns an engine's render settings and lights into the direction,
 * colours and fog density used for drawing. Each test builds a fresh engine with NewEngine, sets
 * it up, some with lights from AddLight, and compares the result. Directions are expected with z
 * negated, as RaylibFrame.Direction gives them.
 */
using System.Numerics;

namespace Zest.Desktop.Tests;

using Zest.Desktop.Rendering;
using Zest.Engine;
using Zest.Engine.Rendering;

public class LightingStateTests
{
    [Fact]
    public void The_sun_lights_the_scene_along_its_forward_axis_in_raylib_terms()
    {
        using var engine = NewEngine();
        var sun = AddLight(engine, "Sun", Rotations.Euler(90f, 0f, 0f), new Color(1f, 0.5f, 0.25f), 2f);
        // A second directional candidate: were it picked instead of the sun, the colour would be
        // (1, 1, 1) and the direction level.
        AddLight(engine, "Other", Quaternion.Identity, Color.White, 1f);
        engine.Render.Sun = sun;
        engine.Render.AmbientLight = new Color(0.2f, 0.3f, 0.4f);
        engine.Render.AmbientIntensity = 0.5f;

        var lighting = LightingState.From(engine);

        Assert.True(lighting.HasLight);
        // Tilted down 90°, the sun shines straight down.
        AssertClose(new Vector3(0f, -1f, 0f), lighting.LightDirection);
        // Colour times intensity, not clamped to 1: (1, 0.5, 0.25) × 2. Ambient works alike: (0.2,
        // 0.3, 0.4) × 0.5.
        AssertClose(new Vector3(2f, 1f, 0.5f), lighting.LightColor);
        AssertClose(new Vector3(0.1f, 0.15f, 0.2f), lighting.Ambient);
    }

    [Fact]
    public void Without_a_shining_sun_the_first_active_directional_light_is_used()
    {
        using var engine = NewEngine();
        var sun = AddLight(engine, "Sun", Quaternion.Identity, Color.White, 1f);
        // The sun stays assigned to the render settings but is disabled, so From has to look past
        // it.
        sun.Enabled = false;
        var point = AddLight(engine, "Lamp", Quaternion.Identity, Color.Red, 1f);
        // The lamp is created before the moon, so only its type rules it out; choosing it would
        // give red.
        point.Type = LightType.Point;
        AddLight(engine, "Moon", Rotations.Euler(0f, 90f, 0f), Color.Blue, 1f);
        engine.Render.Sun = sun;

        var lighting = LightingState.From(engine);

        AssertClose(new Vector3(0f, 0f, 1f), lighting.LightColor);
        // A 90° yaw turns the moon's forward axis from +z to +x, which the change of frame leaves
        // alone.
        AssertClose(RaylibFrame.Direction(Vector3.UnitX), lighting.LightDirection);
    }

    [Fact]
    public void No_light_leaves_only_the_ambient_colour_and_fog_off_has_no_density()
    {
        using var engine = NewEngine();
        engine.Render.Fog = false;
        engine.Render.FogDensity = 0.5f;

        var lighting = LightingState.From(engine);

        Assert.False(lighting.HasLight);
        Assert.Equal(Vector3.Zero, lighting.LightColor);
        Assert.Equal(0f, lighting.FogDensity);

        // The density was set while fog was off, so switching fog on must bring back the stored
        // 0.5.
        engine.Render.Fog = true;
        Assert.Equal(0.5f, LightingState.From(engine).FogDensity);
    }

    private static Engine NewEngine() => new(new EngineOptions { LogSinks = [new CapturingLogSink()] });

    private static Light AddLight(Engine engine, string name, Quaternion rotation, Color color, float intensity)
    {
        var o = engine.CreateObject(name);
        o.Transform.Rotation = rotation;
        var light = o.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
