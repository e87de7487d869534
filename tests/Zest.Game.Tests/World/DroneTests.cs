/*
 * Flies the drone of a single host in a simulated match and checks what activating, steering and
 * leaving it do to cameras, UI, the player's controller and the drone's motion. Each test begins
 * with Host(), which starts the match and gathers the components it needs into a Flight. Input
 * then goes in through the scripted stick, key and pointer or through the drone's own look stick.
 * The shared match has to be stepped or run before an effect can be read.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Rendering;
using Zest.Game.Control;
using Zest.Game.World;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.World;

public sealed class DroneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no drone state or held stick carries
    /// over from one case to the next.
    /// </summary>
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private sealed record Flight(MatchPeer Host, DroneController Drone, DroneLink Link, FirstPersonController Fpc, Camera PlayerCam);

    private Flight Host()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var player = host.LocalPlayer;
        var link = player.GetComponent<DroneLink>()!;
        return new Flight(host, link.drone!, link, player.GetComponent<FirstPersonController>()!, link.playerCam!);
    }

    /// <summary>
    /// The difference of two yaws needs wrapping again by the caller: from 179 to -179 degrees is
    /// -358 raw but a turn of 2.
    /// </summary>
    private static float Yaw(Transform t) => Rotations.Wrap180(Rotations.ToEuler(t.Rotation).Y);

    [Fact]
    public void The_drone_button_swaps_cameras_and_controls_and_return_gives_them_back()
    {
        var f = Host();
        var hud = f.Link.playerUI!;
        Assert.Same(f.PlayerCam, f.Drone.playerCam);
        Assert.False(f.Drone.droneCam!.ActiveSelf);

        f.Host.Do(f.Host.Engine.UI.FindButton("Drone")!.Click);
        _match.Step(2);

        Assert.True(f.Drone.isActive && f.Drone.isSelected);
        // Display 0 goes to the drone's camera and display 1 to the player's; after Return the
        // pair must be the other way round.
        Assert.Equal((0, 1), (f.Drone.droneCam1!.TargetDisplay, f.PlayerCam.TargetDisplay));
        Assert.False(f.PlayerCam.Enabled);
        Assert.True(f.Drone.droneCam.ActiveInHierarchy);
        Assert.False(hud.ActiveSelf);
        Assert.True(f.Drone.droneUI!.ActiveSelf);
        Assert.False(f.Fpc.Enabled);

        f.Host.Do(f.Host.Engine.UI.FindButton("Return")!.Click);
        _match.Step(2);

        Assert.False(f.Drone.isActive || f.Drone.isSelected);
        Assert.Equal((1, 0), (f.Drone.droneCam1.TargetDisplay, f.PlayerCam.TargetDisplay));
        Assert.True(f.PlayerCam.Enabled);
        Assert.False(f.Drone.droneCam.ActiveSelf);
        Assert.True(hud.ActiveSelf);
        Assert.False(f.Drone.droneUI.ActiveSelf);
        Assert.True(f.Fpc.Enabled);
    }

    [Fact]
    public void Activating_twice_or_leaving_twice_changes_nothing()
    {
        var f = Host();
        f.Host.Do(f.Drone.activateDrone);
        _match.Step();
        // Whatever the screen shows now is left alone by a second activation.
        f.Drone.droneUI!.SetActive(false);
        f.PlayerCam.Enabled = true;
        // A second activation that ran the switch again would show the drone UI and disable the
        // player camera, undoing the two values just set by hand.
        f.Host.Do(f.Drone.activateDrone);
        _match.Step();
        Assert.False(f.Drone.droneUI.ActiveSelf);
        Assert.True(f.PlayerCam.Enabled);

        f.Host.Do(f.Drone.deactivateDrone);
        _match.Step();
        // Leaving hides the drone UI, so showing it by hand first reveals whether a second call
        // does any work.
        f.Drone.droneUI.SetActive(true);
        f.Host.Do(f.Drone.deactivateDrone);
        _match.Step();
        Assert.True(f.Drone.droneUI.ActiveSelf);
        Assert.False(f.Drone.isActive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.05f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    public void Any_deflection_of_the_keys_flies_the_drone_at_full_speed_while_the_player_stays(float h, float v)
    {
        var f = Host();
        f.Host.Do(f.Drone.activateDrone);
        _match.Run(1.5f);
        var player = f.Fpc.Transform.Position;
        f.Host.Engine.Input.Scripted.SetStick(h, v);
        // The drone gets 1.5 s to reach its speed before the measured second starts, so the metres
        // moved in that second equal the speed.
        _match.Run(1.5f);
        var start = f.Drone.Transform.Position;
        _match.Run(1f);

        // The stick steers along the drone's own axes, so the path is turned into its local frame.
        // Height is dropped because only level flight is compared. A stick of (0.05, 0) expects
        // (1, 0, 0) times moveSpeed, the same length as a full push.
        var moved = f.Drone.Transform.InverseTransformDirection(f.Drone.Transform.Position - start);
        var expected = Vector3.Normalize(new Vector3(h, 0f, v)) * f.Drone.moveSpeed;
        Assert.InRange(Vector3.Distance(moved with { Y = 0f }, expected), 0f, 0.3f);
        Assert.InRange(Vector3.Distance(f.Fpc.Transform.Position, player), 0f, 0.05f);

        // A centred stick brings it smoothly to rest.
        f.Host.Engine.Input.Scripted.SetStick(0f, 0f);
        _match.Step(3);
        // Still above 1 after three steps shows that the speed fades rather than being cut to
        // zero.
        Assert.True(f.Drone.moveAmount.Length() > 1f);
        _match.Run(2f);
        Assert.InRange(f.Drone.moveAmount.Length(), 0f, 0.05f);
    }

    [Theory]
    [InlineData(1f, -90f)]
    [InlineData(-1f, 90f)]
    public void The_look_stick_tilts_the_camera_no_further_than_ninety_degrees(float up, float limit)
    {
        var f = Host();
        f.Host.Do(f.Drone.activateDrone);
        f.Drone.rjs!.CodeDeflection = new Vector2(0f, up);
        _match.Run(2f);

        Assert.Equal(limit, f.Drone.cameraPitch);
        var expected = Rotations.Euler(limit, 0f, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, f.Drone.cameraTransform!.LocalRotation)), 0.9999f, 1.0001f);
    }

    [Fact]
    public void The_look_stick_turns_the_drone_a_step_at_a_time_also_while_it_is_not_flown()
    {
        var f = Host();
        var yaw = Yaw(f.Drone.Transform);
        f.Drone.rjs!.CodeDeflection = new Vector2(0.5f, 0f);
        // Ten physics steps of 0.02 s.
        _match.Run(0.2f);

        Assert.False(f.Drone.isActive);
        // Half deflection turns 0.75 degrees per physics step, so ten steps give 7.5.
        Assert.InRange(Rotations.Wrap180(Yaw(f.Drone.Transform) - yaw), 10 * 0.75f - 0.01f, 10 * 0.75f + 0.01f);
    }

    [Fact]
    public void A_drone_left_while_it_moves_drifts_on_at_its_last_speed_and_the_player_walks_again()
    {
        var f = Host();
        f.Host.Do(f.Drone.activateDrone);
        f.Host.Engine.Input.Scripted.SetStick(0f, 1f);
        _match.Run(1f);
        f.Host.Do(f.Drone.deactivateDrone);
        _match.Step();
        var speed = f.Drone.moveAmount;
        var start = f.Drone.Transform.Position;
        var player = f.Fpc.Transform.Position;
        _match.Run(0.5f);

        // Exact equality: once the drone is left, nothing may brake it or steer it with the stick
        // that is still held.
        Assert.Equal(speed, f.Drone.moveAmount);
        var drift = f.Drone.Transform.InverseTransformDirection(f.Drone.Transform.Position - start);
        // Half a second at speed.Z covers speed.Z * 0.5 metres, with 10 % allowed either way.
        Assert.InRange(drift.Z, speed.Z * 0.5f * 0.9f, speed.Z * 0.5f * 1.1f);
        // The stick is still held: now it walks the player.
        Assert.True(Vector3.Distance(f.Fpc.Transform.Position, player) > 1f);
    }

    [Fact]
    public void Flying_spins_the_rotors_lifts_the_drone_and_the_captured_mouse_turns_it()
    {
        var f = Host();
        var rotors = f.Drone.GetComponent<DroneRotors>()!;
        var rotor = rotors.rotors[0];
        var rest = rotor.LocalRotation;
        f.Host.Engine.Input.Scripted.PressKey(Key.M);
        f.Host.Do(f.Drone.activateDrone);
        _match.Run(2f);

        Assert.Equal(rotors.flyingSpeed, rotors.speed);
        Assert.True(Rotations.Angle(rest, rotor.LocalRotation) > 1f);
        Assert.InRange(f.Drone.Transform.Position.Y, 2.1f, 2.3f);

        var yaw = Yaw(f.Drone.Transform);
        var fpcYaw = Yaw(f.Fpc.Transform);
        f.Host.Engine.Input.Scripted.MovePointer(10f, 0f);
        _match.Step(2);
        Assert.True(Rotations.Wrap180(Yaw(f.Drone.Transform) - yaw) > 0.5f);
        // The same pointer movement must leave the player's yaw exactly as it was, since only the
        // drone is being steered.
        Assert.Equal(fpcYaw, Yaw(f.Fpc.Transform));
    }
}
