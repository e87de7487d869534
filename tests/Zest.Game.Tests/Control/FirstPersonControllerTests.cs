/*
 * Checks the player controller inside running matches: walking, running, stances, jumping, looking
 * by touch, and what other peers see of it. Tests add peers to a shared MatchPeers, script the
 * stick or fingers on a peer's engine, and advance all peers with Step or Run before reading the
 * controller's state. Button actions are called through the peer's Do. Since input acts only on
 * the body its peer owns, the later tests compare a player's own controller with its copy on the
 * other peer.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Control;

public sealed class FirstPersonControllerTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static FirstPersonController Controller(MatchPeer peer, ulong owner) =>
        peer.Players[owner].GetComponent<FirstPersonController>()!;

    private (MatchPeer Host, FirstPersonController Fpc) HostStandingStill()
    {
        // Half a second lets the spawned body settle on the ground before a test acts on it.
        var host = _match.AddHost();
        _match.Run(0.5f);
        return (host, Controller(host, host.Network.LocalClientId));
    }

    private static float Yaw(FirstPersonController fpc) => Rotations.Wrap180(Rotations.ToEuler(fpc.Transform.Rotation).Y);

    /// <summary>Ground speed along the body's own axes over <paramref name="seconds"/>, once the smoothing has settled.</summary>
    private Vector3 MeasureLocalVelocity(FirstPersonController fpc, float seconds)
    {
        _match.Run(1.5f);
        var start = fpc.Transform.Position;
        _match.Run(seconds);
        // Turning the displacement into the body's own axes makes the result independent of the
        // spawn direction; Y is dropped so that settling on the ground does not count.
        var moved = fpc.Transform.InverseTransformDirection(fpc.Transform.Position - start) / seconds;
        return moved with { Y = 0f };
    }

    [Theory]
    [InlineData("", 0f, 1f, 4f)]
    [InlineData("crouch", 0f, 1f, 2f)]
    [InlineData("prone", 0f, -1f, 1f)]
    [InlineData("", 0.2f, 0.1f, 4f)]
    public void The_stick_moves_the_body_at_the_speed_of_its_stance_whatever_its_deflection(string stance, float h, float v, float speed)
    {
        var (host, fpc) = HostStandingStill();
        if (stance == "crouch") host.Do(fpc.crouch);
        if (stance == "prone") host.Do(fpc.prone);
        host.Engine.Input.Scripted.SetStick(h, v);

        var velocity = MeasureLocalVelocity(fpc, 1f);

        // Only the direction of the stick matters. For (0.2, 0.1) at speed 4 the expected velocity
        // is about (3.58, 0, 1.79), the same length as at full deflection. The tolerance is 5
        // percent of the speed.
        var expected = Vector3.Normalize(new Vector3(h, 0f, v)) * speed;
        Assert.InRange(Vector3.Distance(velocity, expected), 0f, speed * 0.05f);
        Assert.InRange(fpc.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Running_goes_straight_ahead_with_the_stick_released_and_touching_the_stick_ends_it_in_the_same_frame()
    {
        var (host, fpc) = HostStandingStill();
        host.Do(fpc.run);

        // The stick was never touched, so the 7 units per second straight ahead come from running
        // alone.
        var velocity = MeasureLocalVelocity(fpc, 1f);
        Assert.InRange(Vector3.Distance(velocity, new Vector3(0f, 0f, 7f)), 0f, 0.35f);
        Assert.Same(fpc.runningSound, fpc._audioSource!.Clip);
        Assert.True(fpc._audioSource.IsPlaying);

        host.Engine.Input.Scripted.SetStick(1f, 0f);
        _match.Step();
        Assert.False(fpc.isRunning);
        // Despite its name, runspeed is the walking speed; runningSpeed is the one used while
        // running.
        Assert.Equal(fpc.runspeed, fpc.moveSpeed);
        // The footsteps of that frame ran before the stick ended running; the next frame walks.
        _match.Step();
        Assert.Same(fpc.walkingSound, fpc._audioSource.Clip);
    }

    [Fact]
    public void Footsteps_and_the_walking_parameter_follow_the_stick_while_grounded()
    {
        var (host, fpc) = HostStandingStill();
        Assert.True(fpc._isGrounded);
        Assert.False(fpc._audioSource!.IsPlaying);

        host.Engine.Input.Scripted.SetStick(0f, 1f);
        _match.Step(2);
        Assert.True(fpc._audioSource.IsPlaying);
        Assert.Same(fpc.walkingSound, fpc._audioSource.Clip);
        // Both animators have to follow the stick, so each is checked when it starts and when it
        // stops.
        Assert.True(fpc.anim!.GetBool("IsWalking"));
        Assert.True(fpc.tereAnim!.GetBool("IsWalking"));

        host.Engine.Input.Scripted.SetStick(0f, 0f);
        _match.Step(2);
        Assert.False(fpc._audioSource.IsPlaying);
        Assert.False(fpc.anim.GetBool("IsWalking"));
        Assert.False(fpc.tereAnim.GetBool("IsWalking"));
    }

    [Theory]
    [InlineData(1280, 640f, false)]
    [InlineData(1280, 641f, true)]
    [InlineData(1280, 100f, false)]
    [InlineData(1081, 540f, false)]
    [InlineData(1081, 541f, true)]
    public void Only_a_finger_beginning_right_of_the_middle_turns_the_body_and_tilts_the_camera(int width, float x, bool looks)
    {
        // The width is set as the peer is added, before the match and its player exist, so the
        // controller works out its middle from it.
        var host = _match.AddPeer(p => p.Engine.Screen.Width = width);
        host.Do(host.Server.CreateMatch);
        _match.RunUntil(() => host.Network.IsHost && host.Players.Count == 1, 2f, "the host did not start");
        var fpc = Controller(host, host.Network.LocalClientId);
        _match.Run(0.5f);
        // Integer division: 1081 / 2 is 540. A finger must begin beyond that, so 540 does not look
        // and 541 does.
        Assert.Equal(width / 2, fpc.halfScreenWidth);
        var yaw = Yaw(fpc);

        var input = host.Engine.Input.Scripted;
        input.TouchDown(3, x, 300f);
        _match.Step();
        // 60 px right and 30 px up in one frame: 60 × 6 / 60 = 6 degrees of turn, 3 degrees of tilt per physics step.
        input.TouchMove(3, x + 60f, 330f);
        _match.Step(3);

        if (looks)
        {
            Assert.Equal(3, fpc.rightFingerId);
            Assert.InRange(Rotations.Wrap180(Yaw(fpc) - yaw), 5.9f, 6.1f);
            // Looking up makes the pitch negative. The bound is one-sided because tilt is added
            // per physics step, and several may run in these frames.
            Assert.True(fpc.cameraPitch < -2.9f);
        }
        else
        {
            // A finger that began on the left stays ignored even when its move carries it past the
            // middle, as from 640 to 700.
            Assert.Equal(-1, fpc.rightFingerId);
            Assert.InRange(Rotations.Wrap180(Yaw(fpc) - yaw), -0.01f, 0.01f);
            Assert.Equal(0f, fpc.cameraPitch);
        }
    }

    [Theory]
    [InlineData(1f, -90f)]
    [InlineData(-1f, 90f)]
    public void Looking_up_or_down_stops_at_ninety_degrees_also_under_recoil(float upwards, float limit)
    {
        var (host, fpc) = HostStandingStill();
        var input = host.Engine.Input.Scripted;
        input.TouchDown(0, 900f, 360f);
        _match.Step();
        for (var i = 0; i < 30; i++)
        {
            // Each frame moves 200 pixels, 20 degrees at a tenth of a degree per pixel, so 30
            // frames go far beyond the limit. Recoil is added each time to push against the clamp
            // too.
            input.TouchMove(0, 900f, 360f + upwards * 200f * (i + 1));
            host.Do(fpc.randomRecoil);
            _match.Step();
        }

        Assert.Equal(limit, fpc.cameraPitch);
        var expected = Rotations.Euler(limit, 0f, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, fpc.cameraTransform.LocalRotation)), 0.9999f, 1.0001f);
    }

    [Fact]
    public void A_second_finger_sets_the_turning_flag_and_lifting_it_stops_the_turn_while_the_first_keeps_tilting()
    {
        var (host, fpc) = HostStandingStill();
        var input = host.Engine.Input.Scripted;
        input.TouchDown(0, 900f, 300f);
        _match.Step();
        input.TouchDown(1, 1000f, 300f);
        _match.Step();
        // The second finger sets gur but does not take over the tracking, which stays with finger
        // 0.
        Assert.Equal(0, fpc.rightFingerId);
        Assert.True(fpc.gur);

        input.TouchMove(1, 1100f, 400f);
        _match.Step();
        // Moving the second finger gives no look input, since only the tracked finger is read.
        Assert.Equal(Vector2.Zero, fpc.lookInput);

        // The lift and the first finger's move fall in the same frame: the flag is cleared while
        // finger 0 stays tracked.
        input.TouchUp(1, 1100f, 400f);
        input.TouchMove(0, 960f, 340f);
        _match.Step();
        Assert.False(fpc.gur);
        Assert.Equal(0, fpc.rightFingerId);

        // The first finger still holds its look amount, but without the flag only the camera follows it.
        input.TouchMove(0, 1020f, 380f);
        _match.Step();
        // Yaw and pitch are sampled here, then three frames pass with no new movement: the held
        // look amount goes on tilting the camera but no longer turns the body.
        var yaw = Yaw(fpc);
        var pitch = fpc.cameraPitch;
        _match.Step(3);
        Assert.InRange(Rotations.Wrap180(Yaw(fpc) - yaw), -0.01f, 0.01f);
        Assert.True(fpc.cameraPitch < pitch);
    }

    [Fact]
    public void A_cancelled_look_finger_is_released_with_a_log_line()
    {
        var (host, fpc) = HostStandingStill();
        host.Engine.Input.Scripted.TouchDown(4, 900f, 300f);
        _match.Step();
        host.Engine.Input.Scripted.TouchCancel(4);
        // A cancel has to free the finger just as a lift would, or no later finger could take over
        // the look.
        _match.Step();

        Assert.Equal(-1, fpc.rightFingerId);
        Assert.False(fpc.gur);
        Assert.Contains(host.Log.Entries, e => e.Message == "Stopped tracking right finger");
    }

    public static TheoryData<string, string, string?, string, bool> Stances => new()
    {
        // presses, stance after, animation state played last, speed after (r walk, R run, c crouch, p prone), running
        { "crouch", "cr", "stToCr", "c", false },
        { "crouch crouch", "st", "CrToSt", "r", false },
        { "crouch prone", "pr", "crTopr", "p", false },
        { "prone", "pr", "stTopr", "p", false },
        { "prone crouch", "cr", "prTocr", "c", false },
        { "prone prone", "st", "prTost", "r", false },
        { "run", "st", null, "R", true },
        { "run run", "st", null, "r", false },
        { "run stand", "st", null, "r", false },
        { "crouch run", "st", "CrToSt", "R", true },
        { "prone run", "st", "prTost", "R", true },
        { "run crouch", "cr", "stToCr", "c", false },
        { "crouch jump", "st", "CrToSt", "r", false },
        { "prone jump", "st", "prTost", "r", false },
        { "prone stand", "st", "prTost", "r", false },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void Stance_buttons_keep_exactly_one_stance_and_set_the_speed(string presses, string stance, string? state, string speed, bool running)
    {
        var (host, fpc) = HostStandingStill();
        foreach (var press in presses.Split(' '))
        {
            Action op = press switch
            {
                "run" => fpc.run, "stand" => fpc.stand, "crouch" => fpc.crouch, "prone" => fpc.prone, "jump" => fpc.jump,
                _ => throw new ArgumentException(press),
            };
            host.Do(op);
            // A step after each press lets the stance and its animation take effect before the
            // next press builds on them.
            _match.Step();
        }

        // Comparing all three flags at once also catches two stances being set together.
        Assert.Equal((stance == "st", stance == "cr", stance == "pr"), (fpc.st, fpc.cr, fpc.pr));
        var expectedSpeed = speed switch
        {
            "r" => fpc.runspeed, "R" => fpc.runningSpeed, "c" => fpc.crSpeed, _ => fpc.prSpeed,
        };
        Assert.Equal(expectedSpeed, fpc.moveSpeed);
        Assert.Equal(running, fpc.isRunning);
        Assert.Equal(state ?? "Standing", fpc.Anims!.CurrentStateName);
    }

    [Fact]
    public void Jump_lifts_the_player_only_from_the_ground_and_not_while_crouched()
    {
        var (host, fpc) = HostStandingStill();
        // A body left standing for a while still knows it is on the ground.
        _match.Run(5f);
        Assert.True(fpc._isGrounded);
        host.Do(fpc.crouch);
        _match.Step();
        host.Do(fpc.jump);
        _match.Run(0.3f);
        // While crouched, the jump button only stands the player up, so the height stays at ground
        // level.
        Assert.True(fpc.st);
        Assert.InRange(fpc.Transform.Position.Y, -0.05f, 0.05f);

        host.Do(fpc.jump);
        _match.Run(0.1f);
        Assert.True(fpc.Transform.Position.Y > 0.2f);
        Assert.False(fpc._isGrounded);

        // In the air a second press changes nothing.
        _match.Step();
        var velocity = fpc.rb!.Velocity.Y;
        host.Do(fpc.jump);
        _match.Step();
        // A second jump would raise the vertical speed. Instead it may only fall, by no more than
        // 0.5 in the one frame, which is gravity at work.
        Assert.InRange(fpc.rb.Velocity.Y, velocity - 0.5f, velocity);

        _match.Run(2f);
        Assert.True(fpc._isGrounded);
        Assert.InRange(fpc.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_player_falling_off_the_world_is_put_back_still_falling()
    {
        var (host, fpc) = HostStandingStill();
        host.Do(() =>
        {
            // The body is placed below the world and given a fall speed, so that both the move
            // back and the kept velocity can be seen.
            fpc.Transform.Position = new Vector3(60f, -21f, 60f);
            fpc.rb!.Velocity = new Vector3(0f, -12f, 0f);
        });
        _match.Run(0.05f);

        // At about 12 units per second, 0.05 seconds of falling covers some 0.6 units, hence the
        // tolerance around (0, 10, 0).
        Assert.InRange(Vector3.Distance(fpc.Transform.Position, new Vector3(0f, 10f, 0f)), 0f, 0.6f);
        Assert.True(fpc.rb!.Velocity.Y < -11f);
    }

    [Fact]
    public void Copies_the_local_peer_does_not_own_ignore_its_input_and_do_not_simulate()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1f);
        var copy = Controller(host, clientId);
        var own = Controller(host, host.Network.LocalClientId);
        var start = copy.Transform.Position;
        var ownStart = own.Transform.Position;

        // The copy is kinematic on the host, so physics does not move it; the bodies each peer
        // owns are simulated.
        Assert.True(copy.rb!.IsKinematic);
        Assert.False(own.rb!.IsKinematic);
        Assert.False(Controller(client, clientId).rb!.IsKinematic);

        var input = host.Engine.Input.Scripted;
        input.SetStick(0f, -1f);
        input.TouchDown(0, 900f, 300f);
        // The actions are called directly on the copy, so the ownership check has to be in the
        // controller itself and not just in the input path.
        host.Do(copy.crouch);
        host.Do(copy.run);
        host.Do(copy.jump);
        host.Do(copy.randomRecoil);
        _match.Step();
        input.TouchMove(0, 1000f, 400f);
        _match.Run(1f);

        // Even the standing flag is unset, because a copy never takes up a stance of its own.
        Assert.Equal((false, false, false, false), (copy.st, copy.cr, copy.pr, copy.isRunning));
        Assert.Equal(-1, copy.rightFingerId);
        Assert.Equal(0f, copy.cameraPitch);
        Assert.Equal(0f, copy.randomx);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, start), 0f, 0.01f);
        // The client's real body has not moved either, so the host's calls did not reach it over
        // the network.
        Assert.InRange(Vector3.Distance(Controller(client, clientId).Transform.Position, start), 0f, 0.01f);
        // The host's own player did walk on the same stick, which shows that the input was live
        // and the copy truly ignored it.
        Assert.True(Vector3.Distance(own.Transform.Position, ownStart) > 2f);
    }

    [Fact]
    public void The_owners_walk_and_turn_reach_the_other_peer()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1f);
        var mine = Controller(client, clientId);
        var start = mine.Transform.Position;

        client.Engine.Input.Scripted.SetStick(1f, 0f);
        client.Engine.Input.Scripted.TouchDown(0, 900f, 300f);
        _match.Step();
        client.Engine.Input.Scripted.TouchMove(0, 1000f, 300f);
        _match.Run(2f);
        client.Engine.Input.Scripted.SetStick(0f, 0f);
        // The stick is released and a second passes so that the copy can catch up before the tight
        // comparison of position and angle.
        _match.Run(1f);

        Assert.True(Vector3.Distance(mine.Transform.Position, start) > 4f);
        var copy = Controller(host, clientId);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, mine.Transform.Position), 0f, 0.05f);
        Assert.InRange(Rotations.Angle(copy.Transform.Rotation, mine.Transform.Rotation), 0f, 0.5f);
    }

    [Fact]
    public void A_failed_start_of_the_online_services_is_logged_and_the_player_still_moves()
    {
        var host = _match.AddHost();
        // Set after the host has been added and still logged below, so the services are started
        // later than that.
        host.Platform.InitializeFailure = new InvalidOperationException("services unreachable");
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(1f);

        Assert.Contains(host.Errors, e => e.Message.StartsWith("Online services") && e.Exception?.Message == "services unreachable");
        var own = Controller(host, host.Network.LocalClientId);
        var start = own.Transform.Position;
        host.Engine.Input.Scripted.SetStick(0f, 1f);
        _match.Run(1f);
        Assert.True(Vector3.Distance(own.Transform.Position, start) > 2f);
        // The client's player exists on the host as well, so the failure did not stop the match
        // from taking players.
        Assert.True(Controller(host, clientId).IsSpawned);
    }
}
