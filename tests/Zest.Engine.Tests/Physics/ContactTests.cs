/*
 * Checks which contact hooks the physics world raises, and how often. A PhysicsTestScene builds
 * the colliders, a ContactRecorder on one side of the contact notes every enter, stay and exit,
 * and Steps advances the simulation. The recorder has to be attached before the steps whose
 * contacts it should see. Further components push, throw or deactivate objects from inside their
 * hooks to show that the rest of the step still goes through.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Collision_enter_fires_once_and_stay_once_per_step_for_each_collider_touched()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground(tag: "Floor");
        var box = scene.DynamicBox("Box", new Vector3(0f, 1f, 0f));
        var recorder = box.GameObject.AddComponent<ContactRecorder>();

        scene.Steps(100);

        Assert.Equal(["Floor"], recorder.Entered);
        Assert.Empty(recorder.Exited);
        // One group per fixed step; a single entry in each means that the one touched collider was
        // reported once.
        var perStep = recorder.Stays.GroupBy(s => s.Time).ToArray();
        Assert.All(perStep, step => Assert.Single(step));
        // Resting on the ground, it stays in contact every step from the first touch on.
        var first = perStep.First().Key;
        // Counts both ends: a first contact at step 20 and a last at step 100 make 81 steps.
        // Rounding comes before the cast because the float division may land just below a whole
        // number, which the cast would cut down.
        var steps = (int)Math.Round((scene.Engine.Time.FixedTime - first) / scene.Engine.Time.FixedDeltaTime) + 1;
        Assert.Equal(steps, perStep.Length);
    }

    [Fact]
    public void Stay_reports_each_touched_collider_once_even_with_two_colliders_touching()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        scene.StaticBox("Left", new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 1f, 3f));
        // Starts flush with Left: their faces meet at x = -1.5. PushLeft then keeps the two
        // pressed together, and the frozen rotation stops the box from tipping.
        var box = scene.DynamicBox("Box", new Vector3(-1f, 0.5f, 0f));
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        box.GameObject.AddComponent<PushLeft>();
        var recorder = box.GameObject.AddComponent<ContactRecorder>();

        scene.Steps(60);

        // Looks at the last step alone and sorts the names, since the order in which contacts are
        // reported does not matter here.
        var last = recorder.Stays.Where(s => s.Time == scene.Engine.Time.FixedTime).Select(s => s.Other).Order().ToArray();
        Assert.Equal(["Ground", "Left"], last);
    }

    private sealed class PushLeft : Component
    {
        protected internal override void OnFixedUpdate() => GetComponent<Rigidbody>()!.AddForce(new Vector3(-5f, 0f, 0f));
    }

    [Fact]
    public void Collision_exit_fires_when_the_bodies_part()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground(tag: "Floor");
        var box = scene.DynamicBox("Box", new Vector3(0f, 0.5f, 0f));
        var recorder = box.GameObject.AddComponent<ContactRecorder>();
        scene.Steps(20);

        box.Transform.Position = new Vector3(0f, 10f, 0f);
        // Without gravity and speed the box stays at height 10, so it cannot land again and add a
        // second enter.
        box.UseGravity = false;
        box.Velocity = Vector3.Zero;
        scene.Steps(5);

        Assert.Equal(["Floor"], recorder.Entered);
        Assert.Equal(["Floor"], recorder.Exited);
    }

    [Fact]
    public void Trigger_enter_and_exit_fire_once_each_with_the_other_side_tag()
    {
        using var scene = new PhysicsTestScene();
        var site = scene.StaticBox("Site", new Vector3(0f, 10f, 5f), new Vector3(2f, 2f, 2f), trigger: true, tag: "BombSite");
        var siteRecorder = site.GameObject.AddComponent<ContactRecorder>();
        var player = scene.DynamicSphere("Player", new Vector3(0f, 10f, 0f), gravity: false);
        player.GameObject.Tag = "Player";
        var playerRecorder = player.GameObject.AddComponent<ContactRecorder>();

        player.Velocity = new Vector3(0f, 0f, 5f);
        // At 5 units a second and 0.02 s a step, the player travels 10 units. The site spans z = 4
        // to 6, so the player goes in and comes out at the far side.
        scene.Steps(100);

        Assert.Equal(["BombSite"], playerRecorder.TriggerEntered);
        Assert.Equal(["BombSite"], playerRecorder.TriggerExited);
        Assert.Equal(["Player"], siteRecorder.TriggerEntered);
        Assert.Equal(["Player"], siteRecorder.TriggerExited);
        Assert.Empty(playerRecorder.Entered);
        // The trigger pushed nothing.
        Assert.Equal(5f, player.Velocity.Z, 2);
    }

    [Fact]
    public void A_character_mover_entering_a_static_trigger_is_seen()
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Site", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f), trigger: true, tag: "BombSite");
        var walker = scene.Engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0f, 1f, 0f);
        var mover = walker.AddComponent<CharacterMover>();
        var recorder = walker.AddComponent<ContactRecorder>();

        for (var i = 0; i < 20; i++)
        {
            // Twenty moves of 0.25 end at z = 5, the middle of the site, which is why no exit is
            // expected. A step after each move lets the world see the walker on its way in.
            mover.Move(new Vector3(0f, 0f, 0.25f));
            scene.Steps(1);
        }
        Assert.Equal(["BombSite"], recorder.TriggerEntered);
        Assert.Empty(recorder.TriggerExited);
        Assert.True(walker.Transform.Position.Z > 4.9f, "a trigger does not block the mover");
    }

    [Fact]
    public void Destroying_an_object_inside_a_trigger_raises_exit_on_the_trigger()
    {
        using var scene = new PhysicsTestScene();
        var site = scene.StaticBox("Site", new Vector3(0f, 10f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var recorder = site.GameObject.AddComponent<ContactRecorder>();
        var body = scene.DynamicSphere("Visitor", new Vector3(0f, 10f, 0f), gravity: false);
        body.GameObject.Tag = "Visitor";
        scene.Steps(2);
        Assert.Equal(["Visitor"], recorder.TriggerEntered);

        scene.Engine.Destroy(body.GameObject);
        scene.Steps(3);

        Assert.Equal(["Visitor"], recorder.TriggerExited);
        // Triggers are ignored because the site itself still covers this point; what must be gone
        // is the destroyed sphere.
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(0f, 10f, 0f), 0.1f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Two_static_colliders_never_report_a_trigger()
    {
        using var scene = new PhysicsTestScene();
        var site = scene.StaticBox("Site", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        scene.StaticBox("Crate", Vector3.Zero, Vector3.One);
        var recorder = site.GameObject.AddComponent<ContactRecorder>();
        scene.Steps(3);
        Assert.Empty(recorder.TriggerEntered);
    }

    private sealed class Thrower : Component
    {
        public int Calls { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Counted before the throw, so a failed call shows up too.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_contact_hook_is_logged_and_ends_only_that_call()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var box = scene.DynamicBox("Box", new Vector3(0f, 0.6f, 0f));
        var thrower = box.GameObject.AddComponent<Thrower>();
        // Added to the same object as the thrower: its own enter must arrive although the other
        // hook failed.
        var recorder = box.GameObject.AddComponent<ContactRecorder>();
        scene.Steps(30);
        // The box stays on the ground for the remaining steps, yet the failed enter is not raised
        // again.
        Assert.Equal(1, thrower.Calls);
        Assert.Single(recorder.Entered);
        Assert.True(scene.Test.LogSink.Contains(LogLevel.Error, "boom"));
    }
}

public sealed class ContactHookChangesTests
{
    /// <summary>Switches off whatever touches it, from inside the hook.</summary>
    private sealed class Zapper : Component
    {
        public int Zapped { get; private set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Zapped++;
            // Takes the other collider out of the world while the step is still handing out
            // contacts, the situation this class is about.
            other.GameObject.SetActive(false);
        }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Zapped++;
            collision.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Hooks_that_take_colliders_out_of_the_world_leave_the_rest_of_the_step_sound()
    {
        using var scene = new PhysicsTestScene();
        var floor = scene.Ground();
        var zapper = floor.GameObject.AddComponent<Zapper>();
        var site = scene.StaticBox("Site", new Vector3(5f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        site.GameObject.AddComponent<Zapper>();
        var recorders = new List<ContactRecorder>();
        for (var i = 0; i < 4; i++)
        {
            // The boxes stand 1.5 apart, so they do not touch one another, and start 0.05 above
            // the floor, near enough to land within the ten steps.
            recorders.Add(scene.DynamicBox($"Faller{i}", new Vector3(i * 1.5f - 2f, 0.55f, 3f)).GameObject.AddComponent<ContactRecorder>());
            // All four spheres start inside the site, which spans x = 3.5 to 6.5, so several
            // trigger contacts are due at once.
            scene.DynamicSphere($"Visitor{i}", new Vector3(5f + i * 0.2f, 1f, 0f), gravity: false);
        }

        scene.Steps(10);

        Assert.Equal(0, scene.Test.LogSink.Count(LogLevel.Error));
        // One hit for each faller. The spheres hang at a height of 1 without gravity and do not
        // reach the floor.
        Assert.Equal(4, zapper.Zapped);
        Assert.All(recorders, r => Assert.False(r.GameObject.ActiveSelf));
        // The query reaches down to y = 0.2 and so misses the floor; any solid hit would be a
        // sphere left behind.
        Assert.Empty(scene.Physics.OverlapSphere(new Vector3(5f, 1f, 0f), 0.8f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
    }
}
