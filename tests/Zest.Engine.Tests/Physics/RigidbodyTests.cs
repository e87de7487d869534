/*
 * Checks the rigid body simulation: falling and resting, force modes, torque, explosions,
 * teleports, refused values, sleep, kinematic mode, multithreaded stepping and continuous
 * collision. Each test sets up its own PhysicsTestScene, changes a body through its properties or
 * force calls, and advances time with Steps, since forces show in the velocity only after a step.
 * One step lasts 0.02 seconds, and many of the expected numbers follow from that. Gravity is
 * turned off wherever a velocity or position is compared with an exact value while the body is
 * dynamic.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void A_box_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var box = scene.DynamicBox("Box", new Vector3(0f, 5f, 0f));

        // Ten steps are 0.2 seconds. With gravity of 9.81 that gives a drop of about 0.2 and a
        // speed of about 2, so both thresholds leave a margin of roughly half.
        scene.Steps(10);
        Assert.True(box.Transform.Position.Y < 5f - 0.1f, "the box should be falling");
        Assert.True(box.Velocity.Y < -1f);

        scene.Steps(240);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_body_without_gravity_floats()
    {
        using var scene = new PhysicsTestScene();
        var box = scene.DynamicBox("Box", new Vector3(0f, 5f, 0f), gravity: false);
        scene.Steps(50);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)]           // F / m * dt = 10 / 2 * 0.02
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)]    // a * dt
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]   // v
    public void Each_force_mode_changes_the_velocity_by_its_own_rule_over_one_step(ForceMode mode, float mass, float amount, float expected)
    {
        using var scene = new PhysicsTestScene();
        // A mass of 2 and an amount of 10 give each mode a different result, so a mode that
        // wrongly used or skipped the mass or the step time could not pass.
        var body = scene.DynamicBox("Body", new Vector3(0f, 10f, 0f), mass, gravity: false);
        scene.Steps(1);

        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        scene.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 3);
        // A continuous force lasts one step only.
        scene.Steps(3);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void Relative_torque_spins_the_body_about_its_own_axis()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicSphere("Spinner", new Vector3(0f, 10f, 0f), gravity: false);
        // The spin is compared with 1 to three decimals, and angular drag would take a little off
        // it in each step.
        body.AngularDrag = 0f;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, MathF.PI / 2f);
        scene.Steps(1);

        // VelocityChange leaves the inertia out, so a torque of 1 becomes a spin of 1 whatever the
        // sphere's mass and size.
        body.AddRelativeTorque(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        scene.Steps(1);

        // The body's own x axis now points along world -z.
        var spin = Vector3.Normalize(body.AngularVelocity);
        Assert.Equal(0f, spin.X, 3);
        Assert.Equal(-1f, spin.Z, 3);
        Assert.Equal(1f, body.AngularVelocity.Length(), 3);
    }

    [Theory]
    [InlineData(0.5f, 0f, 100f)]    // the sphere's surface is at the centre: full strength
    [InlineData(5.5f, 0f, 50f)]     // half way (5 of 10 units to the nearest point)
    [InlineData(10.5f, 0f, 0f)]     // nearest point exactly at the radius: nothing
    [InlineData(30f, 0f, 0f)]       // outside
    public void Explosion_strength_falls_linearly_to_the_nearest_point_of_the_collider(float distance, float upwards, float expectedSpeed)
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicSphere("Target", new Vector3(distance, 10f, 0f), radius: 0.5f, gravity: false);
        scene.Steps(1);

        // Strength is 100 * (1 - d / 10), with d measured to the sphere's surface. For a centre at
        // 5.5 and a radius of 0.5, d is 5 and the speed 50. VelocityChange makes the result a
        // speed without the mass entering into it.
        body.AddExplosionForce(100f, new Vector3(0f, 10f, 0f), 10f, upwards, ForceMode.VelocityChange);
        scene.Steps(1);

        Assert.Equal(expectedSpeed, body.Velocity.Length(), 2);
        // Only the case at 5.5 gets past this condition: the zero cases have no direction to
        // check, and at 0.5 the explosion's centre lies on the sphere's surface.
        if (expectedSpeed > 0f && distance > 1f) Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void The_upward_modifier_lifts_a_body_beside_the_explosion()
    {
        using var scene = new PhysicsTestScene();
        var level = scene.DynamicSphere("Level", new Vector3(4f, 10f, 0f), gravity: false);
        scene.Steps(1);

        // The modifier lowers the point the push comes from by 3 units without moving the
        // explosion's centre. Only the direction is checked here, so the falloff over the radius
        // of 20 does not matter.
        level.AddExplosionForce(100f, new Vector3(0f, 10f, 0f), 20f, upwardsModifier: 3f, ForceMode.VelocityChange);
        scene.Steps(1);

        var v = level.Velocity;
        Assert.True(v.Y > 0f, $"expected an upward push, got {v}");
        // The push points from (0, 7, 0) to the body: 4 across for 3 up.
        Assert.Equal(3f / 4f, v.Y / v.X, 2);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicBox("Body", new Vector3(0f, 10f, 0f), gravity: false);
        // The velocity points along x and the jump below along z, so a speed wrongly derived from
        // the 50 unit jump would not be mistaken for the one set here.
        body.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(1);

        body.Transform.Position = new Vector3(0f, 10f, 50f);
        scene.Steps(1);

        Assert.Equal(50f, body.Transform.Position.Z, 3);
        Assert.Equal(1f, body.Velocity.X, 3);
        // The ray looks down at x = 0.02, where one step at speed 1 has carried the body. A hit
        // shows that the collider in the physics world moved too, not just the transform.
        Assert.True(scene.Physics.Raycast(new Vector3(0.02f, 20f, 50f), -Rotations.Up, out var hit));
        Assert.Same(body.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void A_frozen_rotation_stays_frozen()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicSphere("Body", new Vector3(0f, 10f, 0f), gravity: false);
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        scene.Steps(1);
        // Without the constraint this would give the body a spin of 5 about each axis at once.
        body.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.VelocityChange);
        scene.Steps(5);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning_and_the_world_stays_sound()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var body = scene.DynamicBox("Body", new Vector3(0f, 2f, 0f));
        // Each of the next four calls carries a value that must be refused: a NaN force, an
        // infinite target, a mass of zero and an explosion centred on NaN. That is where the count
        // of at least four warnings comes from.
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        body.MovePosition(new Vector3(float.PositiveInfinity, 0f, 0f));
        body.Mass = 0f;
        body.AddExplosionForce(10f, new Vector3(float.NaN, 0f, 0f), 5f);

        scene.Steps(200);

        Assert.True(scene.Test.LogSink.Count(LogLevel.Warning) >= 4);
        // A refused mass leaves the former one in place, here the default of 1.
        Assert.Equal(1f, body.Mass);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(float.IsFinite(body.Transform.Position.X));
    }
}

public sealed class RigidbodyWakeTests
{
    [Fact]
    public void An_impulse_given_as_a_resting_body_falls_asleep_still_moves_it()
    {
        // The step at which the body falls asleep is the one that used to swallow an impulse; try every step around it.
        var asleepAt = StepsUntilAsleep();
        // Six rest times are tried; if the body sleeps after 50 steps, they are 47 to 52. Each
        // gets a fresh scene, because a body once thrown up would no longer be at rest in the way
        // the count assumes.
        for (var rest = asleepAt - 3; rest <= asleepAt + 2; rest++)
        {
            using var scene = new PhysicsTestScene();
            scene.Ground();
            // Ground, box and position must match those in StepsUntilAsleep, or the measured step
            // would not apply to this body.
            var body = scene.DynamicBox("Body", new Vector3(0f, 0.5f, 0f));
            scene.Steps(rest);
            body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
            scene.Steps(10);
            // A lost impulse leaves the centre at 0.5. A speed of 5 lasting 0.2 seconds lifts it
            // by about 0.8 against gravity of 9.81, well past 0.9.
            Assert.True(body.Transform.Position.Y > 0.9f, $"after {rest} steps at rest the body stayed at {body.Transform.Position.Y}");
        }
    }

    private static int StepsUntilAsleep()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var body = scene.DynamicBox("Body", new Vector3(0f, 0.5f, 0f));
        // The count includes the step just made, so the result can be passed straight to Steps.
        // The limit turns a body that stays awake into a failure instead of an endless loop.
        for (var i = 1; i < 1000; i++)
        {
            scene.Steps(1);
            if (body.IsSleeping) return i;
        }
        throw new InvalidOperationException("the body never fell asleep");
    }
}

public sealed class RigidbodyModeTests
{
    [Fact]
    public void A_multithreaded_step_settles_a_heap_and_still_keeps_triggers_from_pushing()
    {
        using var scene = new PhysicsTestScene();
        scene.Physics.MultiThreaded = true;
        scene.Ground();
        // The trigger spans -3 to 3 in x and z and -4 to 6 in height, so it holds all the boxes
        // from the start; each should enter once and none should leave.
        var site = scene.StaticBox("Site", new Vector3(0f, 1f, 0f), new Vector3(6f, 10f, 6f), trigger: true);
        var recorder = site.GameObject.AddComponent<ContactRecorder>();
        // i / 4 is a whole-number division and gives the row, i % 4 the column. Box 6 lands in
        // column 2 of row 1, at x = 0.5 and y = 2.1. Neighbours touch side by side, and rows start
        // 0.1 apart.
        var boxes = Enumerable.Range(0, 16).Select(i => scene.DynamicBox($"Box{i}", new Vector3(i % 4 - 1.5f, 1f + i / 4 * 1.1f, 0f))).ToList();

        scene.Steps(400);

        Assert.All(boxes, b =>
        {
            Assert.True(b.Transform.Position.Y > 0.4f, $"{b.Name} sank to {b.Transform.Position}");
            Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} still moves at {b.Velocity}");
            // A solid site would have thrown every box out of its 6 × 6 footprint.
            Assert.True(MathF.Abs(b.Transform.Position.X) < 3f && MathF.Abs(b.Transform.Position.Z) < 3f, $"{b.Name} pushed to {b.Transform.Position}");
        });
        Assert.Equal(16, recorder.TriggerEntered.Count);
        Assert.Empty(recorder.TriggerExited);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_until_it_is_dynamic_again()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicBox("Body", new Vector3(0f, 5f, 0f));
        body.IsKinematic = true;
        body.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        scene.Steps(20);
        Assert.Equal(new Vector3(0f, 5f, 0f), body.Transform.Position);

        body.IsKinematic = false;
        scene.Steps(20);
        Assert.True(body.Transform.Position.Y < 4.5f);
        // The impulse given while kinematic was dropped, not stored: otherwise it would send the
        // body along x now.
        Assert.Equal(0f, body.Transform.Position.X, 3);
    }
}

public sealed class ContinuousCollisionTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_fast_small_body_passes_a_thin_wall_only_without_continuous_collision(bool continuous, bool passes)
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Wall", new Vector3(0f, 5f, 5f), new Vector3(10f, 10f, 0.1f));
        var grenade = scene.DynamicSphere("Grenade", new Vector3(0f, 5f, 0f), radius: 0.1f, gravity: false);
        grenade.ContinuousCollision = continuous;
        // At 60 units a second the sphere covers 1.2 per step, so its centre goes from 4.8 to 6.0.
        // Wall and sphere together are only 0.3 thick, so checks at the step positions alone can
        // miss the wall.
        grenade.Velocity = new Vector3(0f, 0f, 60f);

        scene.Steps(10);

        Assert.Equal(passes, grenade.Transform.Position.Z > 5f);
    }
}
