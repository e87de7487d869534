/*
 * Checks how bodies travel when code moves them by position instead of by force. Two paths are
 * covered: Rigidbody.MovePosition leaves a request that the next scene step carries out as a
 * sweep, while CharacterMover.Move has its result ready when the call returns. Each test builds
 * its own PhysicsTestScene, places unit boxes or a walker, moves them and compares positions with
 * distances worked out from faces and half sizes. The ranges allow for a small gap at contacts, so
 * changing a size, a start position or a step count means working the expected numbers out again.
 */
using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

public sealed class MoveTests
{
    [Fact]
    public void A_position_move_reaches_its_target_without_setting_velocity()
    {
        using var scene = new PhysicsTestScene();
        var body = scene.DynamicBox("Body", new Vector3(0f, 5f, 0f), gravity: false);
        scene.Steps(1);

        body.MovePosition(new Vector3(2f, 5f, 1f));
        scene.Steps(1);

        Assert.Equal(new Vector3(2f, 5f, 1f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The exact same position five steps later shows that the move is used up by one step and
        // leaves no drift behind.
        scene.Steps(5);
        Assert.Equal(new Vector3(2f, 5f, 1f), body.Transform.Position);
    }

    [Fact]
    public void A_position_move_stops_at_a_wall_and_slides_along_it()
    {
        using var scene = new PhysicsTestScene();
        scene.StaticBox("Wall", new Vector3(0f, 5f, 3f), new Vector3(20f, 4f, 1f));
        var body = scene.DynamicBox("Body", new Vector3(0f, 5f, 0f), gravity: false);
        scene.Steps(1);

        // Straight into the wall: it stops at the wall's face (z = 2.5) less half its own size.
        body.MovePosition(new Vector3(0f, 5f, 6f));
        scene.Steps(1);
        // The upper bound is exact contact, 2.5 - 0.5 = 2.0; the lower one lets the sweep stop up
        // to 0.05 short of the wall.
        Assert.InRange(body.Transform.Position.Z, 1.95f, 2.0f);

        // Diagonally: the part along the wall remains.
        body.MovePosition(body.Transform.Position + new Vector3(2f, 0f, 2f));
        scene.Steps(1);
        // The full 2 units along x arrive although the 2 units asked along z are blocked, so the
        // wall takes away only the part that points into it.
        Assert.InRange(body.Transform.Position.X, 1.95f, 2.01f);
        Assert.InRange(body.Transform.Position.Z, 1.95f, 2.0f);
    }

    [Fact]
    public void Walking_by_position_moves_on_the_ground_keeps_falling_under_gravity()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var body = scene.DynamicBox("Walker", new Vector3(0f, 0.5f, 0f));
        // A box that cannot tip keeps its centre half a unit above the ground, which is what the
        // height check at the end relies on.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        scene.Steps(10);

        for (var i = 0; i < 50; i++)
        {
            // The target takes over the body's current height, so the move asks for no vertical
            // travel. It builds on the position reached so far: 50 moves of 0.1 add up to 5 only
            // if hardly any of them is cut short.
            body.MovePosition(body.Position + new Vector3(0f, 0f, 0.1f));
            scene.Steps(1);
        }

        Assert.InRange(body.Transform.Position.Z, 4.9f, 5.1f);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_position_pushes_a_dynamic_body()
    {
        using var scene = new PhysicsTestScene();
        var pusher = scene.DynamicBox("Pusher", new Vector3(0f, 5f, 0f), gravity: false);
        pusher.IsKinematic = true;
        var crate = scene.DynamicBox("Crate", new Vector3(0f, 5f, 1.5f), gravity: false);
        scene.Steps(1);

        for (var i = 1; i <= 20; i++)
        {
            // These targets are absolute, from 0.1 up to 2.0. The faces start 0.5 apart (0.5 and
            // 1.0), so the push begins at about the fifth move.
            pusher.MovePosition(new Vector3(0f, 5f, i * 0.1f));
            scene.Steps(1);
        }

        Assert.Equal(2f, pusher.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        // The pusher's front face ends at 2 + 0.5 = 2.5. A crate resting against it would be
        // centred at 3, so the check tolerates some overlap but not a crate left behind.
        Assert.True(crate.Transform.Position.Z > 2.5f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// The second value is the least distance the crate must be shoved, and 0 also switches on the
    /// narrower range for the heavy crate further down.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.5f)]
    [InlineData(900f, 0f)]
    public void A_body_walked_by_position_shoves_what_it_runs_into_by_their_weights_and_a_kinematic_one_hears_of_it(float mass, float atLeast)
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var walker = scene.DynamicBox("Walker", new Vector3(0f, 0.5f, 0f), mass: 70f);
        walker.Constraints = RigidbodyConstraints.FreezeRotation;
        var crate = scene.DynamicBox("Crate", new Vector3(2f, 0.5f, 2f), mass: mass);
        var post = scene.DynamicBox("Post", new Vector3(3f, 0.5f, 0f));
        post.IsKinematic = true;
        var heard = new List<Rigidbody>();
        post.BlockedMover += heard.Add;
        scene.Steps(10);

        // Into the kinematic post first: it stands, and hears of the walker.
        for (var i = 0; i < 40; i++)
        {
            // 40 moves of 0.06 ask for 2.4 units, but the post's near face at x = 2.5 leaves room
            // for 2.5 - 0.5 = 2.0, so the last moves are blocked and reported. This also lines the
            // walker up with the crate at x = 2.
            walker.MovePosition(walker.Position + new Vector3(0.06f, 0f, 0f));
            scene.Steps(1);
        }
        Assert.Contains(walker, heard);
        Assert.InRange(walker.Transform.Position.X, 1.9f, 2.01f);

        // Then on into the crate.
        for (var i = 0; i < 50; i++)
        {
            // 50 moves of 0.06 make 3 units. The first 1.0 closes the gap between the faces at 0.5
            // and 1.5, which leaves about 2 units of shoving for a crate that yields easily.
            walker.MovePosition(walker.Position + new Vector3(0f, 0f, 0.06f));
            scene.Steps(1);
        }
        var moved = crate.Transform.Position.Z - 2f;
        Assert.InRange(moved, atLeast, 3f);
        // A heavy body gives way by the weights' share only: 70 against 900 kilograms.
        if (atLeast == 0f) Assert.InRange(moved, 0.01f, 0.6f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(new Vector3(3f, 0.5f, 0f), post.Transform.Position);
    }

    [Fact]
    public void The_character_mover_slides_along_a_wall_and_is_grounded_on_the_floor()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        scene.StaticBox("Wall", new Vector3(0f, 1f, 2f), new Vector3(20f, 2f, 1f));
        var walker = scene.Engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0f, 1.1f, 0f);
        var mover = walker.AddComponent<CharacterMover>();

        // The walker starts 0.1 above its standing height of 1, so a drop of 0.5 must be cut short
        // by the floor. No scene step is needed before the result is read.
        mover.Move(new Vector3(0f, -0.5f, 0f));
        Assert.True(mover.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 1f, 1.05f);

        for (var i = 0; i < 10; i++)
        {
            // The small downward part keeps pressing the walker onto the floor, which is what
            // keeps it grounded. Along x the ten moves add up to 3; along z the wall stops them at
            // 1.5 - 0.5 = 1.
            mover.Move(new Vector3(0.3f, -0.1f, 0.3f));
            scene.Steps(1);
        }

        var p = walker.Transform.Position;
        // The wall's face is at z = 1.5; the capsule's radius is 0.5.
        Assert.InRange(p.Z, 0.95f, 1.0f);
        Assert.InRange(p.X, 2.9f, 3.01f);
        Assert.True(mover.IsGrounded);
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);

        // Grounding is decided anew by each move: one without a downward part ends ungrounded,
        // even at floor height.
        mover.Move(new Vector3(0f, 0f, -0.5f));
        Assert.False(mover.IsGrounded);
    }

    [Fact]
    public void The_character_mover_leaves_an_overlap_before_moving()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var walker = scene.Engine.CreateObject("Walker");
        // Standing height is 1, so the capsule starts 0.2 deep in the ground, and the move below
        // asks for still deeper.
        walker.Transform.Position = new Vector3(0f, 0.8f, 0f);
        var mover = walker.AddComponent<CharacterMover>();

        mover.Move(new Vector3(0f, -0.1f, 0f));

        Assert.InRange(walker.Transform.Position.Y, 1f, 1.05f);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void The_character_mover_walks_up_a_ramp_and_is_grounded_on_it()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var ramp = scene.StaticBox("Ramp", new Vector3(0f, 0f, 6f), new Vector3(4f, 0.4f, 8f));
        // A negative tilt raises the ramp's +z end: it leaves the ground near z = 5.4 and tops out near z = 9.7.
        ramp.Transform.Rotation = Rotations.Euler(-20f, 0f, 0f);
        var walker = scene.Engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0f, 1.05f, 0f);
        var mover = walker.AddComponent<CharacterMover>();

        for (var i = 0; i < 60; i++)
        {
            // 60 moves of 0.15 would cover 9 units on the flat; the check asks for 7.5, which
            // leaves 1.5 for what the climb costs.
            mover.Move(new Vector3(0f, -0.05f, 0.15f));
            scene.Steps(1);
        }

        var p = walker.Transform.Position;
        Assert.True(p.Z > 7.5f, $"stuck at {p}");
        // On the slope at z = 7.5 the surface is about 0.75 high; the capsule's centre is 1 above it.
        Assert.True(p.Y > 1.7f, $"did not climb: {p}");
        Assert.True(mover.IsGrounded);
    }
}
