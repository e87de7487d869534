/*
 * Follows actions of one player from the call that starts them to their result on the host and the
 * clients: sky changes, gun hands, the car and grenades. Some tests capture the messages on the
 * simulated network and compare ids and argument bytes, others compare the state of each peer's
 * scene. Calls that the host must refuse are made through typed methods or written as raw bytes by
 * an extra client, and then both the missing effect and the log are checked. Peers have to be
 * stepped after a call, since nothing reaches another peer before that.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Game.Tests.Player;

/// <summary>What one player causes on every peer: the gun seen by the others, grenades, the car and the sky.</summary>
public sealed class PlayerActionsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private static readonly Vector3 ThrowFrom = new(2f, 1.5f, -3f);
    private static readonly Quaternion ThrowTurn = Rotations.Euler(-10f, 30f, 0f);

    /// <summary>
    /// Leaves out destroyed objects that the engine may still list, and returns a fixed list, so
    /// callers can count and index it while the match runs on.
    /// </summary>
    private static List<GameObject> Live(MatchPeer peer, string name) =>
        peer.Engine.Objects.Where(o => !o.IsDestroyed && o.Name == name).ToList();

    private static string SkyOf(MatchPeer peer) => peer.Engine.Render.Skybox!.Name;

    private static string Sky(int index) => Skies.Materials()[index].Name;

    /// <summary>
    /// The expected bytes are built from the same pose and sky index that the switch in the test
    /// passes, so the two have to be changed together.
    /// </summary>
    public static TheoryData<string, uint, byte[]> WireCalls => new()
    {
        { "throw", PlayerNetwork.ThrowNadeServerRpcId, RawWire.Pose(ThrowFrom, ThrowTurn) },
        { "car", PlayerNetwork.SpawnBugServerRpcId, RawWire.Pose(ThrowFrom, ThrowTurn) },
        { "sky", PlayerNetwork.ChangeSkyboxServerRpcId, RawWire.Int(2) },
    };

    [Theory]
    [MemberData(nameof(WireCalls))]
    public void A_clients_server_calls_go_out_under_their_ids_with_the_raw_argument_bytes(string call, uint id, byte[] arguments)
    {
        _match.AddHost();
        var client = _match.AddClientByFindMatch();
        // Capturing starts after the client has joined, so calls made while joining are not in the
        // list.
        var sent = RawWire.CaptureRpcs(_match.Network);
        var pn = client.LocalPlayer;

        client.Do(() =>
        {
            switch (call)
            {
                case "throw": pn.ThrowNadeServerRpc(ThrowFrom, ThrowTurn); break;
                case "car": pn.spawnBugServerRpc(ThrowFrom, ThrowTurn); break;
                default: pn.changeSkyboxServerRpc(2); break;
            }
        });
        // A client ticks every 4 frames; the call leaves at the next one.
        _match.Step(5);

        // Other calls may leave in the same frames, so the list is filtered by id; exactly one
        // message may carry this one.
        var message = Assert.Single(sent, m => m.RpcId == id);
        Assert.Equal((uint)pn.NetworkObjectId, message.ObjectId);
        Assert.Equal(arguments, message.Arguments);
    }

    [Fact]
    public void The_host_changes_the_sky_at_once_running_both_bodies_and_everybody_sees_sky_0_again_ten_seconds_later()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var sent = RawWire.CaptureRpcs(_match.Network);
        var clip = host.LocalPlayer.audioSFX!;
        var plays = clip.PlayCount;

        // No frame is stepped before the next assertions, so they see what the call did on the
        // host by itself.
        host.Engine.Run(() => host.LocalPlayer.changeSky(2));
        Assert.Equal(Sky(2), SkyOf(host));
        // The client body inside the server body starts the clip, the server body starts it again.
        Assert.Equal(plays + 2, clip.PlayCount);
        // The client has not been stepped yet, so the message cannot have reached it.
        Assert.NotEqual(Sky(2), SkyOf(client));

        _match.Step(3);
        Assert.Equal(Sky(2), SkyOf(client));
        // The host runs the client body itself, and the one message captured is what tells the
        // other peer.
        var told = Assert.Single(sent, m => m.RpcId == PlayerNetwork.ChangeSkyboxClientRpcId);
        Assert.Equal(RawWire.Int(2), told.Arguments);

        _match.Run(10.1f);
        Assert.Equal(Sky(0), SkyOf(host));
        Assert.Equal(Sky(0), SkyOf(client));
    }

    [Fact]
    public void Overlapping_sky_changes_each_revert_ten_seconds_after_their_own_change()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();

        // Timeline: sky 1 at 0 s, sky 2 at 5 s, checked at 6 s. At about 10.3 s the revert of the
        // first change has set sky 0, although sky 2 has been up for only some five seconds.
        host.Do(() => host.LocalPlayer.changeSky(1));
        _match.Run(5f);
        client.Do(() => client.LocalPlayer.changeSky(2));
        _match.Run(1f);
        Assert.Equal(Sky(2), SkyOf(host));

        // The first revert already sets sky 0 while the second change's ten seconds still run.
        _match.Run(4.3f);
        Assert.Equal(Sky(0), SkyOf(host));
        Assert.Equal(Sky(0), SkyOf(client));

        // Sky 3 is set at about 10.3 s and still up at 11.3 s. At 15.3 s it is gone, because the
        // revert of the change made at 5 s falls due at 15 s and does not ask which sky is
        // showing.
        host.Do(() => host.LocalPlayer.changeSkyboxServerRpc(3));
        _match.Run(1f);
        Assert.Equal(Sky(3), SkyOf(client));
        _match.Run(4f);
        Assert.Equal(Sky(0), SkyOf(host));
        Assert.Equal(Sky(0), SkyOf(client));
    }

    /// <summary>
    /// The values lie directly outside the valid range on both sides: sky 3 is used as a valid
    /// index above, so 4 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_sky_index_out_of_range_changes_nothing(int index)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        client.Do(() => client.LocalPlayer.changeSkyboxServerRpc(index));
        _match.Step(4);

        Assert.Equal(Sky(0), SkyOf(host));
        Assert.Equal(Sky(0), SkyOf(client));
        // The log entry proves that the call reached the host and was turned down there; an
        // unchanged sky alone could also mean that it never arrived.
        Assert.Contains(host.Log.Entries, e => e.Message.Contains($"Sky {index} does not exist"));
    }

    [Fact]
    public void Hands_shown_by_a_gun_call_go_again_within_a_tenth_of_a_second_while_the_gun_flag_says_no()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.5f);
        var hands = host.Players[clientId].handsGo!;

        // Calls the server method directly and leaves the replicated gun flag off, so the hands
        // appear against what the flag says.
        client.Do(() => client.LocalPlayer.enableGunServerRpc());
        _match.RunUntil(() => hands.ActiveSelf, 0.2f, "the call did not show the hands on the server's copy");
        var frames = 0;
        // The limit of ten frames ends the loop if the hands never go. Up to six are accepted,
        // which is a tenth of a second at 60 frames per second.
        while (hands.ActiveSelf && frames < 10)
        {
            _match.Step();
            frames++;
        }
        Assert.False(hands.ActiveSelf);
        Assert.True(frames <= 6, $"the hands stayed {frames} frames");
    }

    [Fact]
    public void The_gun_flag_of_the_owner_shows_its_hands_on_every_copy_and_another_peer_cannot_set_it()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;
        _match.Run(0.5f);

        // The host calls engun on its copy of the client's player. Only the owner can set the
        // flag, so nothing may change, while the same call by the client below shows the hands on
        // both peers.
        host.Do(() => host.Players[clientId].engun());
        _match.Run(0.5f);
        Assert.False(host.Players[clientId].handsGo!.ActiveSelf);

        client.Do(() => client.LocalPlayer.engun());
        _match.Run(0.5f);
        Assert.True(host.Players[clientId].handsGo!.ActiveSelf);
        Assert.True(client.LocalPlayer.handsGo!.ActiveSelf);

        client.Do(() => client.LocalPlayer.disgun());
        _match.Run(0.5f);
        Assert.False(host.Players[clientId].handsGo!.ActiveSelf);
    }

    [Fact]
    public void The_host_alone_puts_one_car_at_the_marker_facing_yaw_minus_90()
    {
        var host = _match.AddHost();
        var marker = host.Engine.FindWithTag(PlayerNetwork.CarSpawnTag)!;
        _match.Step(2);

        var car = Assert.Single(Live(host, CarTemplate.Name));
        Assert.Same(car, host.LocalPlayer.spawnedBugTr);
        Assert.Same(marker, host.LocalPlayer.spawnBug);
        // Within what it has settled on its wheels since.
        Assert.Equal(marker.Transform.Position, car.Transform.Position, new Vector3Comparer(0.05f));
        Assert.True(Rotations.Angle(Rotations.Euler(0f, -90f, 0f), car.Transform.Rotation) < 0.01f);
        // Makes sure that the marker is turned differently from the car; otherwise the check above
        // would also pass if the marker's rotation had been used.
        Assert.True(Rotations.Angle(marker.Transform.Rotation, car.Transform.Rotation) > 1f, "the marker's own turn was used");

        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        // A joining client must not cause a second car. The shared network id below shows that the
        // client sees the host's car and did not make one of its own.
        Assert.Single(Live(host, CarTemplate.Name));
        var seen = Assert.Single(Live(client, CarTemplate.Name));
        Assert.Equal(car.GetComponent<NetworkObject>()!.NetworkObjectId, seen.GetComponent<NetworkObject>()!.NetworkObjectId);
    }

    [Fact]
    public void A_client_asking_for_a_car_through_its_own_object_gets_none()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        // The client owns the object it calls through, so ownership is no reason to refuse; the
        // host-only rule has to do it. The single car found below is the one the host placed at
        // the start.
        client.Do(() => client.LocalPlayer.spawnBugServerRpc(Vector3.Zero, Quaternion.Identity));
        _match.Step(4);

        Assert.Single(Live(host, CarTemplate.Name));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("spawnBugServerRpc from client") && e.Message.Contains("only the host may call it"));
    }

    [Fact]
    public void A_clients_grenade_flies_as_the_hosts_does_on_every_peer_and_the_host_alone_decides_its_blast_and_removal()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        var clientId = client.Network.LocalClientId;

        // The client is moved under the throwing point first, as the call expects a position close
        // to the thrower. Only the height differs, 0.05 against 1.5.
        _match.StandAt(client, ThrowFrom with { Y = 0.05f });
        client.Do(() => client.LocalPlayer.ThrowNadeServerRpc(ThrowFrom, ThrowTurn));
        _match.RunUntil(() => Live(host, GrenadeTemplate.Name).Count == 1, 0.5f, "no grenade on the host");
        var onHost = Live(host, GrenadeTemplate.Name)[0];
        Assert.Same(onHost, host.Players[clientId].spawnedObjectTr);
        Assert.True(Vector3.Distance(ThrowFrom, onHost.Transform.Position) < 0.5f);
        _match.RunUntil(() => Live(client, GrenadeTemplate.Name).Count == 1, 0.5f, "no grenade on the client");
        var onClient = Live(client, GrenadeTemplate.Name)[0];
        Assert.True(Vector3.Distance(ThrowFrom, onClient.Transform.Position) < 0.5f);
        // The client's copy is kinematic: it is moved along with the host's grenade and not by its
        // own physics.
        Assert.True(onClient.GetComponent<Rigidbody>()!.IsKinematic);
        var forward = Vector3.Transform(Vector3.UnitZ, ThrowTurn);
        _match.Run(0.3f);
        Assert.True(Vector3.Dot(onClient.Transform.Position - ThrowFrom, forward) > 1f, "the client's copy does not fly forward");

        // The client's clock running ahead (as when its copy arrived late) changes nothing: its copy waits for the host.
        for (var i = 0; i < 18; i++) client.Engine.Tick(MatchPeers.Frame);
        // The host has now run a little over 0.3 + 4.55 = 4.85 s since the grenade appeared, and
        // the client's clock is 18 frames further on. A copy with a timer of its own could already
        // have gone off.
        _match.Run(4.55f);
        Assert.False(onClient.GetComponent<GrenadeScript>()!.exploded);
        // Every bounce of the host's grenade sounds on the client's copy too.
        var bounces = onHost.GetComponent<GrenadeScript>()!.impactSound.PlayCount;
        // At least one bounce is required, so the equality below cannot pass as zero against zero.
        // The upper limit catches a sound started on every frame of contact.
        Assert.InRange(bounces, 1, 40);
        Assert.Equal(bounces, onClient.GetComponent<GrenadeScript>()!.impactSound.PlayCount);
        _match.RunUntil(() => onHost.GetComponent<GrenadeScript>()!.exploded, 0.3f, "the host's grenade did not explode");
        // The removal follows shortly after the blast, so the copy may already be destroyed when
        // it is looked at; either state counts as having seen it.
        _match.RunUntil(() => onClient.IsDestroyed || onClient.GetComponent<GrenadeScript>()!.exploded, 0.2f, "the client saw no blast");
        // Compared without tolerance: the client has to use the host's blast point, not the place
        // where its own copy happens to be.
        Assert.Equal(onHost.GetComponent<GrenadeScript>()!.blastPoint, onClient.GetComponent<GrenadeScript>()!.blastPoint);
        _match.Run(0.2f);
        Assert.True(onHost.IsDestroyed);
        Assert.True(onClient.IsDestroyed);
        Assert.DoesNotContain(client.Errors, e => e.Message.Contains("despawn"));
        Assert.DoesNotContain(host.Errors, e => e.Message.Contains("despawn"));
    }

    [Fact]
    public void A_forged_throw_through_another_players_object_spawns_nothing_and_is_logged_once()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        using var raw = new RawClient(_match.Network, host.Transport.ConnectionPort);
        // Three ids are the host, the client and the raw client. The raw one joined last, which is
        // why its id is read from the end of the list below.
        _match.RunUntil(() => host.Network.ConnectedClientsIds.Count == 3, 2f, "the raw client did not connect");
        raw.Poll();
        // Where the player's component sits on a player object, from an honest call the client makes through its own.
        var sent = RawWire.CaptureRpcs(_match.Network);
        // Sky 99 does not exist, so this call changes nothing, yet its message still carries the
        // component index needed to build the forged ones.
        client.Do(() => client.LocalPlayer.changeSkyboxServerRpc(99));
        _match.Step(2);
        var behaviour = Assert.Single(sent, m => m.RpcId == PlayerNetwork.ChangeSkyboxServerRpcId).Behaviour;

        foreach (var victim in new[] { host.LocalPlayer, host.Players[client.Network.LocalClientId] })
        {
            var forged = RawWire.Rpc((uint)victim.NetworkObjectId, behaviour, PlayerNetwork.ThrowNadeServerRpcId,
                RawWire.Pose(ThrowFrom, ThrowTurn));
            raw.Send(forged);
            raw.Send(forged);
        }
        _match.Step(3);
        raw.Poll();

        Assert.Empty(Live(host, GrenadeTemplate.Name));
        Assert.Null(host.LocalPlayer.spawnedObjectTr);
        var rawId = host.Network.ConnectedClientsIds[^1];
        // Four messages were sent, two through each player's object, and two lines are expected:
        // the repeat through the same object adds none.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.Contains($"ThrowNadeServerRpc from client {rawId}")));
    }

    public static TheoryData<string> ForgedCalls => new() { "throw", "sky", "hands", "shot" };

    [Theory]
    [MemberData(nameof(ForgedCalls))]
    public void The_host_refuses_a_server_call_that_a_client_sends_through_the_hosts_object(string call)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var hostId = host.Network.LocalClientId;
        var hostCopy = client.Players[hostId];
        var shot = host.LocalPlayer.GetComponentInChildren<SoundManagerNet>()!.shootAudioSource!;
        var shots = shot.PlayCount;

        // These are the ordinary typed calls, made on the client's copy of the host's player. The
        // "shot" row goes through the sound component below it, so the refusal is not tested on
        // PlayerNetwork alone.
        client.Do(() =>
        {
            switch (call)
            {
                case "throw": hostCopy.ThrowNadeServerRpc(ThrowFrom, ThrowTurn); break;
                case "sky": hostCopy.changeSkyboxServerRpc(2); break;
                case "hands": hostCopy.enableGunServerRpc(); break;
                default: hostCopy.GetComponentInChildren<SoundManagerNet>()!.playgun(); break;
            }
        });
        _match.Step(3);

        // All effects are checked for each row, whichever call was made, and the log entry shows
        // that the call did reach the host.
        Assert.Empty(Live(host, GrenadeTemplate.Name));
        Assert.Equal(Sky(0), SkyOf(host));
        Assert.False(host.LocalPlayer.handsGo!.ActiveSelf);
        Assert.Equal(shots, shot.PlayCount);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains($"from client {client.Network.LocalClientId}") && e.Message.Contains("was refused"));
    }
}
