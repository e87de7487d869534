/*
 * Exercises three movement scripts on a ControllerStage: the touch-driven PlayerController, the
 * stick-driven rigidbody walker PlayerController1, and the stepController that lifts a body over
 * low obstacles. A private builder makes the object with its shapes and settings inside
 * _stage.Build, then the test feeds scripted input and advances frames. The touch tests run a
 * frame between putting a finger down and moving it, so that its role and starting point are taken
 * first. Fifty stage frames amount to one second, so a distance covered in fifty frames equals the
 * speed.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Physics;
using Zest.Engine.UI;
using Zest.Game.Control;

namespace Zest.Game.Tests.Control;

/// <summary>
/// Touch positions are pixels on a 1920 by 1080 screen. A touch left of x = 960 becomes the move
/// finger and one to the right the look finger; -1 in a finger id means no touch holds that role.
/// </summary>
public sealed class PlayerControllerTests : IDisposable
{
    private readonly ControllerStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private PlayerController Player(PlayerControlMode mode, float poleTilt = 10f, float cameraDistance = -5f) => _stage.Build(() =>
    {
        var player = _stage.Engine.CreateObject("Player");
        var mover = player.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        var graphics = player.CreateChild("Graphics");
        var fp = player.CreateChild("FPCamera");
        fp.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var pole = player.CreateChild("CameraPole");
        pole.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        pole.Transform.LocalRotation = Rotations.Euler(poleTilt, 0f, 0f);
        var tp = pole.CreateChild("TPCamera");
        tp.Transform.LocalPosition = new Vector3(0f, 0f, cameraDistance);
        var c = player.AddComponent<PlayerController>();
        c.mode = mode;
        c.characterController = mover;
        c.fpCameraTransform = fp.Transform;
        c.cameraPole = pole.Transform;
        c.tpCameraTransform = tp.Transform;
        c.graphics = graphics.Transform;
        c.cameraSensitivity = 5f;
        c.moveSpeed = 4f;
        // Given as a divisor of the screen height: 1080 / 10 = 108 px. Once the controller has
        // started, the field holds that distance squared, 11664, so its setup and running values
        // differ.
        c.moveInputDeadZone = 10f;
        return c;
    });

    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(120f, 4f)]
    [InlineData(400f, 4f)]
    public void The_pad_moves_at_full_speed_only_outside_its_dead_zone_of_a_tenth_of_the_screen_height(float offset, float speed)
    {
        var player = Player(PlayerControlMode.FirstPerson);
        _stage.Frames();
        Assert.Equal(108f * 108f, player.moveInputDeadZone, 1);

        _stage.Input.TouchDown(1, 400f, 300f);
        _stage.Frames();
        _stage.Input.TouchMove(1, 400f, 300f + offset);
        _stage.Frames();
        var start = player.Transform.Position;
        // Offsets of 120 and 400 px both give 4 units in this second, since distance beyond the
        // dead zone does not scale the speed. At 100 px, under 108, the body stays put.
        _stage.Frames(50);

        var moved = player.Transform.Position - start;
        Assert.Equal(speed, moved.Z, 1);
        Assert.Equal(0f, moved.X, 2);
        Assert.Equal(speed > 0f, player.isMoving);
    }

    [Fact]
    public void A_touch_at_the_middle_takes_no_role_and_a_second_left_touch_neither()
    {
        var player = Player(PlayerControlMode.FirstPerson);
        _stage.Frames();

        _stage.Input.TouchDown(1, 960f, 500f);
        _stage.Input.TouchDown(2, 300f, 500f);
        _stage.Frames();
        // Finger 2 already holds the left role, so finger 3 must not replace it. When finger 2
        // lifts, the role goes back to -1 even though finger 3 is still down.
        _stage.Input.TouchDown(3, 200f, 400f);
        _stage.Frames();

        Assert.Equal(2, player.leftFingerId);
        Assert.Equal(-1, player.rightFingerId);

        _stage.Input.TouchUp(2, 300f, 500f);
        _stage.Frames();
        Assert.Equal(-1, player.leftFingerId);
        Assert.False(player.isMoving);
    }

    [Fact]
    public void The_look_finger_turns_the_body_and_tilts_the_camera_within_a_quarter_turn()
    {
        var player = Player(PlayerControlMode.FirstPerson);
        _stage.Frames();

        _stage.Input.TouchDown(4, 1500f, 500f);
        _stage.Frames();
        _stage.Input.TouchMove(4, 1540f, 500f);
        _stage.Frames();
        // 40 px × 5 °/px/s × 1/60 s (the look's reference frame time) = 3.33 degrees of turn.
        Assert.Equal(40f * 5f / 60f, Rotations.ToEuler(player.Transform.Rotation).Y, 2);

        for (var i = 1; i <= 20; i++)
        {
            // Twenty drags of 200 px would add 200 × 5 / 60 = 16.7 degrees each, some 333 in
            // total, far past the limit, so the exact 90 below comes from the clamp.
            _stage.Input.TouchMove(4, 1540f, 500f - i * 200f);
            _stage.Frames();
        }
        Assert.Equal(90f, player.cameraPitch);
        Assert.Equal(90f, Rotations.ToEuler(player.fpCameraTransform.LocalRotation).X, 1);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_drag_turns_as_far_at_any_frame_rate(int fps)
    {
        var player = Player(PlayerControlMode.FirstPerson);
        _stage.Frames();

        // 120 px to the right over half a second, spread evenly over the frames.
        _stage.Input.TouchDown(4, 1500f, 500f);
        _stage.Engine.Tick(1f / fps);
        var frames = fps / 2;
        // At 30 fps this is 15 moves of 8 px, at 144 fps 72 moves of about 1.67 px. Both add up to
        // 120 px and so to 10 degrees, which holds because the turn depends on pixels and not on
        // frame time.
        for (var i = 1; i <= frames; i++)
        {
            _stage.Input.TouchMove(4, 1500f + 120f * i / frames, 500f);
            _stage.Engine.Tick(1f / fps);
        }

        Assert.Equal(120f * 5f / 60f, Rotations.ToEuler(player.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void A_pole_tilted_upward_starts_at_its_small_negative_pitch_and_the_look_clamps_at_the_top()
    {
        var player = Player(PlayerControlMode.ThirdPerson, poleTilt: -10f);
        _stage.Frames();
        // Read as -10, not as 350: the first look must not snap the camera to its lower limit.
        Assert.Equal(-10f, player.cameraPitch, 2);

        _stage.Input.TouchDown(4, 1500f, 500f);
        _stage.Frames();
        _stage.Input.TouchMove(4, 1500f, 505f);
        _stage.Frames();
        Assert.Equal(-10f - 5f * 5f / 60f, player.cameraPitch, 2);

        for (var i = 1; i <= 20; i++)
        {
            _stage.Input.TouchMove(4, 1500f, 505f + i * 200f);
            _stage.Frames();
        }
        Assert.Equal(-90f, player.cameraPitch);
    }

    [Fact]
    public void A_wall_between_pole_and_camera_pulls_the_camera_in_until_the_wall_is_gone()
    {
        var player = Player(PlayerControlMode.ThirdPerson, poleTilt: 0f);
        _stage.Frames();
        Assert.Equal(-5f, player.maxCameraDistance);
        // The wall's centre is at -2.5 and it is 0.2 thick, so the face toward the pole lies at
        // -2.4, where the camera is expected. The pole is untilted, which keeps the line to the
        // camera level.
        var wall = _stage.Box("Wall", new Vector3(0f, 1.5f, -2.5f), new Vector3(4f, 3f, 0.2f));

        _stage.Frames();
        Assert.Equal(-2.4f, player.tpCameraTransform.Position.Z, 2);

        _stage.Engine.Destroy(wall);
        _stage.Frames();
        Assert.Equal(new Vector3(0f, 0f, -5f), player.tpCameraTransform.LocalPosition);
    }

    [Fact]
    public void In_third_person_a_standing_model_keeps_its_facing_while_the_body_turns()
    {
        var player = Player(PlayerControlMode.ThirdPerson);
        _stage.Frames();

        _stage.Input.TouchDown(4, 1500f, 500f);
        _stage.Frames();
        _stage.Input.TouchMove(4, 1600f, 500f);
        _stage.Frames();

        Assert.Equal(100f * 5f / 60f, Rotations.ToEuler(player.Transform.Rotation).Y, 2);
        // The model is a child of the turning body and would turn with it, so the controller has
        // to cancel the 8.33 degrees. World rotation is read here, since the local one changes.
        Assert.Equal(0f, Rotations.Wrap180(Rotations.ToEuler(player.graphics.Rotation).Y), 2);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_each_engine_keeps_its_own()
    {
        var first = Player(PlayerControlMode.FirstPerson);
        var second = Player(PlayerControlMode.FirstPerson);
        using var other = new ControllerStage();
        var elsewhere = other.Build(() => other.Engine.CreateObject("Other").AddComponent<PlayerController>());

        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(first, first.instance);
        Assert.Same(elsewhere, PlayerController.InstanceIn(other.Engine));

        // Once the live one is gone, the next controller takes its place.
        _stage.Engine.Destroy(first.GameObject);
        var third = Player(PlayerControlMode.FirstPerson);
        Assert.False(third.GameObject.IsDestroyed);
        Assert.Same(third, PlayerController.InstanceIn(_stage.Engine));
    }
}

public sealed class WalkerAndClimberTests : IDisposable
{
    private readonly ControllerStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private PlayerController1 Walker(Vector3 at) => _stage.Build(() =>
    {
        var o = _stage.Engine.CreateObject("Walker");
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var walker = o.AddComponent<PlayerController1>();
        walker.walkSpeed = 3f;
        walker.sprintSpeed = 6f;
        walker.smoothTime = 0.05f;
        // A force applied for one physics step changes the speed by force × Step / mass, so this
        // value gives the body of mass 70 an upward speed of 5.
        walker.jumpForce = 70f * 5f / ControllerStage.Step;
        walker.js = o.AddComponent<FixedJoystick>();
        return walker;
    });

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 6f)]
    public void The_stick_walks_the_body_and_left_shift_sprints(bool sprint, float speed)
    {
        var walker = Walker(Vector3.Zero);
        // The stick is pushed 0.3 of the way, yet full walk or sprint speed is expected: it gives
        // direction, not pace.
        _stage.Input.SetStick(0f, 0.3f);
        if (sprint) _stage.Input.HoldKey(Key.LeftShift);
        _stage.Frames(50);
        var start = walker.Transform.Position;

        _stage.Frames(50);

        Assert.Equal(speed, walker.Transform.Position.Z - start.Z, 1);
        Assert.True(walker.ISMOVING);
    }

    [Fact]
    public void Against_a_wall_the_body_stops_and_is_no_longer_moving()
    {
        var walker = Walker(Vector3.Zero);
        _stage.Box("Wall", new Vector3(0f, 1f, 1.5f), new Vector3(6f, 2f, 0.4f));
        _stage.Input.SetStick(0f, 1f);
        // Eight frames at 3 units per second cover at most 0.48, short of the wall. Its near face
        // is at 1.5 - 0.2 = 1.3, and the capsule's radius of 0.4 stops the body near 0.9.
        _stage.Frames(8);
        Assert.True(walker.ISMOVING);

        _stage.Frames(50);

        Assert.InRange(walker.Transform.Position.Z, 0.8f, 0.95f);
        Assert.False(walker.ISMOVING);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Space_jumps_only_when_grounded(bool grounded, bool jumps)
    {
        var walker = Walker(Vector3.Zero);
        _stage.Frames(10);
        walker.SetGroundedState(grounded);

        _stage.Input.PressKey(Key.Space);
        // Called inside the frame in which Space goes down, as a scene's jump hook would.
        _stage.Engine.Context.Post(_ => walker.Jump(), null);
        _stage.Frames(11);

        Assert.Equal(jumps, walker.Transform.Position.Y > 0.3f);
    }

    private stepController Climber(Vector3 at) => _stage.Build(() =>
    {
        var o = _stage.Engine.CreateObject("Climber");
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        // Gravity is off, so a gain in height comes from the climbing alone. The sphere sits 0.4
        // back and reaches forward to z = -0.1, which leaves it clear of the obstacles in front of
        // the probes.
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var shape = o.AddComponent<SphereCollider>();
        shape.Radius = 0.3f;
        shape.Center = new Vector3(0f, 0.5f, -0.4f);
        var lower = o.CreateChild("Lower");
        lower.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var upper = o.CreateChild("Upper");
        // The controller itself brings this probe down from 1 to 0.3, as the obstacle test
        // confirms before it places anything.
        upper.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var climber = o.AddComponent<stepController>();
        climber.stepRayLower = lower;
        climber.stepRayUpper = upper;
        return climber;
    });

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(2f, false)]
    public void A_low_obstacle_just_ahead_raises_the_body_and_a_wall_does_not(float obstacleHeight, bool raised)
    {
        var climber = Climber(Vector3.Zero);
        Assert.Equal(0.3f, climber.stepRayUpper.Transform.Position.Y, 4);
        // Its near face 0.08 ahead of the lower probe: within the low ray's 0.1, and the upper ray's 0.2 if tall.
        _stage.Box("Obstacle", new Vector3(0f, obstacleHeight / 2f, 0.58f), new Vector3(0.4f, obstacleHeight, 1f));

        // The 0.2 obstacle stops the low ray but lies under the upper one at 0.3, so the body
        // rises by 2 × Step. The one 2 high blocks both, so the body stays. At this distance the
        // side probes would need 0.08 / cos 56° = 0.143, beyond 0.1, so one probe lifts.
        _stage.Frames();

        var y = climber.Transform.Position.Y;
        if (raised) Assert.Equal(2f * ControllerStage.Step, y, 3);
        else Assert.Equal(0f, y, 4);
    }

    [Fact]
    public void Each_probe_that_finds_a_step_raises_the_body_so_a_wide_step_lifts_three_times()
    {
        var climber = Climber(Vector3.Zero);
        // Its near face 0.04 ahead: the side probes, turned 56 degrees off the straight one, reach it too.
        _stage.Box("WideStep", new Vector3(0f, 0.1f, 0.54f), new Vector3(4f, 0.2f, 1f));

        _stage.Frames();

        // At 0.04 the side probes need 0.04 / cos 56° = 0.072, within their 0.1, so each of the
        // three adds 2 × Step.
        Assert.Equal(3f * 2f * ControllerStage.Step, climber.Transform.Position.Y, 3);
    }
}
