/*
 * Pings from a player's camera in a simulated match and checks the markers that result: position,
 * facing, lifetime and which device shows them. A test usually gets a settled, aimed host from
 * HostLooking, works out the expected spot with GroundUnderSight, calls Ping and then looks the
 * markers up by name. Ping steps the match only once, so a test that needs the marker to turn or
 * expire runs the match further itself. Facing is measured by two helpers, one for the full
 * direction to the camera and one for the level direction only.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Content;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;
using Zest.Game.World;

namespace Zest.Game.Tests.World;

/// <summary>The Ping button of a player in a match: where markers land, how they face the camera, how long they stay.</summary>
public sealed class PingMarkerTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static FirstPersonController Controller(MatchPeer peer) => peer.LocalPlayer.GetComponent<FirstPersonController>()!;

    /// <summary>
    /// Inactive children are searched too, so the component is found even while the object that
    /// carries it is switched off.
    /// </summary>
    private static pingSystem Pinger(MatchPeer peer) => peer.LocalPlayer.GetComponentInChildren<pingSystem>(includeInactive: true)!;

    private static Transform CameraOf(MatchPeer peer) => Controller(peer).cameraTransform;

    /// <summary>
    /// Destroyed objects are left out, so the count drops as soon as a marker's lifetime ends. Only
    /// a marker's root bears this name; its parts, such as Head and Pin, are not counted.
    /// </summary>
    private static List<GameObject> Markers(MatchPeer peer) =>
        peer.Engine.Objects.Where(o => !o.IsDestroyed && o.Name == PingMarker.Name).ToList();

    /// <summary>A host standing still on the ground, the camera tilted by <paramref name="pitch"/> (positive looks down).</summary>
    private MatchPeer HostLooking(float pitch, float yaw = 0f)
    {
        var host = _match.AddHost();
        // The player comes to rest on the ground first, because the expected spot is computed from
        // the camera's height.
        _match.Run(0.5f);
        Aim(host, pitch, yaw);
        return host;
    }

    private void Aim(MatchPeer peer, float pitch, float yaw)
    {
        // Pitch is set on the controller and yaw on the player's body, not on the camera's
        // transform. The two steps afterwards let the camera take up both before a caller reads
        // its position or direction.
        var fpc = Controller(peer);
        fpc.cameraPitch = pitch;
        fpc.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        _match.Step(2);
    }

    private void Ping(MatchPeer peer)
    {
        peer.Do(Pinger(peer).ping);
        _match.Step();
    }

    /// <summary>Where the line of sight from the camera comes down on the ground plane y = 0.</summary>
    private static Vector3 GroundUnderSight(Transform camera)
    {
        // Follows the ray until its height is used up: from y = 1.6 with dir.Y = -0.5 the factor
        // is 3.2, and 1.6 - 3.2 * 0.5 = 0. The camera must look down; a level view would divide by
        // zero and an upward one would give a point behind the camera.
        var from = camera.Position;
        var dir = camera.Forward;
        return from + dir * (-from.Y / dir.Y);
    }

    /// <summary>Degrees between an object's forward axis and the direction from it to <paramref name="target"/>.</summary>
    private static float DegreesOffTarget(Transform facing, Vector3 target)
    {
        var toTarget = Vector3.Normalize(target - facing.Position);
        // Rounding can push the dot product of two unit vectors slightly past 1, for which Acos
        // returns NaN; the clamp prevents that.
        var cos = Math.Clamp(Vector3.Dot(facing.Forward, toTarget), -1f, 1f);
        return MathF.Acos(cos) * Rotations.Rad2Deg;
    }

    /// <summary>
    /// The cases run from a shallow to a steep view. At 20 degrees the spot lies about 2.7 camera
    /// heights away, at 85 degrees less than a tenth of one.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(45f, 130f)]
    [InlineData(85f, -60f)]
    public void A_ping_places_one_unturned_marker_where_the_centre_of_the_view_meets_the_ground(float pitch, float yaw)
    {
        var host = HostLooking(pitch, yaw);
        var expected = GroundUnderSight(CameraOf(host));

        Ping(host);

        var marker = Assert.Single(Markers(host));
        Assert.InRange(Vector3.Distance(expected, marker.Transform.Position), 0f, 0.02f);
        // Placed with no rotation; turning toward the camera starts with the marker's first physics step.
        Assert.Equal(Quaternion.Identity, marker.Transform.Rotation);
        // Having no parent, the marker stays on its spot when the player who placed it walks off.
        Assert.Null(marker.Transform.Parent);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(-45f, 0f)]
    [InlineData(-89f, 200f)]
    public void A_ping_at_the_empty_sky_places_nothing(float pitch, float yaw)
    {
        var host = HostLooking(pitch, yaw);

        Ping(host);
        // Half a second more would also reveal a marker that appeared late.
        _match.Run(0.5f);

        Assert.Empty(Markers(host));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Pings_at_one_spot_give_a_marker_each_on_the_ground_so_a_marker_never_stands_in_the_way_of_the_next()
    {
        var host = HostLooking(35f);
        var expected = GroundUnderSight(CameraOf(host));

        for (var i = 0; i < 4; i++)
        {
            Ping(host);
            // Let each marker run its steps and turn toward the camera before the next ping passes through it.
            _match.Run(0.1f);
        }

        var markers = Markers(host);
        Assert.Equal(4, markers.Count);
        Assert.All(markers, m => Assert.InRange(Vector3.Distance(expected, m.Transform.Position), 0f, 0.02f));
        // Goes from each component to its object, children included, because one part left on
        // another layer would be enough to catch the next ping.
        Assert.All(markers.SelectMany(m => m.GetComponentsInChildren<Component>(includeInactive: true)).Select(c => c.GameObject),
            o => Assert.Equal(Zest.Engine.Physics.PhysicsWorld.IgnoreRaycastLayer, o.Layer));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ping_passes_through_a_trigger_zone_to_the_ground_but_stops_on_a_solid_box(bool trigger)
    {
        var host = HostLooking(35f);
        var ground = GroundUnderSight(CameraOf(host));
        host.Engine.Build(() =>
        {
            var zone = host.Engine.CreateObject("Zone");
            // The 3 m box is centred on the ground spot. Looking down at 35 degrees, the sight
            // line enters its near side about 1.5 / cos 35° = 1.83 m before that spot, which is
            // why the solid case expects more than 1 m.
            zone.Transform.Position = ground;
            var box = zone.AddComponent<Zest.Engine.Physics.BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = trigger;
        });
        _match.Step(2);

        Ping(host);

        var marker = Assert.Single(Markers(host)).Transform.Position;
        if (trigger)
        {
            Assert.InRange(Vector3.Distance(ground, marker), 0f, 0.02f);
        }
        else
        {
            // On the box's near side, short of the ground inside it.
            Assert.True(Vector3.Distance(ground, marker) > 1f, $"the marker landed at {marker}");
        }
    }

    /// <summary>Degrees between the head's forward axis and the level direction from it to <paramref name="target"/>.</summary>
    private static float DegreesOffLevelTarget(Transform facing, Vector3 target)
    {
        // The height difference is removed because the head turns about the vertical only and
        // could not look up at the camera. The target must not be straight above, or nothing would
        // be left to normalise.
        var toTarget = target - facing.Position;
        toTarget.Y = 0f;
        var cos = Math.Clamp(Vector3.Dot(facing.Forward, Vector3.Normalize(toTarget)), -1f, 1f);
        return MathF.Acos(cos) * Rotations.Rad2Deg;
    }

    [Fact]
    public void The_head_keeps_facing_the_camera_while_the_player_walks_round_it_and_turns()
    {
        var host = HostLooking(30f);
        var camera = CameraOf(host);
        Ping(host);
        var marker = Assert.Single(Markers(host));
        var head = marker.Transform.Find("Head")!;
        _match.Step(2);
        Assert.InRange(DegreesOffLevelTarget(head, camera.Position), 0f, 0.5f);

        var start = camera.Position;
        host.Engine.Input.Scripted.SetStick(1f, 0f);
        _match.Run(1.5f);
        host.Engine.Input.Scripted.SetStick(0f, 0f);
        // Turning on the spot after the walk checks that the head follows where the camera is, not
        // which way it looks.
        Controller(host).Transform.Rotate(0f, 70f, 0f);
        _match.Run(0.5f);

        // Without a real walk the facing check below would pass on a head that had stopped turning
        // after its first steps.
        Assert.True(Vector3.Distance(start, camera.Position) > 3f, "the player did not walk");
        // At most one physics step behind a camera that has stopped, and turned about the vertical only.
        Assert.InRange(DegreesOffLevelTarget(head, camera.Position), 0f, 0.5f);
        Assert.InRange(head.Up.Y, 0.9999f, 1.0001f);
        Assert.Equal(Quaternion.Identity, marker.Transform.Rotation);

        var label = marker.GetComponentInChildren<LookAtCamera>()!.Transform;
        Assert.Equal(new Vector3(-1f, 1f, 1f), label.LocalScale);
        // Unlike the head, the label is measured against the full direction to the camera, so it
        // has to tilt as well as turn.
        Assert.InRange(DegreesOffTarget(label, camera.Position), 0f, 0.5f);
        Assert.Equal("PING", label.GameObject.GetComponent<WorldLabel>()!.Text);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(85f)]
    public void Looking_down_steeply_the_stem_stays_upright_and_the_diamond_over_the_spot(float pitch)
    {
        var host = HostLooking(pitch);
        Ping(host);
        var marker = Assert.Single(Markers(host));
        _match.Run(0.2f);

        var spot = marker.Transform.Position;
        var diamond = marker.Transform.Find("Head")!.Position;
        // If the marker leaned toward a camera high above it, the diamond would swing sideways off
        // the spot. The level offset is therefore held to 1 cm and the height to
        // PingMarker.Height.
        Assert.InRange(new Vector2(diamond.X - spot.X, diamond.Z - spot.Z).Length(), 0f, 0.01f);
        Assert.InRange(diamond.Y - spot.Y, PingMarker.Height - 0.01f, PingMarker.Height + 0.01f);
        Assert.InRange(marker.Transform.Find("Pin")!.Up.Y, 0.9999f, 1.0001f);
    }

    [Fact]
    public void Two_pings_in_quick_succession_are_each_removed_after_their_own_lifetime()
    {
        var host = HostLooking(30f);
        Ping(host);
        var first = Assert.Single(Markers(host));
        _match.Run(1f);
        // A different pitch puts the second marker on another spot.
        Aim(host, 60f, 0f);
        Ping(host);
        var second = Assert.Single(Markers(host), m => m != first);

        // The first marker is now about 1 s old (plus a few frames), the second a frame old.
        _match.Run(PingMarker.Lifetime - 1.2f);
        Assert.Equal(2, Markers(host).Count);

        // With a lifetime of L, the first marker passes from about L - 0.2 to L + 0.1 here, while
        // the second is only at about L - 0.9. The next two runs take the second to L - 0.2 and
        // then to L + 0.1.
        _match.Run(0.3f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        _match.Run(0.7f);
        Assert.False(second.IsDestroyed);
        _match.Run(0.3f);
        Assert.True(second.IsDestroyed);
        Assert.Empty(Markers(host));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_lifetime_runs_in_game_time_so_slowed_time_keeps_a_marker_up_longer()
    {
        var host = HostLooking(30f);
        host.Engine.Time.TimeScale = 0.5f;
        Ping(host);
        var marker = Assert.Single(Markers(host));

        // At half speed the marker has aged only L - 0.1 by now; the following 0.4 s add 0.2 of
        // game time and take it to L + 0.1.
        _match.Run(PingMarker.Lifetime * 2f - 0.2f);
        Assert.False(marker.IsDestroyed);
        _match.Run(0.4f);
        Assert.True(marker.IsDestroyed);
    }

    [Fact]
    public void A_marker_shows_only_on_the_device_that_pinged()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        Aim(client, 40f, 0f);

        Ping(client);
        // The wait gives a marker time to travel to the host, so its absence there means that it
        // is not shared.
        _match.Run(0.5f);

        var marker = Assert.Single(Markers(client));
        Assert.Empty(Markers(host));
        // Every player object carries a tagged camera; the marker faces this device's own, not the other player's.
        Assert.InRange(DegreesOffLevelTarget(marker.Transform.Find("Head")!, CameraOf(client).Position), 0f, 0.5f);
    }

    [Fact]
    public void Without_any_camera_a_ping_places_nothing()
    {
        var host = HostLooking(30f);
        // Disabling the cameras leaves the player and its ping component in place, so the ping
        // still runs but has no view to aim with.
        foreach (var camera in host.Engine.FindObjectsOfType<Camera>()) camera.Enabled = false;

        Ping(host);
        _match.Run(0.5f);

        Assert.Empty(Markers(host));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_marker_whose_camera_is_gone_stays_where_it_turned_and_still_goes_after_its_lifetime()
    {
        var host = HostLooking(30f);
        Ping(host);
        var marker = Assert.Single(Markers(host));
        _match.Run(0.2f);
        var turned = marker.Transform.Rotation;

        // Destroys the camera's object while the marker is still alive, so the marker has to run
        // its remaining steps without a target and without logging an error.
        host.Engine.Destroy(CameraOf(host).GameObject);
        _match.Run(1f);
        Assert.Equal(turned, marker.Transform.Rotation);

        _match.Run(PingMarker.Lifetime);
        Assert.True(marker.IsDestroyed);
        Assert.Empty(host.Errors);
    }
}
