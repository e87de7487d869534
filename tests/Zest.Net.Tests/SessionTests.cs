/*
 * Checks the life of a session: joining, the player object each client gets, connect and
 * disconnect notices, and shutdown from either side. NetworkPeers starts the peers and steps the
 * frames, and each Peer collects the ids its callbacks report and the errors it logs. Peer.Players
 * shows only spawned player objects, so a test that must look at one after it is gone takes a
 * reference beforehand. A second class repeats a short exchange over a network with delay and
 * jitter to check order.
 */
namespace Zest.Net.Tests;

public sealed class SessionTests : IDisposable
{
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void HostAndTwoClientsEachGetOneOwnedPlayerObjectOnEveryPeer()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        _net.Step(5);

        Assert.True(host.Manager.IsHost);
        Assert.True(a.Manager.IsClient && !a.Manager.IsServer);
        Assert.Equal(0ul, host.Manager.LocalClientId);
        Assert.Equal([0ul, a.Manager.LocalClientId, b.Manager.LocalClientId], host.Manager.ConnectedClientsIds);
        Assert.Equal(3, host.Manager.ConnectedClients.Count);
        Assert.NotEqual(a.Manager.LocalClientId, b.Manager.LocalClientId);

        foreach (var peer in new[] { host, a, b })
        {
            var players = peer.Players;
            Assert.Equal(host.Manager.ConnectedClientsIds.Order(), players.Keys.Order());
            Assert.Single(players.Values, p => p.IsLocalPlayer);
            // Single throws unless exactly one player is owned here, so this also rules out a peer
            // owning two.
            Assert.Equal(peer.Manager.LocalClientId, players.Values.Single(p => p.IsOwner).OwnerClientId);
            Assert.All(players.Values, p => Assert.True(p.NetworkObject!.IsPlayerObject));
            // Object ids agree across peers.
            Assert.Equal(host.Players[a.Manager.LocalClientId].NetworkObjectId, players[a.Manager.LocalClientId].NetworkObjectId);
            Assert.Empty(peer.Errors);
        }
        Assert.Same(host.Manager.ConnectedClients[a.Manager.LocalClientId].PlayerObject, host.Players[a.Manager.LocalClientId].NetworkObject);
    }

    [Fact]
    public void ConnectNotificationsFireOnServerForEveryClientAndOnAClientForItself()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();

        // The host reports itself first, as client 0, then the others in the order they joined.
        Assert.Equal([0ul, a.Manager.LocalClientId, b.Manager.LocalClientId], host.Connected);
        // This client was already connected when b joined, yet it holds only its own id.
        Assert.Equal([a.Manager.LocalClientId], a.Connected);
        Assert.Equal([b.Manager.LocalClientId], b.Connected);
    }

    [Fact]
    public void SpawnHookRunsBeforeTheFirstFrameWithReplicatedValuesInPlace()
    {
        var host = _net.StartHost();
        host.LocalPlayer.PlayerName.Value = "Ana";
        _net.Step(3);
        // Joins after the name has changed, so it must receive Ana with the spawn and not the
        // default name.
        var late = _net.StartClient();

        var hostPlayerThere = late.Players[0];
        Assert.True(hostPlayerThere.SpawnedBeforeStart);
        Assert.Equal("Ana", hostPlayerThere.NameAtSpawn);
        Assert.True(late.LocalPlayer.SpawnedBeforeStart);
        Assert.True(host.Players[late.Manager.LocalClientId].SpawnedBeforeStart);
    }

    [Fact]
    public void ClientDisconnectRemovesItsPlayerObjectEverywhereAndNotifies()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var leaving = a.Manager.LocalClientId;
        // Held now, because Players drops the object once it is despawned.
        var hostCopy = host.Players[leaving];

        a.Manager.Shutdown();
        _net.Step(3);

        Assert.Equal([leaving], host.Disconnected);
        Assert.DoesNotContain(leaving, host.Manager.ConnectedClientsIds);
        Assert.False(host.Players.ContainsKey(leaving));
        Assert.False(b.Players.ContainsKey(leaving));
        Assert.True(hostCopy.GameObject.IsDestroyed);
        Assert.Equal(1, hostCopy.DespawnCount);
        Assert.Empty(a.Players);
        Assert.False(a.Manager.IsListening);
        Assert.Equal(2, b.Players.Count);
    }

    [Fact]
    public void HostShutdownDisconnectsEveryClient()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var idA = a.Manager.LocalClientId;

        host.Manager.Shutdown();
        _net.Step(3);

        Assert.False(host.Manager.IsListening);
        Assert.Empty(host.Players);
        Assert.Equal([idA], a.Disconnected);
        Assert.Single(b.Disconnected);
        Assert.False(a.Manager.IsListening);
        Assert.Empty(a.Players);
        Assert.Empty(b.Players);
    }

    [Fact]
    public void DestroyingTheHostEngineDisconnectsClientsAfterDeliveringWhatWasQueued()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var seen = 0f;
        a.Players[0].Health.OnValueChanged += (_, now) => seen = now;
        // No frame runs between this write and Dispose, so the value reaches a only if the host
        // sends what is waiting as it closes.
        host.LocalPlayer.Health.Value = 12f;

        host.Dispose();
        // Taken out of the list, or Step would tick an engine that has been disposed.
        _net.Peers.Remove(host);
        _net.Step(3);

        Assert.Equal(12f, seen);
        Assert.Single(a.Disconnected);
        Assert.Contains(a.Log.Entries, e => e.Message.Contains("server shut down", StringComparison.Ordinal));
    }

    [Fact]
    public void AClientWithNoServerGetsADisconnectNotification()
    {
        var lonely = _net.AddPeer();
        Assert.True(lonely.Manager.StartClient());
        _net.Step(2);

        // A failed attempt is reported through the disconnect callback although no connection was
        // made.
        Assert.Single(lonely.Disconnected);
        Assert.False(lonely.Manager.IsListening);
    }

    [Fact]
    public void StartingTwiceIsRefused()
    {
        var host = _net.StartHost();
        Assert.False(host.Manager.StartClient());
        Assert.Contains(host.Errors, e => e.Message.Contains("already running", StringComparison.Ordinal));
    }

    [Fact]
    public void AHostAloneRunsTheSameCode()
    {
        var host = _net.StartHost();
        _net.Step(10);
        Assert.Single(host.Players);
        // Character is written by its owner, which the host is here; the value must survive with
        // no one to send it to.
        host.LocalPlayer.Character.Value = 3;
        _net.Step(3);
        Assert.Equal(3, host.LocalPlayer.Character.Value);
        Assert.Empty(host.Errors);
    }
}

public sealed class SlowNetworkTests : IDisposable
{
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void WithDelayAndJitterEverythingStillArrivesInOrder()
    {
        // Set before anyone starts, so joining is slowed too. The rounds below are two frames
        // apart, about 0.033 seconds, which is less than the jitter, so messages could overtake
        // each other if order were not kept.
        _net.Network.Delay = 0.08f;
        _net.Network.Jitter = 0.05f;
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        _net.Run(0.5f);

        for (var i = 1; i <= 5; i++)
        {
            a.LocalPlayer.Character.Value = i;
            a.LocalPlayer.SkyServerRpc(i);
            _net.Step(2);
        }
        // The calls go by way of the host, so the last one needs two delayed trips to reach b.
        _net.Run(0.5f);

        // A variable shows only its latest value, so these check where it ended; the call list
        // below checks that all five calls arrived, and in order.
        Assert.Equal(5, b.Players[a.Manager.LocalClientId].Character.Value);
        Assert.Equal(5, host.Players[a.Manager.LocalClientId].Character.Value);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"client sky {i}"), b.Players[a.Manager.LocalClientId].Calls);
    }
}
