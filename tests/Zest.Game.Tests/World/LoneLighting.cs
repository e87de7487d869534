using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.World;

namespace Zest.Game.Tests.World;

/// <summary>
/// One engine with no networking layer (a peer in no match): a sun light and the day-night cycle with a preset of
/// plain gradients whose colours at a time are easy to tell, stepped one physics step per frame.
/// </summary>
public sealed class LoneLighting : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>Hours that one physics step adds.</summary>
    public const float HoursPerStep = LightingManager.HoursPerSecond * Step;

    public static readonly Color StartAmbient = new(0.9f, 0.1f, 0.9f);
    public static readonly Color StartFog = new(0.1f, 0.9f, 0.1f);
    public static readonly Color StartSunColor = new(0.3f, 0.3f, 0.3f);
    public static readonly System.Numerics.Quaternion StartSunRotation = Rotations.Euler(50f, -30f, 0f);

    public LoneLighting()
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [Log], FixedDeltaTime = Step });
        Engine.Scenes.Register(0, "Lit", scene =>
        {
            var sun = scene.CreateObject("Sun");
            sun.Transform.Rotation = StartSunRotation;
            Sun = sun.AddComponent<Light>();
            Sun.Color = StartSunColor;
            Manager = scene.CreateObject("DayNight").AddComponent<LightingManager>();
            Manager.DirectionalLight = Sun;
            Manager.Preset = Preset;
        });
        Engine.Scenes.Load(0);
        Engine.Render.AmbientLight = StartAmbient;
        Engine.Render.FogColor = StartFog;
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public Light Sun { get; private set; } = null!;

    public LightingManager Manager { get; private set; } = null!;

    /// <summary>Ambient black to white over the day, fog red to blue, the sun green to black.</summary>
    public LightingPreset Preset { get; } = new()
    {
        AmbientColor = new Gradient(new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)),
        FogColor = new Gradient(new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)),
        DirectionalColor = new Gradient(new GradientColorKey(Color.Green, 0f), new GradientColorKey(Color.Black, 1f)),
    };

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(Step);
    }

    public void Dispose() => Engine.Dispose();
}
