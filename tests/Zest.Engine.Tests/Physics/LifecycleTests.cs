/*
 * Checks that the physics world keeps up with the object tree: creation, destruction, activation,
 * resizing, moving, reparenting and scaling. Most tests change an object and then cast a ray to
 * see where its collider now is. Many do so without a step in between, which requires transform
 * and shape changes to reach the world at once. Destroy is the exception, as it takes effect at
 * the end of the frame. Steps are run where a body has to fall or move.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

public sealed class LifecycleTests
{
    private sealed class Spawner : Component
    {
        public Rigidbody? Spawned { get; private set; }

        protected internal override void OnUpdate()
        {
            // OnUpdate runs every frame; the check keeps it to a single spawn.
            if (Spawned is not null) return;
            var o = Engine.CreateObject("Spawned");
            o.Transform.Position = new Vector3(0f, 3f, 0f);
            // Collider first, body second: the collider moves onto the body.
            o.AddComponent<BoxCollider>();
            Spawned = o.AddComponent<Rigidbody>();
        }
    }

    [Fact]
    public void A_body_created_during_a_frame_falls_from_the_next_step()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var spawner = scene.Engine.CreateObject("Spawner").AddComponent<Spawner>();

        scene.Steps(1);
        var body = spawner.Spawned!;
        // Exactly 3, because the body came into being during the frame and took no part in that
        // frame's physics step.
        Assert.Equal(3f, body.Transform.Position.Y);
        Assert.NotNull(body.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // 200 steps are 4 seconds, ample for the fall from 3 to the resting height of 0.5, half
        // the box's size.
        scene.Steps(200);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }

    private sealed class Destroyer : Component
    {
        public GameObject? Target { get; set; }

        public bool HitInSameFrame { get; private set; }

        protected internal override void OnUpdate()
        {
            if (Target is null) return;
            Engine.Destroy(Target);
            // Cleared so that the next frame neither destroys again nor overwrites the recorded
            // hit.
            Target = null;
            // Cast straight after Destroy in the same update: a hit proves that the wall is still
            // in the world until the frame ends.
            HitInSameFrame = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        }
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_leaves_the_world_at_the_end_of_that_frame()
    {
        using var scene = new PhysicsTestScene();
        var wall = scene.StaticBox("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var destroyer = scene.Engine.CreateObject("Destroyer").AddComponent<Destroyer>();
        destroyer.Target = wall.GameObject;

        scene.Steps(1);

        Assert.True(destroyer.HitInSameFrame);
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(scene.Physics.Colliders);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_colliders_out_and_activating_puts_them_back()
    {
        using var scene = new PhysicsTestScene();
        var wall = scene.StaticBox("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        wall.GameObject.SetActive(false);
        // No step is run before either ray, so SetActive must change the world immediately, unlike
        // Destroy.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GameObject.SetActive(true);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_collider_static_where_it_is()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicBox("Crate", new Vector3(0f, 5f, 0f));
        scene.Steps(10);
        var y = body.Transform.Position.Y;

        // Destroys the Rigidbody component alone; the object and its collider live on.
        scene.Engine.Destroy(body);
        scene.Steps(10);

        var collider = body.GameObject.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        // An exact comparison: from the moment of Destroy, not even one more step of falling is
        // allowed.
        Assert.Equal(y, body.GameObject.Transform.Position.Y);
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 20f, 0f), -Rotations.Up, out var hit));
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void Changing_a_size_rebuilds_the_shape()
    {
        using var scene = new PhysicsTestScene();
        var sphere = scene.Engine.CreateObject("Ball").AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Rotations.Up, out var hit));
        // The ray starts 10 above the centre, so the distance is 10 minus the radius: 9 here, and
        // 8 once the radius is 2.
        Assert.Equal(9f, hit.Distance, 3);

        sphere.Radius = 2f;
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Rotations.Up, out hit));
        Assert.Equal(8f, hit.Distance, 3);

        sphere.Radius = 0f;
        // A radius of zero is refused with a warning and the previous value stays.
        Assert.Equal(2f, sphere.Radius);
        Assert.True(scene.Test.LogSink.Contains(LogLevel.Warning, "Radius"));
    }

    [Fact]
    public void A_child_collider_moves_with_its_parent_body()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var car = scene.Engine.CreateObject("Car");
        car.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = car.AddComponent<Rigidbody>();
        var wheel = car.CreateChild("Wheel");
        wheel.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var collider = wheel.AddComponent<SphereCollider>();

        // The collider finds its body on the parent as soon as it is added, before any step.
        Assert.Same(body, collider.AttachedRigidbody);
        scene.Steps(200);

        // The sphere (radius 0.5) rests on the ground, one unit below the body.
        Assert.InRange(car.Transform.Position.Y, 1.45f, 1.55f);
        Assert.InRange(collider.Bounds.Center.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Several_engines_keep_separate_worlds()
    {
        using var a = new PhysicsTestScene();
        using var b = new PhysicsTestScene();
        a.StaticBox("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(a.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The same ray misses here, so nothing about colliders is shared between engines.
        Assert.False(b.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}

public sealed class ParentMoveTests
{
    [Fact]
    public void Moving_a_parent_moves_static_colliders_below_it()
    {
        using var scene = new PhysicsTestScene();
        var stand = scene.Engine.CreateObject("Stand");
        // Plate sits two levels below the stand, so the move has to pass through a parent without
        // a collider of its own.
        var target = stand.CreateChild("Target").CreateChild("Plate");
        target.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        target.AddComponent<BoxCollider>();
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        stand.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out var hit));
        // The plate's centre is 5 away and half its default size of 1 lies in front of it, giving
        // 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Turning_a_child_collider_of_a_body_turns_its_shape()
    {
        using var scene = new PhysicsTestScene();
        var car = scene.Engine.CreateObject("Car");
        car.AddComponent<Rigidbody>().UseGravity = false;
        var arm = car.CreateChild("Arm");
        var box = arm.CreateChild("Blade").AddComponent<BoxCollider>();
        // A long, thin bar reaching from x = -5 to 5, so that a quarter turn makes a clear
        // difference to the rays.
        box.Size = new Vector3(10f, 0.2f, 0.2f);
        Assert.True(scene.Physics.Raycast(new Vector3(4f, 5f, 0f), -Rotations.Up, out _));

        // Turns the collider's parent, not the collider. The bar now lies along z: the ray at x =
        // 4 misses and the one at z = 4 hits.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Rotations.Up, MathF.PI / 2f);

        Assert.False(scene.Physics.Raycast(new Vector3(4f, 5f, 0f), -Rotations.Up, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 5f, 4f), -Rotations.Up, out _));
    }
}

public sealed class ReparentTests
{
    [Fact]
    public void A_static_collider_moved_under_a_new_parent_follows_it()
    {
        using var scene = new PhysicsTestScene();
        var plate = scene.StaticBox("Plate", new Vector3(0f, 0f, 5f), Vector3.One);
        var cart = scene.Engine.CreateObject("Cart");
        cart.Transform.Position = new Vector3(10f, 0f, 0f);

        // Without keeping the world pose, the old position becomes an offset from the cart: (0, 0,
        // 5) under a cart at x = 10 puts the plate at (10, 0, 5).
        plate.Transform.SetParent(cart.Transform, keepWorldPose: false);
        Assert.True(scene.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        cart.Transform.Position = new Vector3(20f, 0f, 0f);
        Assert.True(scene.Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out _));
        // Shows that the shape moved along and left no copy at the old place.
        Assert.False(scene.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_collider_put_under_a_rigid_body_moves_with_it_and_taken_away_stays_behind()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicSphere("Body", new Vector3(0f, 10f, 0f), gravity: false);
        var plate = scene.StaticBox("Plate", new Vector3(0f, 10f, 3f), Vector3.One);

        // Keeps the world pose, so the plate stays 3 units from the body and is carried along at
        // that distance.
        plate.Transform.SetParent(body.Transform, keepWorldPose: true);
        Assert.Same(body, plate.AttachedRigidbody);
        body.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(50);
        // 50 steps of 0.02 s at 1 unit a second make 1 unit.
        Assert.Equal(1f, plate.Transform.Position.X, 2);
        Assert.True(scene.Physics.Raycast(new Vector3(1f, 20f, 3f), -Rotations.Up, out var hit));
        Assert.Same(plate, hit.Collider);

        plate.Transform.SetParent(null, keepWorldPose: true);
        Assert.Null(plate.AttachedRigidbody);
        // The body keeps its speed and moves on, while the detached plate has to stay at x = 1 as
        // a static collider.
        scene.Steps(50);
        Assert.Equal(1f, plate.Transform.Position.X, 2);
        Assert.True(scene.Physics.Raycast(new Vector3(1f, 20f, 3f), -Rotations.Up, out hit));
        Assert.Same(plate, hit.Collider);
    }
}

public sealed class ScaleTests
{
    [Fact]
    public void Scaling_an_object_or_its_parent_resizes_its_collider()
    {
        using var scene = new PhysicsTestScene();
        var holder = scene.Engine.CreateObject("Holder");
        var ball = holder.CreateChild("Ball").AddComponent<SphereCollider>();
        ball.Radius = 1f;
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Rotations.Up, out var hit));
        Assert.Equal(9f, hit.Distance, 3);

        // Radius 1 at scale 2 reaches up to 2, so the ray travels 10 - 2 = 8.
        ball.Transform.LocalScale = new Vector3(2f);
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Rotations.Up, out hit));
        Assert.Equal(8f, hit.Distance, 3);

        // Scales multiply down the tree: 1 * 2 * 3 gives a radius of 6, a ray distance of 4 and a
        // vertical extent of 6, measured from the centre.
        holder.Transform.LocalScale = new Vector3(3f);
        Assert.True(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Rotations.Up, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(6f, ball.Bounds.Extents.Y, 3);
    }
}
