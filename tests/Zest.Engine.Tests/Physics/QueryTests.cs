/*
 * Checks the read-only questions asked of a PhysicsWorld: ray casts, sphere casts, sphere overlaps
 * and collider bounds. Static boxes are placed at known distances, so each expected distance is
 * the gap to the near face, less the radius for a sphere. Most tests never step the engine, so
 * they also show that new or changed colliders are visible to queries at once. CapsuleShapeTests
 * uses the same rays to measure a shape from outside, then steps a body to see an offset collider
 * come to rest.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void A_ray_hits_the_nearest_collider_with_point_normal_and_distance()
    {
        using var scene = new PhysicsTestScene();
        var near = scene.StaticBox("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        scene.StaticBox("Far", new Vector3(0f, 0f, 10f), Vector3.One);

        // The direction has length 3, yet the distance comes back in world units: the near face is
        // at 5 - 0.5 = 4.5, not a third of that.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // A limit of 4 ends the ray half a unit short of the near face.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
    }

    /// <summary>
    /// Bit n of the mask selects layer n. A box on layer 8 is found by 1 &lt;&lt; 8, while layer 0
    /// needs bit 0, which that mask lacks. The default mask leaves out IgnoreRaycastLayer;
    /// AllLayers contains it.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, true)]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.DefaultRaycastLayers, false)]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.AllLayers, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(0, 1 << 8, false)]
    public void Ray_casts_select_colliders_by_the_layer_of_their_object(int layer, int mask, bool hits)
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Wall", new Vector3(0f, 0f, 5f), Vector3.One, layer);
        Assert.Equal(hits, scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
    }

    /// <summary>
    /// UseGlobal follows QueriesHitTriggers. Ignore and Collide are each paired with the opposite
    /// global value, so those rows pass only if the argument overrides the setting. The trigger
    /// stands in front of the wall, so the name of the first hit tells whether it was skipped.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Wall")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Wall")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Trigger")]
    public void Ray_casts_report_triggers_only_when_asked(QueryTriggerInteraction interaction, bool global, string expected)
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Trigger", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        scene.StaticBox("Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        scene.Physics.QueriesHitTriggers = global;

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, PhysicsWorld.DefaultRaycastLayers, interaction));
        Assert.Equal(expected, hit.GameObject!.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var grenade = scene.DynamicSphere("Grenade", new Vector3(0f, 3f, 0f), gravity: false);

        // The ray starts at the sphere's centre. A distance of 3, the full height above the
        // ground, shows that the sphere itself was not reported.
        Assert.True(scene.Physics.Raycast(grenade.Transform.Position, -Rotations.Up, out var hit, 50f));
        Assert.Equal("Ground", hit.GameObject!.Name);
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void A_sphere_cast_fills_the_buffer_nearest_first_and_reports_where_it_starts_at_distance_zero()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var player = scene.Engine.CreateObject("Player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        var own = player.AddComponent<CapsuleCollider>();
        var results = new RaycastHit[8];

        // The sphere's underside starts at 1 - 0.49 = 0.51 above the ground, and the cast may
        // travel 1 - 0.245 = 0.755, so the ground is within reach.
        var count = scene.Physics.SphereCastNonAlloc(new Vector3(0f, 1f, 0f), 0.49f, -Rotations.Up, results, 1f - 0.49f / 2f,
            PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);

        Assert.Equal(2, count);
        Assert.Same(own, results[0].Collider);
        // The cast begins inside the player's capsule, which is reported at distance zero and so
        // sorts ahead of the ground.
        Assert.Equal(0f, results[0].Distance);
        Assert.Equal("Ground", results[1].GameObject!.Name);
        Assert.Equal(0.51f, results[1].Distance, 2);
        Assert.Equal(1f, results[1].Normal.Y, 2);
        // Only the slots below the returned count are filled; the rest of this new array is still
        // at its default.
        Assert.Null(results[2].Collider);
    }

    [Fact]
    public void A_full_buffer_keeps_the_nearest_hits()
    {
        using var scene = new PhysicsTestScene();
        // The boxes are created farthest first, at z = 15 down to 3, so filling the buffer in
        // creation order would give the wrong two.
        for (var i = 5; i >= 1; i--) scene.StaticBox($"Box{i}", new Vector3(0f, 0f, i * 3f), Vector3.One);
        var results = new RaycastHit[2];

        var count = scene.Physics.SphereCastNonAlloc(Vector3.Zero, 0.25f, Vector3.UnitZ, results, 100f);

        Assert.Equal(2, count);
        Assert.Equal("Box1", results[0].GameObject!.Name);
        Assert.Equal("Box2", results[1].GameObject!.Name);
        // The first box's near face is at 3 - 0.5 = 2.5, and the sphere touches it 0.25 earlier.
        Assert.Equal(2.25f, results[0].Distance, 2);
    }

    [Fact]
    public void Sphere_cast_with_one_hit_skips_what_it_starts_in()
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Start", Vector3.Zero, Vector3.One);
        scene.StaticBox("Ahead", new Vector3(0f, 0f, 5f), Vector3.One);
        // The single-hit cast leaves out a collider it starts in, where the buffer version reports
        // it at distance zero. The distance is 5 - 0.5 - 0.2 = 4.3.
        Assert.True(scene.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Ahead", hit.GameObject!.Name);
        Assert.Equal(4.3f, hit.Distance, 2);
    }

    [Fact]
    public void Sphere_overlap_finds_what_touches_the_sphere_on_every_layer()
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Inside", new Vector3(1f, 0f, 0f), Vector3.One, layer: PhysicsWorld.IgnoreRaycastLayer);
        // The near face is at 5.4 - 0.5 = 4.9, just within the radius of 5.
        scene.StaticBox("Touching", new Vector3(0f, 0f, 5.4f), Vector3.One);
        scene.StaticBox("Trigger", new Vector3(-2f, 0f, 0f), Vector3.One, trigger: true);
        // The nearest edge is at x = z = 3.7, about 5.23 from the origin, although neither
        // coordinate alone exceeds 5.
        scene.StaticBox("CornerOutside", new Vector3(4.2f, 0f, 4.2f), Vector3.One); // its bounds touch the query box, not the sphere
        scene.StaticBox("Far", new Vector3(20f, 0f, 0f), Vector3.One);

        // The names are sorted so that the check does not depend on the order in which the overlap
        // lists its results.
        var names = scene.Physics.OverlapSphere(Vector3.Zero, 5f).Select(c => c.GameObject.Name).Order().ToArray();
        Assert.Equal(["Inside", "Touching", "Trigger"], names);

        var solid = scene.Physics.OverlapSphere(Vector3.Zero, 5f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.DoesNotContain(solid, c => c.IsTrigger);

        // Three colliders match but there is one slot: the count is capped at the buffer's length.
        var buffer = new Collider[1];
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 5f, buffer));
        Assert.NotNull(buffer[0]);
    }

    /// <summary>
    /// Each entry turns its query into a bool that is true only if something was found, so casts
    /// and overlaps with different return types can share one test.
    /// </summary>
    public static TheoryData<string, Func<PhysicsWorld, bool>> BadQueries => new()
    {
        { "zero direction", p => p.Raycast(Vector3.Zero, Vector3.Zero, out _) },
        { "NaN origin", p => p.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, out _) },
        { "NaN distance", p => p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN) },
        { "zero radius", p => p.SphereCastNonAlloc(Vector3.Zero, 0f, Vector3.UnitZ, new RaycastHit[4]) > 0 },
        { "negative radius", p => p.OverlapSphere(Vector3.Zero, -1f).Length > 0 },
        { "empty buffer", p => p.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, []) > 0 },
        { "empty overlap buffer", p => p.OverlapSphereNonAlloc(Vector3.Zero, 5f, []) > 0 },
        { "infinite sphere origin", p => p.SphereCast(new Vector3(0f, float.PositiveInfinity, 0f), 1f, Vector3.UnitZ, out _) },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Bad_query_input_hits_nothing_and_warns(string what, Func<PhysicsWorld, bool> query)
    {
        using var scene = new PhysicsTestScene();
        // The wall is wide and its near face is at 4.5, within reach of the origin, so an empty
        // answer comes from the bad input and not from an empty scene.
        scene.StaticBox("Wall", new Vector3(0f, 0f, 5f), new Vector3(10f, 10f, 1f));

        Assert.False(query(scene.Physics), what);
        // The count is exact: a refused query logs once, and building the scene logs no warning.
        Assert.Equal(1, scene.Test.LogSink.Count(LogLevel.Warning));
        // The world still answers sound queries.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Bounds_follow_the_collider_in_world_space()
    {
        using var scene = new PhysicsTestScene();
        var box = scene.StaticBox("Box", new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
        box.Center = new Vector3(0f, 1f, 0f);
        // A quarter turn about the up axis swaps the x and z half sizes, so (1, 2, 3) becomes (3,
        // 2, 1). The centre offset lies along that axis, so the turn leaves it at y = 2 + 1 = 3.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, MathF.PI / 2f);

        var bounds = box.Bounds;
        Assert.Equal(new Vector3(1f, 3f, 3f), bounds.Center);
        Assert.Equal(3f, bounds.Extents.X, 4);
        Assert.Equal(2f, bounds.Extents.Y, 4);
        Assert.Equal(1f, bounds.Extents.Z, 4);
        Assert.True(scene.Physics.Raycast(new Vector3(1f, 10f, 3f), -Rotations.Up, out var hit));
        // The top face is at the bounds' centre plus the half height: 3 + 2 = 5.
        Assert.Equal(5f, hit.Point.Y, 3);
    }
}

public sealed class CapsuleShapeTests
{
    /// <summary>
    /// Directions 0, 1 and 2 stand for x, y and z. Along the chosen axis a height of 4 reaches 2
    /// from the centre, caps included; across it only the default radius of 0.5 counts.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 0.5f, 0.5f)]
    [InlineData(1, 0.5f, 2f, 0.5f)]
    [InlineData(2, 0.5f, 0.5f, 2f)]
    public void A_capsule_lies_along_its_direction_and_reaches_half_its_height(int direction, float alongX, float alongY, float alongZ)
    {
        using var scene = new PhysicsTestScene();
        var capsule = scene.Engine.CreateObject("Capsule").AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Direction = direction;

        foreach (var (axis, reach) in new[] { (Vector3.UnitX, alongX), (Rotations.Up, alongY), (Vector3.UnitZ, alongZ) })
        {
            // The ray comes from 10 units out back toward the centre, so it stops after 8 along
            // the capsule and 9.5 across it.
            Assert.True(scene.Physics.Raycast(axis * 10f, -axis, out var hit));
            Assert.Equal(10f - reach, hit.Distance, 2);
            // The dot product with a unit axis picks that one component out of the extents.
            Assert.Equal(reach, Vector3.Dot(capsule.Bounds.Extents, axis), 3);
        }
    }

    [Fact]
    public void A_collider_centre_offsets_its_shape_on_a_body()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var body = scene.DynamicSphere("Ball", new Vector3(0f, 3f, 0f));
        // The centre is changed after the body and collider already exist. The ball's underside
        // starts at 3 - 1 - 0.5 = 1.5 above the ground, and 200 steps give it four seconds to fall
        // and settle.
        body.GetComponent<SphereCollider>()!.Center = new Vector3(0f, -1f, 0f);
        scene.Steps(200);
        // The sphere rests on the ground one unit below the body's origin.
        Assert.InRange(body.Transform.Position.Y, 1.45f, 1.55f);
    }
}
