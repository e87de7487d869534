using System.Numerics;
using Zest.Engine.Physics;

namespace Zest.Engine.Tests.Physics;

/// <summary>
/// A body excluding a layer goes through that layer's colliders, whether it flies there on its velocity (the contact
/// solver) or is moved there by position (the sweep), and whichever of the two bodies names the other's layer.
/// </summary>
public sealed class ExcludeLayersTests
{
    private const int MoverLayer = 3;
    private const int BlockerLayer = 5;

    public enum Drive { Velocity, PositionMoves }

    public enum Excluder { Mover, Blocker, MoverExcludesAnotherLayer }

    [Theory]
    [InlineData(Drive.Velocity, Excluder.Mover, true)]
    [InlineData(Drive.Velocity, Excluder.Blocker, true)]
    [InlineData(Drive.Velocity, Excluder.MoverExcludesAnotherLayer, false)]
    [InlineData(Drive.PositionMoves, Excluder.Mover, true)]
    [InlineData(Drive.PositionMoves, Excluder.Blocker, true)]
    [InlineData(Drive.PositionMoves, Excluder.MoverExcludesAnotherLayer, false)]
    public void A_body_passes_through_the_colliders_of_a_layer_it_or_they_exclude(Drive drive, Excluder excluder, bool passes)
    {
        using var scene = new PhysicsTestScene();
        // A kinematic wall across the way, like another device's copy of a player.
        var wall = scene.DynamicBox("Wall", new Vector3(0f, 5f, 3f), gravity: false);
        wall.IsKinematic = true;
        wall.GameObject.Layer = BlockerLayer;
        wall.Transform.LocalScale = new Vector3(6f, 6f, 1f);
        var mover = scene.DynamicBox("Mover", new Vector3(0f, 5f, 0f), mass: 900f, gravity: false);
        mover.GameObject.Layer = MoverLayer;
        var contacts = mover.GameObject.AddComponent<ContactRecorder>();
        switch (excluder)
        {
            case Excluder.Mover: mover.ExcludeLayers = 1 << BlockerLayer; break;
            case Excluder.Blocker: wall.ExcludeLayers = 1 << MoverLayer; break;
            default: mover.ExcludeLayers = 1 << 6; break;
        }
        scene.Steps(1);

        for (var i = 0; i < 60; i++)
        {
            if (drive == Drive.Velocity) mover.Velocity = new Vector3(0f, 0f, 5f);
            else mover.MovePosition(mover.Position + new Vector3(0f, 0f, 0.1f));
            scene.Steps(1);
        }

        if (passes)
        {
            Assert.True(mover.Transform.Position.Z > 5f, $"the mover stopped at {mover.Transform.Position}");
            Assert.Empty(contacts.Entered);
        }
        else
        {
            Assert.InRange(mover.Transform.Position.Z, 1.5f, 2.1f);
        }
        Assert.Equal(new Vector3(0f, 5f, 3f), wall.Transform.Position);
    }

    [Fact]
    public void Excluding_one_layer_leaves_contacts_with_the_others()
    {
        using var scene = new PhysicsTestScene();
        scene.Ground();
        var crate = scene.DynamicBox("Crate", new Vector3(0f, 0.5f, 2f));
        var mover = scene.DynamicBox("Mover", new Vector3(0f, 0.5f, 0f), mass: 900f);
        mover.ExcludeLayers = 1 << BlockerLayer;
        scene.Steps(5);

        for (var i = 0; i < 60; i++)
        {
            mover.Velocity = new Vector3(0f, mover.Velocity.Y, 4f);
            scene.Steps(1);
        }

        // It stays on the ground and shoves the crate (layer 0) ahead of it.
        Assert.InRange(mover.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(crate.Transform.Position.Z > mover.Transform.Position.Z + 0.9f, $"crate {crate.Transform.Position}, mover {mover.Transform.Position}");
    }
}
