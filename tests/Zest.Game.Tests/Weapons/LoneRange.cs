using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Physics;
using Zest.Game.World;

namespace Zest.Game.Tests.Weapons;

/// <summary>
/// One engine with no networking layer: a flat ground whose top is y = 0 and whatever a test puts on it, stepped one
/// physics step per frame. Objects are made between frames, as a scene builder would.
/// </summary>
public sealed class LoneRange : IDisposable
{
    public const float Step = 0.02f;

    public LoneRange(int seed = 1)
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = seed, LogSinks = [Log], FixedDeltaTime = Step });
        Engine.Scenes.Register(0, "Range", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        });
        Engine.Scenes.Load(0);
        Engine.Tick(Step);
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Step - 1e-4f);
        for (var i = 0; i < frames; i++) Engine.Tick(Step);
    }

    public GameObject Make(string name, Vector3 position, Action<GameObject>? build = null)
    {
        GameObject made = null!;
        Engine.Build(() =>
        {
            made = Engine.CreateObject(name);
            made.Transform.Position = position;
            build?.Invoke(made);
        });
        return made;
    }

    /// <summary>A free ball of unit mass, not pulled by gravity, so only a push moves it.</summary>
    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, string tag = GameObject.Untagged) =>
        Make(name, position, o =>
        {
            o.Tag = tag;
            o.AddComponent<SphereCollider>().Radius = radius;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            rb.UseGravity = false;
        }).GetComponent<Rigidbody>()!;

    /// <summary>A standing target with its fall clip, as the level has them.</summary>
    public TargetScript Target(Vector3 position) =>
        Make("Target", position, o =>
        {
            o.Tag = "Target";
            o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2f, 0.15f);
            o.AddComponent<AnimationPlayer>().AddClip(new AnimationClip(TargetScript.DownClip, 0.5f));
            o.AddComponent<TargetScript>();
        }).GetComponent<TargetScript>()!;

    public void Dispose() => Engine.Dispose();
}
