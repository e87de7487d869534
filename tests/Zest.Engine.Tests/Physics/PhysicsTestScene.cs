/*
 * Gives the physics tests a world to build in, a clock to drive it and a recorder for contacts.
 * PhysicsTestScene owns a test engine; its builder methods create objects in that engine, and
 * simulated time passes only when Steps ticks it. ContactRecorder is added to an object and fills
 * its lists from the hooks the engine calls during those ticks. A test therefore builds first,
 * steps next and reads last, and disposes the scene to release the engine.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

/// <summary>A headless engine with helpers that build physics objects.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public TestEngine Test { get; } = new();

    public Engine Engine => Test.Engine;

    public PhysicsWorld Physics => Engine.Physics;

    /// <summary>A static 40 × 1 × 40 box whose top face is at y = 0.</summary>
    public BoxCollider Ground(string tag = "Untagged")
    {
        var ground = Engine.CreateObject("Ground");
        ground.Tag = tag;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    /// <summary>
    /// No Rigidbody is added, which is what makes the box static; with trigger set it reports
    /// overlaps instead of blocking.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The collider keeps its default size of one unit a side, and tests count on that half size of
    /// 0.5 when they work out resting heights.
    /// </summary>
    public Rigidbody DynamicBox(string name, Vector3 position, float mass = 1f, bool gravity = true)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return body;
    }

    public Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        // The body is attached before its collider here, the reverse of DynamicBox, so both orders
        // are exercised.
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        o.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps (one frame per step).</summary>
    public void Steps(int steps)
    {
        // Each tick is given exactly one fixed interval, so ticks and fixed steps stay one to one.
        // At 0.02 seconds, Steps(50) simulates one second.
        for (var i = 0; i < steps; i++) Engine.Tick(Engine.Time.FixedDeltaTime);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Counts the contact hooks its object receives, with the tags of the other side.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// One entry is added per hook call, repeats included, so a list's count is the number of
    /// calls.
    /// </summary>
    public List<string> Entered { get; } = new();

    public List<string> Exited { get; } = new();

    public List<string> TriggerEntered { get; } = new();

    public List<string> TriggerExited { get; } = new();

    /// <summary>Collision stays per fixed step: (fixed time, other object name).</summary>
    public List<(double Time, string Other)> Stays { get; } = new();

    protected internal override void OnCollisionEnter(Collision collision) => Entered.Add(collision.GameObject.Tag);

    protected internal override void OnCollisionStay(Collision collision) => Stays.Add((Time.FixedTime, collision.GameObject.Name));

    protected internal override void OnCollisionExit(Collision collision) => Exited.Add(collision.GameObject.Tag);

    protected internal override void OnTriggerEnter(Collider other) => TriggerEntered.Add(other.Tag);

    protected internal override void OnTriggerExit(Collider other) => TriggerExited.Add(other.Tag);
}
