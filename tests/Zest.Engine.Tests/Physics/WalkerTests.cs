/*
 * Checks that a component driving a rigid body can walk, stop, jump and know when it stands on
 * something, using only the public hooks and queries. In each fixed step Walker clears Grounded
 * and requests its move; a collision stay hook later in that step may set Grounded again. After a
 * step the flag therefore tells whether that step found ground, and Jump relies on it. A last
 * test, which needs no walker, aims rays through a camera.
 */
using System.Numerics;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

namespace Zest.Engine.Tests.Physics;

/// <summary>
/// A rigid-body walker like the first-person controller: it moves its body by position moves every step,
/// tests the ground with a sphere cast from its collision stay hook, and jumps with an impulse.
/// </summary>
public sealed class WalkerTests
{
    private sealed class Walker : Component
    {
        /// <summary>
        /// Reused for each ground test, which saves an allocation per contact hook.
        /// </summary>
        private readonly RaycastHit[] _ground = new RaycastHit[8];

        public Vector3 Speed { get; set; }

        public bool Grounded { get; private set; }

        /// <summary>
        /// Counts stay hooks, whether or not they found ground, so a test can tell that no contact
        /// was reported at all.
        /// </summary>
        public int GroundTests { get; private set; }

        protected internal override void OnFixedUpdate()
        {
            // The flag must be cleared before the contacts of this step come in. With no contact
            // no hook runs, and it stays false.
            Grounded = false;
            var body = GetComponent<Rigidbody>()!;
            // The speed is per second: 2 becomes 0.04 per step, or 2 units over fifty steps.
            body.MovePosition(body.Position + Speed * Time.FixedDeltaTime);
        }

        protected internal override void OnCollisionStay(Collision collision)
        {
            GroundTests++;
            var own = GetComponent<CapsuleCollider>()!;
            var bounds = own.Bounds;
            // The horizontal extent of the upright capsule is its radius, 0.5. Taking off 0.01
            // keeps the sphere clear of a wall the capsule leans on, which would otherwise count
            // as ground.
            var radius = bounds.Extents.X - 0.01f;
            // With a radius of 0.49 the sphere meets a floor underfoot after 1 - 0.49 = 0.51 and
            // may travel 1 - 0.245 = 0.755, so the ground may lie about 0.24 below the capsule and
            // still count.
            var count = Physics.SphereCastNonAlloc(bounds.Center, radius, -Rotations.Up, _ground, bounds.Extents.Y - radius / 2f,
                PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < count; i++)
            {
                // The cast starts inside the walker's own capsule, which is therefore among the
                // hits and must not count as ground.
                if (_ground[i].Collider != own)
                {
                    Array.Clear(_ground);
                    Grounded = true;
                    return;
                }
            }
        }

        public void Jump()
        {
            // The request is ignored unless the last step found ground, so a second call in the
            // air adds no speed.
            if (Grounded) GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 5f, 0f), ForceMode.Impulse);
        }
    }

    /// <summary>
    /// Walker's hooks fetch the capsule and the body without a null check, so both must be attached
    /// before the first step. The capsule starts 0.2 above its resting height of 1 and needs some
    /// steps to land.
    /// </summary>
    private static (Walker Walker, Rigidbody Body) MakeWalker(PhysicsTestScene scene)
    {
        var o = scene.Engine.CreateObject("Player");
        o.Transform.Position = new Vector3(0f, 1.2f, 0f);
        o.AddComponent<CapsuleCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        return (o.AddComponent<Walker>(), body);
    }

    [Fact]
    public void A_walker_is_grounded_on_the_floor_walks_at_its_speed_and_stops_at_a_wall()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        scene.StaticBox("Wall", new Vector3(0f, 1f, 6f), new Vector3(10f, 2f, 1f));
        var (walker, body) = MakeWalker(scene);
        scene.Steps(30);
        Assert.True(walker.Grounded);

        walker.Speed = new Vector3(0f, 0f, 2f);
        scene.Steps(50);   // one second
        Assert.InRange(body.Position.Z, 1.9f, 2.05f);
        Assert.True(walker.Grounded);
        Assert.InRange(body.Position.Y, 0.95f, 1.05f);

        // Three more seconds would carry the walker to about z = 8, so only the wall can hold it
        // near 5.
        scene.Steps(150);
        // The wall's face is at z = 5.5 and the capsule's radius 0.5.
        Assert.InRange(body.Position.Z, 4.9f, 5.0f);
        Assert.True(walker.Grounded);
    }

    [Fact]
    public void A_grounded_walker_jumps_and_is_not_grounded_in_the_air()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var (walker, body) = MakeWalker(scene);
        scene.Steps(30);

        walker.Jump();
        scene.Steps(10);

        Assert.True(body.Position.Y > 1.5f, $"at {body.Position}");
        Assert.False(walker.Grounded);
        // The count is taken in mid-air. If it is unchanged one step later, no stay hook ran, so
        // Grounded was false for lack of contact.
        var tests = walker.GroundTests;
        walker.Jump();
        scene.Steps(1);
        Assert.Equal(tests, walker.GroundTests);

        // Two seconds cover the rest of the jump and the landing, back at the height it started
        // from.
        scene.Steps(100);
        Assert.True(walker.Grounded);
        Assert.InRange(body.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_ray_through_the_centre_of_the_camera_view_finds_what_it_looks_at()
    {
        using var scene = new PhysicsTestScene();
        // The screen size is set before any ray is made, because screen points are in pixels: with
        // 1280 by 720, (640, 719) is the middle of the top edge.
        scene.Engine.Screen.Width = 1280;
        scene.Engine.Screen.Height = 720;
        scene.Ground();
        var camera = scene.Engine.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0f, 2f, -10f);
        // The camera looks at the origin, which lies on the ground's top face, so the ray through
        // the view's centre must hit within 0.01 of it.
        camera.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var lens = camera.AddComponent<Camera>();

        Assert.True(scene.Physics.Raycast(lens.ViewportPointToRay(new Vector2(0.5f, 0.5f)), out var hit));
        Assert.Equal("Ground", hit.GameObject!.Name);
        Assert.InRange(hit.Point.Length(), 0f, 0.01f);

        // Upward, toward an empty sky: nothing.
        Assert.False(scene.Physics.Raycast(lens.ScreenPointToRay(new Vector2(640f, 719f)), out _));
    }
}
