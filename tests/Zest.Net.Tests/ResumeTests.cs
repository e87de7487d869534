using System.Numerics;
using Zest.Engine;
using Zest.Net.Wire;

namespace Zest.Net.Tests;

/// <summary>A client whose link breaks keeps its world, its place on the host, and comes back as the same client.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly NetworkPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    private void StepUntil(Func<bool> condition, float seconds = 10f)
    {
        for (var frames = (int)(seconds * 60); frames > 0 && !condition(); frames--) _peers.Step();
        Assert.True(condition(), "the condition did not hold in time");
    }

    private NetworkObject SpawnGrenade(Peer host)
    {
        var grenade = host.Engine.Instantiate(TestTemplates.Grenade, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkObject>()!;
        grenade.Spawn();
        return grenade;
    }

    [Fact]
    public void A_client_whose_link_breaks_keeps_its_world_and_comes_back_as_the_same_client()
    {
        var host = _peers.StartHost();
        var client = _peers.StartClient();
        var clientId = client.Manager.LocalClientId;
        var kept = SpawnGrenade(host);
        _peers.Step(3);
        var ownCopy = client.LocalPlayer;
        var hostCopy = host.Players[clientId];
        ownCopy.Character.Value = 3;
        _peers.Step(5);

        client.Transport.BreakLink(serverNoticesAfter: 1);
        _peers.Step();
        Assert.True(client.Manager.IsReconnecting);
        // The world stays as it was while the client tries to get back in.
        Assert.Equal(2, client.Players.Count);
        Assert.Equal(3, client.Engine.FindObjectsOfType<NetworkObject>().Count(o => o.IsSpawned));

        // Meanwhile: the host sees the client waiting, changes what the client will have to learn, and the client
        // changes its own values.
        StepUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting || !client.Manager.IsReconnecting);
        hostCopy.Health.Value = 42f;
        kept.Despawn();
        var spawnedMeanwhile = SpawnGrenade(host);
        ownCopy.PlayerName.Value = "Meanwhile";

        StepUntil(() => !client.Manager.IsReconnecting);
        _peers.Step(5);

        Assert.True(client.Manager.IsConnectedClient);
        Assert.Equal(clientId, client.Manager.LocalClientId);
        Assert.Same(ownCopy, client.LocalPlayer);
        Assert.Same(hostCopy, host.Players[clientId]);
        Assert.Equal(0, ownCopy.DespawnCount);
        Assert.Equal(3, ownCopy.Character.Value);
        Assert.Equal(42f, ownCopy.Health.Value);
        Assert.Equal("Meanwhile", hostCopy.PlayerName.Value.ToString());
        Assert.Equal(host.Manager.SpawnedObjects.Keys.Order(), client.Manager.SpawnedObjects.Keys.Order());
        Assert.Contains(spawnedMeanwhile.NetworkObjectId, client.Manager.SpawnedObjects.Keys);
        // Connected once, never disconnected: the others never saw it leave.
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Connected);
        Assert.Empty(host.Disconnected);
        Assert.Empty(client.Disconnected);
        Assert.Empty(host.Errors);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void A_connection_that_claims_a_waiting_client_without_its_key_is_refused_and_the_client_still_comes_back()
    {
        var host = _peers.StartHost();
        var client = _peers.StartClient();
        var clientId = client.Manager.LocalClientId;
        client.Manager.ResumeWindowSeconds = 0; // stays away until the forger has tried
        client.Transport.BreakLink();
        StepUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting);

        var forger = _peers.AddPeer();
        forger.Transport.ConnectTicket = ResumeTicket.Write(clientId, new byte[ResumeTicket.KeyLength]);
        Assert.True(forger.Manager.StartClient());
        StepUntil(() => !forger.Manager.IsListening);

        Assert.Equal(DisconnectCause.ResumeRefused, forger.Manager.LastDisconnectCause);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"claimed to be client {clientId}"));
        Assert.True(host.Manager.ConnectedClients[clientId].IsWaiting);
        Assert.Equal(2, host.Players.Count);

        // The real client, with its key, still gets back in.
        client.Manager.ResumeWindowSeconds = NetworkManager.DefaultResumeWindowSeconds;
        var comeback = _peers.AddPeer();
        comeback.Transport.ConnectTicket = ResumeTicket.Write(clientId, host.Manager.ConnectedClients[clientId].ResumeKey);
        Assert.True(comeback.Manager.StartClient());
        StepUntil(() => !host.Manager.ConnectedClients[clientId].IsWaiting);
        Assert.Equal(2, host.Players.Count);
    }

    [Fact]
    public void A_client_that_does_not_come_back_in_time_is_removed_and_one_that_tries_later_is_refused()
    {
        var host = _peers.StartHost();
        host.Manager.ResumeWindowSeconds = 3f;
        var client = _peers.StartClient();
        var clientId = client.Manager.LocalClientId;
        client.Manager.ResumeWindowSeconds = 0;
        client.Transport.BreakLink();
        StepUntil(() => host.Manager.ConnectedClients.TryGetValue(clientId, out var c) && c.IsWaiting);
        var key = host.Manager.ConnectedClients[clientId].ResumeKey;

        _peers.Run(2f);
        Assert.Equal(2, host.Players.Count);
        _peers.Run(1.5f);
        Assert.Single(host.Players);
        Assert.Equal([clientId], host.Disconnected);

        var late = _peers.AddPeer();
        late.Transport.ConnectTicket = ResumeTicket.Write(clientId, key);
        Assert.True(late.Manager.StartClient());
        StepUntil(() => !late.Manager.IsListening);
        Assert.Equal(DisconnectCause.ResumeRefused, late.Manager.LastDisconnectCause);
    }

    [Fact]
    public void A_client_that_cannot_get_back_in_gives_up_after_its_window_with_the_cause_of_its_last_try()
    {
        var host = _peers.StartHost();
        var client = _peers.StartClient();
        client.Manager.ResumeWindowSeconds = 3f;
        // The host vanishes: its engine stops, so nothing it would answer ever comes.
        _peers.Peers.Remove(host);
        client.Transport.BreakLink();
        _peers.Run(2f);
        Assert.True(client.Manager.IsReconnecting);
        Assert.Empty(client.Disconnected);

        _peers.Run(1.5f);
        Assert.False(client.Manager.IsReconnecting);
        Assert.False(client.Manager.IsListening);
        Assert.Single(client.Disconnected);
        Assert.True(client.Manager.LastDisconnectCause.MayComeBack());
        host.Dispose();
    }

    [Fact]
    public void A_full_match_refuses_newcomers_and_stays_full_while_a_player_is_away()
    {
        var host = _peers.StartHost();
        host.Manager.MaxClients = 2;
        var client = _peers.StartClient();
        var clientId = client.Manager.LocalClientId;

        var second = _peers.StartClient(waitForApproval: false);
        StepUntil(() => !second.Manager.IsListening);
        Assert.Equal(DisconnectCause.Full, second.Manager.LastDisconnectCause);

        client.Transport.BreakLink(serverNoticesAfter: 0);
        client.Manager.ResumeWindowSeconds = 0;
        StepUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting);
        var third = _peers.StartClient(waitForApproval: false);
        StepUntil(() => !third.Manager.IsListening);
        Assert.Equal(DisconnectCause.Full, third.Manager.LastDisconnectCause);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Manager.ConnectedClientsIds);
    }

    private Peer JoinAs(string? vouched, bool waitForApproval = true)
    {
        var peer = _peers.AddPeer();
        peer.Transport.VouchedAs = vouched;
        Assert.True(peer.Manager.StartClient());
        if (waitForApproval) StepUntil(() => peer.Manager.IsConnectedClient);
        else StepUntil(() => peer.Manager.IsConnectedClient || !peer.Manager.IsListening);
        _peers.Step(3);
        return peer;
    }

    [Fact]
    public void A_vanished_player_whose_game_starts_again_takes_its_own_place_back_when_the_relay_vouches_for_it()
    {
        var host = _peers.StartHost();
        host.Manager.MaxClients = 2;
        var resumed = new List<ulong>();
        host.Manager.OnClientResumed += resumed.Add;
        var first = JoinAs("player-a");
        var clientId = first.Manager.LocalClientId;
        var hostCopy = host.Players[clientId];
        first.LocalPlayer.Character.Value = 4;
        _peers.Step(5);

        // Its game went before the host noticed (the host would only after 5 s): the game that starts again is a
        // new connection with no key, and the relay vouches it is the same player.
        first.Transport.BreakLink(serverNoticesAfter: 5);
        var again = JoinAs("player-a");

        Assert.Equal(clientId, again.Manager.LocalClientId);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Manager.ConnectedClientsIds);
        Assert.Same(hostCopy, host.Players[clientId]);
        Assert.Equal(4, again.Players[clientId].Character.Value);
        Assert.Equal([clientId], resumed);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Connected);
        Assert.Empty(host.Disconnected);

        // The old game's key no longer opens the place, so it cannot take it back from the new one.
        StepUntil(() => !first.Manager.IsListening);
        Assert.Equal(DisconnectCause.ResumeRefused, first.Manager.LastDisconnectCause);
        Assert.True(again.Manager.IsConnectedClient);

        // Anyone else, or the same player unvouched for, is a newcomer, and the match is full.
        Assert.Equal(DisconnectCause.Full, JoinAs("player-b", waitForApproval: false).Manager.LastDisconnectCause);
        Assert.Equal(DisconnectCause.Full, JoinAs(null, waitForApproval: false).Manager.LastDisconnectCause);

        // Held (its link lapsed and the host knows), the place is taken back the same way.
        again.Transport.BreakLink(serverNoticesAfter: 0);
        again.Manager.ResumeWindowSeconds = 0;
        StepUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting);
        var third = JoinAs("player-a");
        Assert.Equal(clientId, third.Manager.LocalClientId);
        Assert.False(host.Manager.ConnectedClients[clientId].IsWaiting);
        Assert.Empty(host.Disconnected);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Forty players churn in a match of sixteen for ten rounds: each round everyone outside asks to join, then half
    /// of those inside leave and half vanish. Those that vanished hold their places until their window runs out.
    /// The match never holds more than sixteen, and every asker gets in exactly when there is room.
    /// </summary>
    [Fact]
    public void Under_churn_a_match_never_holds_more_than_its_maximum_and_every_asker_gets_in_while_there_is_room()
    {
        const int most = 16;
        var host = _peers.StartHost();
        host.Manager.MaxClients = most;
        host.Manager.ResumeWindowSeconds = 2f;
        var players = Enumerable.Range(0, 40).Select(_ => _peers.AddPeer()).ToList();
        var largest = 0;
        void Settle(Func<bool> done)
        {
            for (var frames = 600; frames > 0 && !done(); frames--)
            {
                _peers.Step();
                largest = Math.Max(largest, host.Manager.ConnectedClientsIds.Count);
            }
            Assert.True(done(), "the match did not settle");
        }

        for (var round = 0; round < 10; round++)
        {
            var outside = players.Where(p => !p.Manager.IsListening).ToList();
            var room = most - host.Manager.ConnectedClientsIds.Count;
            foreach (var p in outside)
            {
                p.Manager.ResumeWindowSeconds = 0; // one that vanishes stays gone
                Assert.True(p.Manager.StartClient());
            }
            Settle(() => outside.All(p => p.Manager.IsConnectedClient || !p.Manager.IsListening));
            var admitted = outside.Count(p => p.Manager.IsConnectedClient);
            Assert.Equal(Math.Min(room, outside.Count), admitted);
            Assert.All(outside.Where(p => !p.Manager.IsListening), p => Assert.Equal(DisconnectCause.Full, p.Manager.LastDisconnectCause));

            var inside = players.Where(p => p.Manager.IsConnectedClient).ToList();
            for (var i = 0; i < inside.Count; i++)
            {
                if (i % 2 == 0) inside[i].Manager.Shutdown();
                else inside[i].Transport.BreakLink();
            }
            // The next round starts while the vanished still hold their places, and once more after they ran out.
            Settle(() => inside.All(p => !p.Manager.IsListening));
            if (round % 2 == 1) Settle(() => host.Manager.ConnectedClients.Values.All(c => !c.IsWaiting));
        }

        Assert.Equal(most, largest);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The same churn where the players who vanish come back as games that started again (new connections with no
    /// key) that the relay vouches for: each takes back its own held place, so the places the vanished held are
    /// never lost to the match and every newcomer gets in while there is room.
    /// </summary>
    [Fact]
    public void Under_churn_players_whose_games_start_again_take_back_their_own_places()
    {
        const int most = 16;
        var host = _peers.StartHost();
        host.Manager.MaxClients = most;
        var games = Enumerable.Range(0, 40).Select(i => (Player: $"player-{i}", Game: (Peer?)null)).ToArray();
        var vanishedAs = new Dictionary<string, ulong>();
        var largest = 0;
        void Settle(Func<bool> done)
        {
            for (var frames = 600; frames > 0 && !done(); frames--)
            {
                _peers.Step();
                largest = Math.Max(largest, host.Manager.ConnectedClientsIds.Count);
            }
            Assert.True(done(), "the match did not settle");
        }

        for (var round = 0; round < 10; round++)
        {
            var asking = new List<int>();
            for (var i = 0; i < games.Length; i++)
            {
                if (games[i].Game is { Manager.IsConnectedClient: true }) continue;
                var game = _peers.AddPeer();
                game.Transport.VouchedAs = games[i].Player;
                game.Manager.ResumeWindowSeconds = 0;
                Assert.True(game.Manager.StartClient());
                games[i].Game = game;
                asking.Add(i);
            }
            var held = host.Manager.ConnectedClients.Values.Count(c => c.IsWaiting);
            var room = most - host.Manager.ConnectedClientsIds.Count;
            Settle(() => asking.All(i => games[i].Game!.Manager.IsConnectedClient || !games[i].Game!.Manager.IsListening));

            // Every player who vanished is back in its own place; newcomers fill the room there was.
            foreach (var (player, id) in vanishedAs)
            {
                var game = games.Single(g => g.Player == player).Game!;
                Assert.True(game.Manager.IsConnectedClient, $"{player} did not get back in");
                Assert.Equal(id, game.Manager.LocalClientId);
            }
            var admitted = asking.Count(i => games[i].Game!.Manager.IsConnectedClient);
            Assert.Equal(vanishedAs.Count + Math.Min(room, asking.Count - vanishedAs.Count), admitted);
            Assert.Equal(held, vanishedAs.Count);
            Assert.All(asking.Where(i => !games[i].Game!.Manager.IsListening),
                i => Assert.Equal(DisconnectCause.Full, games[i].Game!.Manager.LastDisconnectCause));

            vanishedAs.Clear();
            var inside = asking.Concat(Enumerable.Range(0, games.Length).Except(asking))
                .Where(i => games[i].Game is { Manager.IsConnectedClient: true }).ToList();
            for (var k = 0; k < inside.Count; k++)
            {
                var game = games[inside[k]].Game!;
                if (k % 2 == 0)
                {
                    game.Manager.Shutdown();
                    continue;
                }
                vanishedAs[games[inside[k]].Player] = game.Manager.LocalClientId;
                game.Transport.BreakLink(serverNoticesAfter: 0);
            }
            Settle(() => inside.All(i => !games[i].Game!.Manager.IsListening)
                && host.Manager.ConnectedClients.Values.Count(c => c.IsWaiting) == vanishedAs.Count);
        }

        Assert.Equal(most, largest);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Ten_breaks_in_a_row_leave_no_object_client_or_notification_behind()
    {
        var host = _peers.StartHost();
        var client = _peers.StartClient();
        var other = _peers.StartClient();
        var clientId = client.Manager.LocalClientId;
        SpawnGrenade(host);
        _peers.Step(3);
        var hostObjects = host.Manager.SpawnedObjects.Keys.Order().ToList();

        for (var round = 0; round < 10; round++)
        {
            client.Transport.BreakLink(serverNoticesAfter: round % 2 == 0 ? 0 : 0.5);
            _peers.Step();
            StepUntil(() => !client.Manager.IsReconnecting && !host.Manager.ConnectedClients[clientId].IsWaiting);
            _peers.Step(3);
        }

        Assert.Equal(hostObjects, host.Manager.SpawnedObjects.Keys.Order());
        Assert.Equal(hostObjects, client.Manager.SpawnedObjects.Keys.Order());
        Assert.Equal(hostObjects, other.Manager.SpawnedObjects.Keys.Order());
        Assert.Equal(hostObjects.Count, client.Engine.FindObjectsOfType<NetworkObject>().Count());
        Assert.Equal(host.Manager.ConnectedClientsIds, [NetworkManager.ServerClientId, clientId, other.Manager.LocalClientId]);
        Assert.Empty(host.Disconnected);
        Assert.Empty(other.Disconnected);
        Assert.Empty(host.Errors);
        Assert.Empty(client.Errors);
    }
}
