using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Control;

/// <summary>The first-person controller's look at any frame rate, a jump that counts once, and stances seen by every peer.</summary>
public sealed class ControllerMendTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static FirstPersonController Controller(MatchPeer peer, ulong owner) =>
        peer.Players[owner].GetComponent<FirstPersonController>()!;

    private static float Yaw(Transform t) => Rotations.Wrap180(Rotations.ToEuler(t.Rotation).Y);

    [Theory]
    [InlineData(30, 0)]
    [InlineData(60, 0)]
    [InlineData(60, 1)]
    [InlineData(60, 2)]
    [InlineData(120, 0)]
    [InlineData(120, 3)]
    public void The_same_drag_turns_and_tilts_as_far_at_any_frame_rate(int fps, int leadFrames)
    {
        var host = _match.AddHost();
        var fpc = Controller(host, host.Network.LocalClientId);
        var frame = 1f / fps;
        // Lead frames shift where the frames fall between the physics steps.
        _match.StepAt(frame, 30 + leadFrames);
        var yaw = Yaw(fpc.Transform);
        var input = host.Engine.Input.Scripted;

        // 240 px right and 120 px up in half a second, spread evenly over the frames.
        input.TouchDown(0, 1200f, 300f);
        _match.StepAt(frame);
        var frames = fps / 2;
        for (var i = 1; i <= frames; i++)
        {
            input.TouchMove(0, 1200f + 240f * i / frames, 300f + 120f * i / frames);
            _match.StepAt(frame);
        }
        input.TouchUp(0, 1440f, 420f);
        _match.StepAt(frame, 4);

        // At 60 frames a second the gain is the one it always was: sensitivity 6 over 1/60 s, 0.1 degree a pixel.
        Assert.InRange(Rotations.Wrap180(Yaw(fpc.Transform) - yaw), 24f * 0.95f, 24f * 1.05f);
        Assert.InRange(fpc.cameraPitch, -12f * 1.05f, -12f * 0.95f);
    }

    [Fact]
    public void A_finger_held_still_after_a_drag_looks_no_further()
    {
        var host = _match.AddHost();
        var fpc = Controller(host, host.Network.LocalClientId);
        _match.Run(0.5f);
        var input = host.Engine.Input.Scripted;
        input.TouchDown(0, 1200f, 300f);
        _match.Step();
        input.TouchMove(0, 1260f, 330f);
        // The frame's tilt goes in with the physics step after it.
        _match.Step(3);
        var yaw = Yaw(fpc.Transform);
        var pitch = fpc.cameraPitch;

        _match.Run(0.5f);

        Assert.InRange(Rotations.Wrap180(Yaw(fpc.Transform) - yaw), -0.01f, 0.01f);
        Assert.Equal(pitch, fpc.cameraPitch);
    }

    /// <summary>Highest the player rises over the next seconds after the presses.</summary>
    private float PeakAfter(MatchPeer host, FirstPersonController fpc, int[] pressFrames)
    {
        var start = fpc.Transform.Position.Y;
        var peak = start;
        var last = pressFrames.Max();
        for (var f = 0; f < 150; f++)
        {
            foreach (var p in pressFrames)
            {
                if (p == f) host.Do(fpc.jump);
            }
            _match.Step();
            if (f >= last) peak = MathF.Max(peak, fpc.Transform.Position.Y);
        }
        return peak - start;
    }

    [Theory]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 2 })]
    [InlineData(new[] { 0, 1, 2, 3 })]
    public void Jump_presses_close_together_jump_as_high_as_one(int[] pressFrames)
    {
        var host = _match.AddHost();
        var fpc = Controller(host, host.Network.LocalClientId);
        _match.Run(0.5f);
        Assert.True(fpc._isGrounded && fpc.st);
        var single = PeakAfter(host, fpc, [0]);
        Assert.InRange(single, 1f, 1.6f);
        Assert.True(fpc._isGrounded);

        var several = PeakAfter(host, fpc, pressFrames);

        Assert.InRange(several, single * 0.9f, single * 1.1f);
        // Landed, the next press jumps again.
        Assert.InRange(PeakAfter(host, fpc, [0]), single * 0.9f, single * 1.1f);
    }

    /// <summary>The character model every peer draws for this player.</summary>
    private static Transform Pose(FirstPersonController copy) => copy.GetComponent<Zest.Game.Player.PlayerNetwork>()!.chickenMesh.Transform;

    [Fact]
    public void Every_peer_sees_a_player_crouch_lie_down_and_stand_up_with_the_same_collider()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var id = client.Network.LocalClientId;
        _match.Run(1f);
        var mine = Controller(client, id);
        var seen = Controller(host, id);
        var standing = Pose(seen).Position.Y - seen.Transform.Position.Y;

        client.Do(mine.crouch);
        _match.Run(0.6f);
        var crouched = Pose(seen).Position.Y - seen.Transform.Position.Y;
        Assert.True(crouched < standing - 0.3f, $"crouched at {crouched}, standing at {standing}");

        client.Do(mine.prone);
        _match.Run(0.6f);
        // Lying on its front: the model's up axis points forward, close to the ground.
        var modelUp = Vector3.Transform(Rotations.Up, Quaternion.Inverse(seen.Transform.Rotation) * Pose(seen).Rotation);
        Assert.True(modelUp.Z > 0.9f, $"model up {modelUp}");

        // A peer joining now sees the stance as it is.
        var late = _match.AddClientByFindMatch();
        _match.Run(1f);
        var lateSeen = Controller(late, id);
        var lateUp = Vector3.Transform(Rotations.Up, Quaternion.Inverse(lateSeen.Transform.Rotation) * Pose(lateSeen).Rotation);
        Assert.True(lateUp.Z > 0.9f, $"late joiner's model up {lateUp}");

        client.Do(mine.stand);
        _match.Run(0.6f);
        Assert.InRange(Pose(seen).Position.Y - seen.Transform.Position.Y, standing - 0.02f, standing + 0.02f);
        Assert.InRange(Rotations.Angle(Pose(seen).Rotation, seen.Transform.Rotation), 0f, 0.5f);

        foreach (var copy in new[] { mine, seen, lateSeen })
        {
            var capsule = copy.GetComponent<CapsuleCollider>()!;
            Assert.Equal((1.8f, 0.4f), (capsule.Height, capsule.Radius));
        }
    }
}
