/*
 * Gives a controller test its world: the constructor sets the screen and floor, Build adds objects
 * inside the engine's build step, and Frames ticks the engine. Scripted input has to be followed
 * by Frames before a test can read its effect. Disposing the stage disposes the engine.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

namespace Zest.Game.Tests.Control;

/// <summary>
/// One engine with a 1920×1080 screen, a floor, and one physics step per frame, where a test builds the objects of
/// one controller and drives it with scripted touches and keys.
/// </summary>
public sealed class ControllerStage : IDisposable
{
    public const float Step = 0.02f;

    public ControllerStage()
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [Log], FixedDeltaTime = Step });
        Engine.Screen.Width = 1920;
        Engine.Screen.Height = 1080;
        Engine.Build(() =>
        {
            // Centred at -0.5 and 1 high, the floor has its top at y = 0 and reaches 30 units out
            // from the origin on each side.
            var floor = Engine.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        });
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public Zest.Engine.Input.ScriptedInput Input => Engine.Input.Scripted;

    public T Build<T>(Func<T> build)
    {
        // Engine.Build takes an action with no result, so the closure carries the value out; the
        // action must have run before Engine.Build returns.
        T built = default!;
        Engine.Build(() => built = build());
        return built;
    }

    public GameObject Box(string name, Vector3 centre, Vector3 size) => Build(() =>
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    });

    public Camera Camera(Vector3 position, Vector3 lookAt) => Build(() =>
    {
        var o = Engine.CreateObject("Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    });

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.Tick(Step);
    }

    public void Dispose() => Engine.Dispose();
}
