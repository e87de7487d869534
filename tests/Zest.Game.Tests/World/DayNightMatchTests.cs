/*
 * Compares the time of day, light and sun that connected peers show while a match runs. On each
 * peer TimeOfDay is the clock that peer displays, while globalTime is the networked value that the
 * host writes and clients follow. Tests with a host set its TimeOfDay by hand before a client
 * joins, run the match for some seconds, then compare the peers' LightingManager and Render
 * values. Times are mostly compared through HoursApart, because the day wraps at 24.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Tests.World;

/// <summary>The cycle in the match scene across peers: the host's clock, clients that follow it, the lobby's own clock.</summary>
public sealed class DayNightMatchTests : IDisposable
{
    // A client shows the host's value of a network tick or two ago plus one step: well under a minute of the day.
    private const float SameTime = 0.05f;

    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static LightingManager Lighting(MatchPeer peer) => peer.Find<LightingManager>();

    /// <summary>Hours between two times of day, the short way round midnight.</summary>
    private static float HoursApart(float a, float b)
    {
        // For 23.9 and 0.1 the plain difference is 23.8 and the result is 24 - 23.8 = 0.2. If
        // either time is not a number, so is the result, and a "less than" check on it fails.
        var d = MathF.Abs(a - b) % 24f;
        return MathF.Min(d, 24f - d);
    }

    [Fact]
    public void On_the_lobby_screen_the_day_runs_from_the_scene_start_and_lights_the_level_sun()
    {
        var peer = _match.AddPeer();
        var lighting = Lighting(peer);
        var sun = peer.Engine.Render.Sun!;

        _match.Run(5f);

        Assert.Same(sun, lighting.DirectionalLight);
        // The cycle has run every physics step since the scene was built with the engine.
        var expectedHours = DayNight.StartingTimeOfDay + 0.2f * (float)peer.Engine.Time.FixedTime;
        // The expected hours are not wrapped at 24, so this holds only while the start plus about
        // an hour stays within the day.
        Assert.Equal(expectedHours, lighting.TimeOfDay, 2);
        // With no session running nothing is published, so the networked value keeps its initial 0
        // while the shown clock moves.
        Assert.Equal(0f, lighting.globalTime.Value);
        var t = lighting.TimeOfDay / 24f;
        // Exact equality works because the gradients are evaluated at the same fraction of the day
        // that the peer's own clock gives.
        Assert.Equal(lighting.Preset!.AmbientColor.Evaluate(t), peer.Engine.Render.AmbientLight);
        Assert.Equal(lighting.Preset.FogColor.Evaluate(t), peer.Engine.Render.FogColor);
        Assert.Equal(lighting.Preset.DirectionalColor.Evaluate(t), sun.Color);
    }

    [Fact]
    public void The_host_publishes_its_clock_and_a_client_follows_it_at_0_2_hours_a_second()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 18f;
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);

        var hostTime = Lighting(host).TimeOfDay;
        Assert.True(HoursApart(hostTime, Lighting(client).TimeOfDay) < SameTime);
        // Tighter than SameTime, since no network lies between the two: one physics step is 0.2 *
        // 0.02 = 0.004 h, so this allows about two steps.
        Assert.True(HoursApart(hostTime, Lighting(host).globalTime.Value) < 0.01f);
        Assert.True(HoursApart(hostTime, Lighting(client).globalTime.Value) < SameTime);

        _match.Run(5f);

        Assert.Equal(hostTime + 1f, Lighting(host).TimeOfDay, 1);
        Assert.True(HoursApart(Lighting(host).TimeOfDay, Lighting(client).TimeOfDay) < SameTime);
    }

    [Fact]
    public void Every_peer_lights_its_world_for_the_same_time_of_day()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 5.8f;
        var client = _match.AddClientByFindMatch();
        var other = _match.AddClientByFindMatch();

        // Four runs of a second move the day on by 0.8 h, so the peers are compared at four
        // different times and not at one lucky moment.
        for (var second = 0; second < 4; second++)
        {
            _match.Run(1f);
            var reference = host.Engine.Render;
            foreach (var peer in new[] { client, other })
            {
                AssertNear(reference.AmbientLight, peer.Engine.Render.AmbientLight);
                AssertNear(reference.FogColor, peer.Engine.Render.FogColor);
                AssertNear(reference.Sun!.Color, peer.Engine.Render.Sun!.Color);
                // Between unit vectors this close, the distance is nearly the angle in radians:
                // 0.02 is a little over one degree, and SameTime's 0.05 h is about 0.75 degrees of
                // the sun's path.
                var apart = Vector3.Distance(reference.Sun.Transform.Forward, peer.Engine.Render.Sun.Transform.Forward);
                Assert.True(apart < 0.02f, $"the suns shine {apart} apart");
            }
        }
    }

    [Fact]
    public void After_120_seconds_the_day_has_come_round_to_the_same_time_on_every_peer()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 20f;
        var client = _match.AddClientByFindMatch();
        // Read after the client has joined, because the host's clock may already have moved on
        // from 20 by then.
        var start = Lighting(host).TimeOfDay;
        // Each starts at the far end of the range, so the first reading replaces both.
        var lowest = 24f;
        var highest = 0f;

        for (var second = 0; second < 120; second++)
        {
            _match.Run(1f);
            foreach (var peer in new[] { host, client })
            {
                lowest = MathF.Min(lowest, Lighting(peer).TimeOfDay);
                highest = MathF.Max(highest, Lighting(peer).TimeOfDay);
            }
        }

        Assert.True(HoursApart(start, Lighting(host).TimeOfDay) < 0.05f, $"the host's day stands at {Lighting(host).TimeOfDay}, it began at {start}");
        Assert.True(HoursApart(start, Lighting(client).TimeOfDay) < 0.05f + SameTime);
        // One sample a second is one for every 0.2 h, so a full turn must put samples in both the
        // first and the last hour. Together the two ranges show that the clock passed midnight and
        // wrapped before reaching 24.
        Assert.InRange(lowest, 0f, 1f);
        Assert.InRange(highest, 23f, 23.9999f);
    }

    [Fact]
    public void A_client_may_not_write_the_host_time_and_keeps_following_the_host()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 15f;
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var before = Lighting(client).globalTime.Value;

        Lighting(client).globalTime.Value = 3f;

        // No step runs between the write and this read, so the value was refused on the spot and
        // not merely overwritten later by the host's next update.
        Assert.Equal(before, Lighting(client).globalTime.Value);
        Assert.Contains(client.Errors, e => e.Message.Contains("may only be written by the server"));
        _match.Run(1f);
        Assert.True(HoursApart(Lighting(host).TimeOfDay, Lighting(host).globalTime.Value) < 0.01f);
        Assert.True(HoursApart(Lighting(host).TimeOfDay, Lighting(client).TimeOfDay) < SameTime);
    }

    [Fact]
    public void A_late_joiner_keeps_its_own_clock_while_connecting_and_shows_the_host_time_from_its_first_step_after()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 12f;
        // Thirty seconds take the host from 12 to about 18, the time the last check of this test
        // expects the client to show.
        _match.Run(30f);
        // Added without joining, so that the test can watch the frames between the start of the
        // connection and the arrival of the object.
        var client = _match.AddPeer();
        var lighting = Lighting(client);
        // A link slow enough that the client runs physics steps between starting and getting the object.
        _match.Network.Delay = 0.1f;
        client.Do(client.Relay.FindMatch);

        var frames = 0;
        var spawnedSteps = 0;
        // Ends at the first physics step run with the object spawned. The limit of 300 frames
        // keeps a failed join from looping for ever, and the count checked below then reads 0.
        while (spawnedSteps == 0 && frames++ < 300)
        {
            // A frame may run no physics step at all, so only a change in FixedTime proves that
            // the clock was updated.
            var fixedTime = client.Engine.Time.FixedTime;
            _match.Step();
            // Never the variable's initial midnight while the object is still on its way.
            Assert.True(lighting.TimeOfDay > 1f, $"the client showed {lighting.TimeOfDay} while connecting");
            if (lighting.IsSpawned && client.Engine.Time.FixedTime > fixedTime) spawnedSteps++;
        }

        Assert.Equal(1, spawnedSteps);
        // The first step after spawning should show the host's value moved on by a single step,
        // 0.004 h, with nothing left of the client's own earlier clock.
        Assert.Equal(lighting.globalTime.Value + LightingManager.HoursPerSecond * 0.02f, lighting.TimeOfDay, 4);
        Assert.True(HoursApart(Lighting(host).TimeOfDay, lighting.TimeOfDay) < SameTime);
        Assert.True(HoursApart(12f + 0.2f * 30f, lighting.TimeOfDay) < 0.5f);
    }

    [Fact]
    public void A_client_ignores_a_time_that_is_not_a_number_and_runs_on_from_its_last_one()
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 15f;
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var last = Lighting(client).TimeOfDay;

        Lighting(host).TimeOfDay = float.NaN;
        _match.Run(1f);

        // Shows that the bad value did reach the client; without this the test could pass simply
        // because nothing had arrived.
        Assert.True(float.IsNaN(Lighting(client).globalTime.Value));
        // One second at 0.2 hours a second, now counted by the client alone.
        Assert.Equal(last + 0.2f, Lighting(client).TimeOfDay, 1);
        Assert.True(float.IsFinite(client.Engine.Render.Sun!.Transform.Forward.Y));
    }

    /// <summary>
    /// Over a lossy, jittery link the client's day neither stutters nor runs back: every physics step moves it on by
    /// between half and one and a half of a step's worth, and once settled it stays within <paramref name="bound"/>
    /// hours of the host's (0.02 h is a tenth of a second of the day, a third of a degree of the sun's path).
    /// </summary>
    [Theory]
    [InlineData("phone", 0.02f, 60)]
    [InlineData("bad", 0.03f, 60)]
    [InlineData("phone", 0.02f, 30)]
    [InlineData("bad", 0.03f, 144)]
    public void Under_a_poor_network_a_client_day_runs_on_smoothly_in_step_with_the_host(string profileName, float bound, int fps)
    {
        var host = _match.AddHost();
        Lighting(host).TimeOfDay = 9f;
        var client = _match.AddClientByFindMatch();
        // Applied only after the client has joined, so the poor link affects the following of the
        // clock and not the join. The five seconds after it let the client settle before measuring
        // starts.
        _match.Network.Apply(NetworkProfile.Named(profileName)!);
        _match.Run(5f);

        var step = LightingManager.HoursPerSecond * 0.02f;
        var shown = Lighting(client).TimeOfDay;
        var fixedTime = client.Engine.Time.FixedTime;
        var worstApart = 0f;
        // Sixty seconds of frames whatever the frame rate.
        for (var frame = 0; frame < 60 * fps; frame++)
        {
            _match.StepAt(1f / fps);
            // At 30 frames a second a frame holds one or two physics steps, at 144 often none.
            // Rounding removes the small error left by the division.
            var steps = (int)MathF.Round((float)((client.Engine.Time.FixedTime - fixedTime) / 0.02));
            fixedTime = client.Engine.Time.FixedTime;
            var moved = HostClockFollower.Difference(Lighting(client).TimeOfDay, shown);
            shown = Lighting(client).TimeOfDay;
            // Two steps allow a move of 0.004 to 0.012 h. With no step the range shrinks to the
            // 0.0001 margin, so the day must stand still in that frame.
            Assert.InRange(moved, steps * step * 0.5f - 1e-4f, steps * step * 1.5f + 1e-4f);
            worstApart = MathF.Max(worstApart, HoursApart(Lighting(host).TimeOfDay, shown));
        }
        // Checked on its own, because two clocks standing close together would not prove that the
        // client is still connected.
        Assert.True(client.Network.IsConnectedClient, "the client was dropped");
        Assert.True(worstApart <= bound, $"the client's day stood {worstApart:0.0000} h from the host's");
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // One distance over all four components, so small differences in several of them add up
        // towards the limit.
        var distance = Vector4.Distance(expected.ToVector4(), actual.ToVector4());
        Assert.True(distance < 0.02f, $"colour {actual}, the host shows {expected}");
    }
}
