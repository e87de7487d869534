/*
 * Drives the host's limits on client calls by having a client send bad or far too many calls and
 * then measuring what the host let through. Each test builds a match of one host and one client
 * with Match, sends calls inside client.Do, and steps the match so the calls arrive before
 * anything is asserted. Results are read as counts: live grenades, clip starts, forwarded sky
 * calls and log lines. Where a count may already be above zero, the test takes a baseline before
 * the flood and compares the difference.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Player;

/// <summary>
/// What a client can cause through its own player object: throws only near itself with a unit rotation, at a rate a
/// little above the button's, with live grenades capped per player and per match; sky and sound calls limited too.
/// </summary>
public sealed class PlayerCallLimitsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// About 1.6 m from the thrower's position, so this offset passes the distance check and a
    /// refused throw using it must have failed for another reason.
    /// </summary>
    private static readonly Vector3 Arm = new(0.15f, 1.4f, 0.75f);

    /// <summary>
    /// Counts within one peer's own engine, so the host's and the client's views can be checked
    /// separately. Destroyed objects are filtered out, because an object still in the list is not
    /// necessarily live.
    /// </summary>
    private static int LiveGrenades(MatchPeer peer) => peer.Engine.Objects.Count(o => !o.IsDestroyed && o.Name == GrenadeTemplate.Name);

    private (MatchPeer Host, MatchPeer Client) Match()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        return (host, client);
    }

    /// <summary>
    /// The offset is added to the client's own view of its position at the moment of the call.
    /// </summary>
    private static void Throw(MatchPeer client, Vector3 offset, Quaternion rotation) =>
        client.Do(() => client.LocalPlayer.ThrowNadeServerRpc(client.LocalPlayer.Transform.Position + offset, rotation));

    /// <summary>
    /// Each row breaks one rule only: the first four keep a unit rotation and move the position,
    /// the last four keep the good Arm offset and spoil the rotation. The huge values matter
    /// because 1e20 squared exceeds the largest float, about 3.4e38, and becomes infinity, while
    /// NaN makes every ordered comparison false.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> BadThrows => new()
    {
        { "10 m ahead", new Vector3(0, 1.4f, 10f), Quaternion.Identity },
        { "10 m behind and below", new Vector3(0, -8.6f, 0), Quaternion.Identity },
        { "at 1e20", new Vector3(1e20f, 0, 0), Quaternion.Identity },
        { "at 1e30", new Vector3(0, 1e30f, 0), Quaternion.Identity },
        { "a huge rotation", Arm, new Quaternion(1e30f, 1e30f, 0, 1) },
        { "a rotation of length 2", Arm, new Quaternion(0, 0, 0, 2) },
        { "a rotation of length 0", Arm, new Quaternion(0, 0, 0, 0) },
        { "a rotation that is not a number", Arm, new Quaternion(float.NaN, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(BadThrows))]
    public void A_throw_far_from_the_thrower_or_without_a_unit_rotation_spawns_nothing(string how, Vector3 offset, Quaternion rotation)
    {
        var (host, client) = Match();

        Throw(client, offset, rotation);
        _match.Step(4);

        Assert.True(LiveGrenades(host) == 0, how);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains($"ThrowNadeServerRpc from client {client.Network.LocalClientId}") && e.Message.Contains("was refused"));
        // The same throw from the arm, turned as a gun turns it, is taken.
        Throw(client, Arm, Rotations.Euler(-12f, 30f, 0f));
        _match.Step(4);
        // Exactly one grenade shows that the bad throw neither arrives late nor uses up the
        // allowance this good one needs.
        Assert.Equal(1, LiveGrenades(host));
    }

    [Fact]
    public void A_flood_of_throws_spawns_a_burst_of_two_and_then_one_every_four_seconds_with_a_bounded_log()
    {
        var (host, client) = Match();
        var logged = host.Log.Entries.Count;

        // Sixty frames of 16 throws are 960 calls in one second. The burst of two passes, and a
        // quarter of a token refilled in that second is not enough for a third.
        for (var frame = 0; frame < 60; frame++)
        {
            for (var i = 0; i < 16; i++) Throw(client, Arm, Quaternion.Identity);
            _match.Step();
        }
        _match.Step(4);

        Assert.Equal(2, LiveGrenades(host));
        Assert.Equal(2, LiveGrenades(client));
        Assert.True(host.Log.Entries.Count - logged <= RefusalLog.LinesPerWindow, $"{host.Log.Entries.Count - logged} lines for one second of flood");
    }

    [Fact]
    public void A_player_has_at_most_two_live_grenades_and_throws_again_once_they_are_gone()
    {
        var (host, client) = Match();

        Throw(client, Arm, Quaternion.Identity);
        Throw(client, Arm, Quaternion.Identity);
        // Just over the four seconds a token takes, so the rate no longer stands in the way and
        // only the cap on live grenades can refuse the next throw.
        _match.Run(4.2f);
        Assert.Equal(2, LiveGrenades(host));
        Throw(client, Arm, Quaternion.Identity); // a token is back, but two of this player's grenades are still live
        _match.Step(4);
        Assert.Equal(2, LiveGrenades(host));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("the most a player may have"));

        // Long enough for the first two grenades to be gone. With the three seconds run below, it
        // also puts 4.2 seconds between the refused throw and the next one.
        _match.Run(1.2f);
        Assert.Equal(0, LiveGrenades(host));
        // The refused throw still took its token; the next one is due four seconds after it.
        _match.Run(3f);
        Throw(client, Arm, Quaternion.Identity);
        _match.Step(4);
        Assert.Equal(1, LiveGrenades(host));
    }

    [Fact]
    public void A_match_holding_its_most_live_grenades_refuses_another_players_throw()
    {
        var (host, client) = Match();
        // The host spawns these directly rather than through the throw call, so neither the throw
        // rate nor the cap per player is touched. The client owns none of them, which leaves the
        // match cap as the reason for its refusal.
        host.Do(() =>
        {
            for (var i = 0; i < PlayerCallLimits.LiveGrenadesPerMatch; i++)
                host.Engine.Instantiate(host.LocalPlayer.grGO, new Vector3(i * 3f, 40f, 0), Quaternion.Identity)!.GetComponent<NetworkObject>()!.Spawn(destroyWithScene: true);
        });
        _match.Step(2);
        Assert.Equal(PlayerCallLimits.LiveGrenadesPerMatch, LiveGrenades(host));

        Throw(client, Arm, Quaternion.Identity);
        _match.Step(4);

        Assert.Equal(PlayerCallLimits.LiveGrenadesPerMatch, LiveGrenades(host));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("the most a match may have"));
    }

    [Fact]
    public void A_flood_of_sky_changes_and_sounds_reaches_the_others_only_at_the_calls_rates()
    {
        var (host, client) = Match();
        var clientId = client.Network.LocalClientId;
        // Capturing has to start before the flood, or the first forwarded calls would be missed.
        var forwarded = RawWire.CaptureRpcs(_match.Network);
        var shots = Board(host.Players[clientId]).shootAudioSource;
        var chats = Board(host.Players[clientId]).chatAud1;
        var shotsBefore = shots.PlayCount;
        var chatsBefore = chats.PlayCount;

        for (var frame = 0; frame < 60; frame++)
        {
            client.Do(() =>
            {
                for (var i = 0; i < 16; i++)
                {
                    // Alternates between skies 1 and 2, both valid, so a refusal here comes from
                    // the rate and not from the value.
                    client.LocalPlayer.changeSkyboxServerRpc(1 + i % 2);
                    Board(client.LocalPlayer).playgun();
                    Board(client.LocalPlayer).playS1();
                }
            });
            _match.Step();
        }
        _match.Step(4);

        // One second of flood: the burst and about one second's refill of each.
        Assert.InRange(forwarded.Count(m => m.RpcId == PlayerNetwork.ChangeSkyboxClientRpcId), 6, 9);
        Assert.InRange(shots.PlayCount - shotsBefore, 15, 28);
        // A chat clip plays twice on the host for each call it takes: its server body, then its own client's body.
        Assert.InRange(chats.PlayCount - chatsBefore, 2 * 6, 2 * 10);
    }

    [Fact]
    public void Ten_seconds_of_hostile_calls_cost_the_hosts_log_a_few_lines_a_window_and_a_count()
    {
        var (host, client) = Match();
        var before = host.Log.Entries.Count;

        for (var frame = 0; frame < 600; frame++)
        {
            client.Do(() =>
            {
                for (var i = 0; i < 16; i++)
                {
                    // Three kinds of refusal in turn: a sky number out of range, a position that
                    // is not a number, and a valid sky sent through a player object that is not
                    // the client's own.
                    client.LocalPlayer.changeSkyboxServerRpc(99);
                    client.LocalPlayer.ThrowNadeServerRpc(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
                    client.Players[0].changeSkyboxServerRpc(1);
                }
            });
            _match.Step();
        }
        // Runs one more whole window, so that the count of unlogged refusals for the last one is
        // written before the log is read.
        _match.Run((float)RefusalLog.WindowSeconds);

        var lines = host.Log.Entries.Skip(before).ToList();
        // 28,800 refused calls: two windows of the first lines, each followed by one count.
        Assert.InRange(lines.Count, 2, 3 * (RefusalLog.LinesPerWindow + 1));
        Assert.Contains(lines, l => l.Message.Contains("more refused requests from peers were not logged"));
        Assert.Equal(Skies.Materials()[0].Name, host.Engine.Render.Skybox!.Name);
    }

    private static SoundManagerNet Board(PlayerNetwork player) => player.GetComponentInChildren<SoundManagerNet>()!;
}
