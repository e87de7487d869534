/*
 * Checks that crates, targets, barrels and grenades agree between the peers of a simulated match,
 * with the host deciding and the others following. Tests add peers, disturb the props through
 * ThrowAndWait, Walk or a direct impulse, let the match run until things settle and then compare.
 * Crates, Down and Gone return sorted results, so copies on different peers can be matched by
 * position in the list, and Apart uses this to find the worst deviation. Other tests count the
 * traffic the props cause, forge writes from a client and take the host away.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Tests.World;

/// <summary>
/// One world on every peer: grenades flown by the host's physics, crates the host moves, targets and barrels the
/// host decides, the same on a client and on a peer that joins afterwards.
/// </summary>
public sealed class SharedWorldTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The ordinal sort by name gives a crate the same index on each peer. Apart, the saved
    /// position lists and the tests that pick crate 4 all depend on it.
    /// </summary>
    private static List<Rigidbody> Crates(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<ServerSimulatedBody>(includeInactive: true)
            .Where(s => s.GameObject.Name.StartsWith("LooseCrate", StringComparison.Ordinal))
            .OrderBy(s => s.GameObject.Name, StringComparer.Ordinal)
            .Select(s => s.GameObject.GetComponent<Rigidbody>()!).ToList();

    /// <summary>
    /// Names are sorted because the order in which objects are found need not match between peers,
    /// and the lists are compared element by element.
    /// </summary>
    private static List<string> Down(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<TargetScript>(includeInactive: true).Where(t => t.isHit).Select(t => t.GameObject.Name).Order().ToList();

    /// <summary>
    /// An exploded barrel is switched off, so a search without inactive objects would miss the very
    /// ones wanted here.
    /// </summary>
    private static List<string> Gone(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<ExplosiveBarrelScript>(includeInactive: true).Where(b => b.exploded).Select(b => b.GameObject.Name).Order().ToList();

    private static List<GrenadeScript> Grenades(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<GrenadeScript>().Where(g => !g.IsDestroyed).ToList();

    /// <summary>The worst position and turn between two peers' copies of every loose crate.</summary>
    private static (float Metres, float Degrees) Apart(MatchPeer a, MatchPeer b)
    {
        var mine = Crates(a);
        var theirs = Crates(b);
        // Equal counts come first, so a missing crate fails here and not as a bad index in the
        // loop. The maxima for position and turn may come from different crates.
        Assert.Equal(mine.Count, theirs.Count);
        var metres = 0f;
        var degrees = 0f;
        for (var i = 0; i < mine.Count; i++)
        {
            metres = MathF.Max(metres, Vector3.Distance(mine[i].Transform.Position, theirs[i].Transform.Position));
            degrees = MathF.Max(degrees, Rotations.Angle(mine[i].Transform.Rotation, theirs[i].Transform.Rotation));
        }
        return (metres, degrees);
    }

    /// <summary>A client throws from <paramref name="from"/> towards <paramref name="towards"/>; returns the host's blast point.</summary>
    private Vector3 ThrowAndWait(MatchPeer host, MatchPeer thrower, Vector3 from, Vector3 towards, List<(MatchPeer Peer, Vector3 Blast)> blasts)
    {
        // The two points must differ, since a zero vector has no direction to look along.
        var turn = Rotations.LookRotation(Vector3.Normalize(towards - from));
        // The host takes a throw only from near the thrower.
        _match.StandAt(thrower, new Vector3(from.X, 0.05f, from.Z));
        thrower.Do(() => thrower.LocalPlayer.ThrowNadeServerRpc(from, turn));
        // The throw is only a request to the server, so the grenade shows up on the host some
        // steps later. Exactly one is expected, which requires that no earlier grenade is left.
        _match.RunUntil(() => Grenades(host).Count == 1, 1f, "no grenade on the host");
        var onHost = Grenades(host)[0];
        var copies = _match.Peers.Where(p => p != host).Select(p => (Peer: p, Copy: (GrenadeScript?)null)).ToList();
        _match.RunUntil(() => onHost.exploded, onHost.grenadeTimer + 0.5f, "the host's grenade did not explode");
        foreach (var peer in _match.Peers.Where(p => p != host))
        {
            var copy = Grenades(peer).FirstOrDefault();
            Assert.NotNull(copy);
            // The host has exploded by now, but word of it needs time to reach the others. Each
            // peer must still hold its copy at this point, and the place where that copy blew up
            // is added to the caller's list.
            _match.RunUntil(() => copy.exploded, 0.5f, "a peer saw no blast");
            blasts.Add((peer, copy.blastPoint));
        }
        // Waiting until the grenade is gone everywhere lets the next call count on finding only
        // its own. The blast point is then read from the script reference kept since the throw.
        _match.RunUntil(() => _match.Peers.All(p => Grenades(p).Count == 0), 1f, "the grenade was not removed everywhere");
        return onHost.blastPoint;
    }

    /// <summary>
    /// Catches a crate that sank through the floor at y = 0 or was thrown past the edge on either
    /// axis.
    /// </summary>
    private static bool OnTheMap(Rigidbody crate) =>
        crate.Transform.Position.Y > 0f && MathF.Abs(crate.Transform.Position.X) < Level.HalfSize && MathF.Abs(crate.Transform.Position.Z) < Level.HalfSize;

    [Fact]
    public void A_clients_grenade_among_the_props_leaves_one_world_on_the_host_the_client_and_a_peer_that_joins_afterwards()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var before = Crates(host).Select(c => c.Transform.Position).ToList();
        // A kinematic body is not moved by forces, so the client's crates follow the host while
        // the host's are really simulated.
        Assert.All(Crates(client), c => Assert.True(c.IsKinematic));
        Assert.All(Crates(host), c => Assert.False(c.IsKinematic));

        // Among the crates by the plaza, near the barrel to the north-east and two targets.
        var blasts = new List<(MatchPeer Peer, Vector3 Blast)>();
        var blast = ThrowAndWait(host, client, new Vector3(0f, 1.5f, 4f), new Vector3(-2f, 1f, 9f), blasts);
        // The list gets one entry per peer other than the host, and here that is the client alone.
        var (_, seen) = Assert.Single(blasts);
        Assert.InRange(Vector3.Distance(blast, seen), 0f, 0.1f);
        _match.Run(3f);

        // Without a crate that really moved, the comparison between the peers would prove nothing.
        var moved = Crates(host).Select((c, i) => Vector3.Distance(c.Transform.Position, before[i])).Max();
        Assert.True(moved > 1f, $"the blast moved no crate (the most was {moved} m)");
        var (metres, degrees) = Apart(host, client);
        Assert.InRange(metres, 0f, 0.1f);
        Assert.InRange(degrees, 0f, 5f);
        Assert.NotEmpty(Down(host));
        Assert.Equal(Down(host), Down(client));
        Assert.NotEmpty(Gone(host));
        Assert.Equal(Gone(host), Gone(client));
        Assert.All(Gone(client), name => Assert.False(client.Object(name).ActiveSelf));

        // A third device joins afterwards and finds the world as it stands.
        var late = _match.AddClientByFindMatch();
        _match.Run(1f);
        (metres, degrees) = Apart(host, late);
        Assert.InRange(metres, 0f, 0.1f);
        Assert.InRange(degrees, 0f, 5f);
        Assert.Equal(Down(host), Down(late));
        Assert.Equal(Gone(host), Gone(late));
        Assert.All(Gone(late), name => Assert.False(late.Object(name).ActiveSelf));
        // Its targets lie as the host's do, not played over from the host's fallen pose.
        foreach (var name in Down(host))
            Assert.InRange(Vector3.Distance(host.Object(name).Transform.Position, late.Object(name).Transform.Position), 0f, 0.05f);
        // The predicate accepts anything, so a single logged error on the late peer fails the
        // test.
        Assert.DoesNotContain(late.Errors, e => true);
    }

    [Fact]
    public void Twenty_grenades_in_a_row_among_the_props_keep_every_crate_together_on_the_floor_and_on_the_map()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var blasts = new List<(MatchPeer Peer, Vector3 Blast)>();
        // The fixed seed repeats the same series of offsets on each run.
        var random = new Random(7);
        for (var i = 0; i < 20; i++)
        {
            // Each one thrown at where a crate lies now, from a few metres off.
            var crates = Crates(host);
            var aim = crates[i % crates.Count].Transform.Position;
            // Each offset is a whole number from -4 to 4. A z of 0 becomes 3, so the thrower is
            // not placed right above the crate: a draw of (0, 0) gives (0, 1.5, 3).
            var from = aim + new Vector3(random.Next(-4, 5), 1.5f, random.Next(-4, 5) is var z && z == 0 ? 3 : z);
            // Keeps the throw at least 3 m inside the map's edge and between 1 and 3 m high, also
            // when the crate lies near the border.
            from = Vector3.Clamp(from, new Vector3(-Level.HalfSize + 3f, 1f, -Level.HalfSize + 3f), new Vector3(Level.HalfSize - 3f, 3f, Level.HalfSize - 3f));
            // Even rounds are thrown by the client and odd ones by the host, so both ways of
            // throwing are covered.
            var blast = ThrowAndWait(host, i % 2 == 0 ? client : host, from, aim, blasts);
            // The list grows over all rounds, so only the client's newest entry belongs to this
            // blast.
            Assert.All(blasts.Where(b => b.Peer == client).TakeLast(1), b => Assert.InRange(Vector3.Distance(b.Blast, blast), 0f, 0.1f));
        }
        _match.Run(3f);

        var (metres, degrees) = Apart(host, client);
        Assert.InRange(metres, 0f, 0.1f);
        Assert.InRange(degrees, 0f, 5f);
        Assert.All(Crates(host), c => Assert.True(OnTheMap(c), $"{c.GameObject.Name} is at {c.Transform.Position}"));
        Assert.All(Crates(client), c => Assert.True(OnTheMap(c), $"{c.GameObject.Name} is at {c.Transform.Position}"));
    }

    [Fact]
    public void A_client_cannot_move_a_crate_by_writing_it_and_its_copy_goes_back_to_the_hosts()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var onHost = Crates(host)[0];
        var onClient = Crates(client)[0];
        var where = onHost.Transform.Position;

        // Two attempts from within the client: writing the position directly, then a strong
        // impulse. Neither may reach the host, and the client's copy must return to the host's
        // position.
        client.Do(() => onClient.Transform.Position = where + new Vector3(0f, 0f, 3f));
        client.Do(() => onClient.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 5000f), ForceMode.Impulse));
        _match.Run(1f);

        Assert.InRange(Vector3.Distance(onHost.Transform.Position, where), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(onClient.Transform.Position, where), 0f, 0.05f);

        // Nor by forging the host's values on the wire: a crate's pose, a target down, a barrel gone.
        using var raw = new RawClient(_match.Network, host.Transport.ConnectionPort);
        // Three connections are the host, the ordinary client and the raw one; messages sent
        // before that could be dropped.
        _match.RunUntil(() => host.Network.ConnectedClientsIds.Count == 3, 2f, "the raw client did not connect");
        var target = host.Object("Target0").GetComponent<TargetScript>()!;
        var barrel = host.Object("Barrel0").GetComponent<ExplosiveBarrelScript>()!;
        var pose = onHost.GetComponent<NetworkTransform>()!;
        byte[] forgedPose = [0x00, 0x70, .. RawWire.Pose(new Vector3(0f, 30f, 0f), Quaternion.Identity), 0, 0, 0];
        // Each message names an object and a behaviour on it and writes that behaviour's variable
        // 0. The forged pose would lift the crate to 30 m above the origin.
        raw.Send([
            .. RawWire.Variable((uint)onHost.GetComponent<NetworkObject>()!.NetworkObjectId, pose.BehaviourIndex, 0, forgedPose),
            .. RawWire.Variable((uint)target.NetworkObjectId, target.BehaviourIndex, 0, [1]),
            .. RawWire.Variable((uint)barrel.NetworkObjectId, barrel.BehaviourIndex, 0, [1])]);
        for (var i = 0; i < 30; i++)
        {
            raw.Poll();
            _match.Step();
        }
        Assert.InRange(Vector3.Distance(onHost.Transform.Position, where), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(onClient.Transform.Position, where), 0f, 0.05f);
        Assert.False(target.down.Value);
        Assert.False(barrel.gone.Value);
        // The log entry proves that a forged write arrived and was refused; without it, unchanged
        // values could also mean that nothing was delivered.
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("tried to write a server-written variable"));
    }

    [Fact]
    public void A_match_at_rest_sends_nothing_for_the_props_and_crates_thrown_about_stop_sending_once_they_settle()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        // The && binds tighter than the ||, so BugattiMove is excluded among the simulated bodies
        // only. Ids are cast to uint to match those read from the packets.
        var props = host.Engine.FindObjectsOfType<NetworkObject>(includeInactive: true)
            .Where(o => o.GetComponent<ServerSimulatedBody>() is not null && o.GetComponent<BugattiMove>() is null
                || o.GetComponent<TargetScript>() is not null || o.GetComponent<ExplosiveBarrelScript>() is not null)
            .Select(o => (uint)o.NetworkObjectId).ToHashSet();
        // With an empty set no message would match, and the check for zero bytes would pass
        // without testing anything.
        Assert.True(props.Count >= 13, $"only {props.Count} networked props");
        var bytes = 0;
        // Counting starts after the first second, so what is sent while the client joins is not
        // included.
        _match.Network.PacketSent += packet => bytes += RawWire.Messages(packet.Payload).Where(m => props.Contains(m.ObjectId)).Sum(m => m.Bytes);

        _match.Run(3f);
        Assert.Equal(0, bytes);

        var blasts = new List<(MatchPeer Peer, Vector3 Blast)>();
        ThrowAndWait(host, client, new Vector3(0f, 1.5f, 4f), new Vector3(-2f, 1f, 9f), blasts);
        Assert.True(bytes > 0, "the crates thrown about sent nothing");
        _match.Run(6f);
        // The total is noted after six seconds of settling and must not grow by a single byte in
        // the next three.
        var settled = bytes;
        _match.Run(3f);
        Assert.Equal(settled, bytes);
        Assert.All(Crates(host), c => Assert.True(c.IsSleeping, $"{c.GameObject.Name} is still awake"));
    }

    [Fact]
    public void A_crate_in_flight_sends_at_most_its_send_rate_of_poses_and_the_client_still_ends_where_the_host_has_it()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var crate = Crates(host)[4];
        var id = (uint)crate.GetComponent<NetworkObject>()!.NetworkObjectId;
        var toClient = client.Transport;
        var poses = 0;
        _match.Network.PacketSent += packet =>
        {
            // Only packets to the client count.
            if (packet.To == toClient) poses += RawWire.Messages(packet.Payload).Count(m => m.Kind == RawWire.VariableKind && m.ObjectId == id);
        };

        // Up and away, about two seconds in the air and on the ground before it settles.
        host.Do(() => crate.AddForce(new Vector3(1f, 8f, 0.5f) * crate.Mass, ForceMode.Impulse));
        _match.Run(2f);
        Assert.True(poses > 5, $"only {poses} poses while it flew");
        // Two seconds at the send rate, plus two for poses at either end; a rate of 10 would allow
        // 22.
        Assert.InRange(poses, 0, (int)(2f * ShootingRange.PropSendRate) + 2);
        _match.Run(4f);
        Assert.InRange(Vector3.Distance(crate.Transform.Position, Crates(client)[4].Transform.Position), 0f, 0.01f);
    }

    [Fact]
    public void When_the_host_goes_the_props_carry_on_as_they_lay_under_the_new_host()
    {
        var host = _match.AddHost();
        var a = _match.AddClientByFindMatch();
        var b = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        ThrowAndWait(host, a, new Vector3(0f, 1.5f, 4f), new Vector3(-2f, 1f, 9f), new List<(MatchPeer Peer, Vector3 Blast)>());
        _match.Run(4f);
        // Taken before the host leaves, as the state that the new host has to carry on from.
        var lay = Crates(host).Select(c => c.Transform.Position).ToList();
        var down = Down(host);
        var gone = Gone(host);

        host.Network.Shutdown();
        // Taken out of the list so that Peers holds only the two devices that remain.
        _match.Peers.Remove(host);
        _match.RunUntil(() => a.Network.IsHost && b.Network.IsConnectedClient && b.Players.Count == 2,
            Zest.Game.Session.Migration.HostMigration.GiveUpSeconds, "the match did not go on under a new host");
        _match.Run(2f);

        // The simulation has moved with the host role: a's crates are now driven by physics, while
        // b's still follow.
        Assert.All(Crates(a), c => Assert.False(c.IsKinematic));
        Assert.All(Crates(b), c => Assert.True(c.IsKinematic));
        Assert.InRange(Crates(a).Select((c, i) => Vector3.Distance(c.Transform.Position, lay[i])).Max(), 0f, 0.1f);
        Assert.InRange(Apart(a, b).Metres, 0f, 0.1f);
        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(down, Down(peer));
            Assert.Equal(gone, Gone(peer));
        }
    }

    /// <summary>Walks this device's own player along +x at 3 m/s for <paramref name="seconds"/>, its controller set aside.</summary>
    private void Walk(MatchPeer peer, float seconds)
    {
        // Each pass asks for a step of 3 / 60 = 5 cm and advances the match once, so 1.5 s makes
        // 90 passes. Callers disable the FirstPersonController beforehand, as it would otherwise
        // move the same body.
        var body = peer.LocalPlayer.GetComponent<Rigidbody>()!;
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            peer.Do(() => body.MovePosition(body.Position + new Vector3(3f / 60f, 0f, 0f)));
            _match.Step();
        }
    }

    [Fact]
    public void A_clients_own_player_pushes_a_crate_at_once_and_its_copy_then_rests_where_the_hosts_does_without_jitter()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        // With 0.1 s each way, an answer from the host takes at least 0.2 s, so an early movement
        // of the client's crate must come from the client itself.
        _match.Network.Delay = 0.1f;
        var onHost = Crates(host)[4];
        var onClient = Crates(client)[4];
        var start = onHost.Transform.Position;
        client.Do(() => client.LocalPlayer.GetComponent<Zest.Game.Control.FirstPersonController>()!.Enabled = false);
        // Puts the player 2 m before the crate on the x axis, in line with the direction Walk
        // takes.
        client.Do(() => client.LocalPlayer.Transform.Position = start + new Vector3(-2f, -0.45f, 0f));
        _match.Run(1f);

        // Fifty steps a second of 5 cm: contact after about 0.46 s. A quarter of a second later, shorter than a round
        // trip and the copy's interpolation delay, the client's own copy has moved with the player.
        Walk(client, 0.7f);
        Assert.True(onClient.Transform.Position.X - start.X > 0.3f, $"the client's copy is at {onClient.Transform.Position}, from {start}");
        Walk(client, 0.8f);
        _match.Run(2.5f);

        Assert.True(onHost.Transform.Position.X - start.X > 1f, $"the host's crate is at {onHost.Transform.Position}, from {start}");
        Assert.InRange(Vector3.Distance(onHost.Transform.Position, onClient.Transform.Position), 0f, 0.1f);
        // However the early push was shown, the copy must end as a follower of the host's crate
        // again.
        Assert.True(onClient.IsKinematic);
        var rest = onClient.Transform.Position;
        // Keeps the largest distance from the resting place over 60 steps, so a single jump of
        // more than 1 mm fails even if the crate comes back.
        var wobble = 0f;
        for (var i = 0; i < 60; i++)
        {
            _match.Step();
            wobble = MathF.Max(wobble, Vector3.Distance(rest, onClient.Transform.Position));
        }
        Assert.InRange(wobble, 0f, 0.001f);
    }

    [Fact]
    public void The_hosts_own_player_shoves_a_crate_it_walks_into_and_walks_on_behind_it()
    {
        var host = _match.AddHost();
        var crate = Crates(host)[4];
        var start = crate.Transform.Position;
        host.Do(() => host.LocalPlayer.GetComponent<Zest.Game.Control.FirstPersonController>()!.Enabled = false);
        host.Do(() => host.LocalPlayer.Transform.Position = start + new Vector3(-2f, -0.45f, 0f));
        _match.Run(0.5f);

        Walk(host, 1.5f);

        var player = host.LocalPlayer.Transform.Position;
        Assert.True(crate.Transform.Position.X - start.X > 1.5f, $"the crate is at {crate.Transform.Position}, from {start}");
        // The player started 2 m before the crate, so more than 3 m of travel takes it at least 1
        // m past the crate's old place. It can only get there by pushing the crate along, not by
        // stopping against it.
        Assert.True(player.X - (start.X - 2f) > 3f, $"the player is held up at {player}");
    }
}
