using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests.Transports;

/// <summary>Whole engines with their network managers, connected through a real relay server on loopback.</summary>
[Collection(nameof(RealTimeSockets))]
public sealed class RelayEngineTests : IDisposable
{
    private readonly RelayHarness _relay = new();
    private readonly List<EnginePeer> _peers = [];

    public void Dispose()
    {
        // Engines go first, while the relay they talk to is still running.
        foreach (var peer in _peers) peer.Dispose();
        _relay.Dispose();
    }

    private sealed class EnginePeer : IDisposable
    {
        public EnginePeer()
        {
            // Property initializers run before the constructor body, so Log already exists when it
            // is handed over here.
            Engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [Log] });
            Engine.Scenes.Register(0, "Match", scene =>
            {
                var managerObject = scene.CreateObject("NetworkManager");
                Manager = managerObject.AddComponent<NetworkManager>();
                Transport = managerObject.AddComponent<UdpTransport>();
                Manager.PlayerTemplate = TestTemplates.Player;
                Manager.NetworkTemplates.Add(TestTemplates.Grenade);
            });
            Engine.Scenes.Load(0);
        }

        public Zest.Engine.Engine Engine { get; }

        public CapturingLogSink Log { get; } = new();

        public NetworkManager Manager { get; private set; } = null!;

        public UdpTransport Transport { get; private set; } = null!;

        /// <summary>
        /// Built afresh from the live scene at each read, so it follows spawns and despawns.
        /// ToDictionary throws if two spawned players share an owner.
        /// </summary>
        public Dictionary<ulong, TestPlayer> Players =>
            Engine.FindObjectsOfType<TestPlayer>().Where(p => p.IsSpawned).ToDictionary(p => p.OwnerClientId);

        public void Dispose() => Engine.Dispose();
    }

    private EnginePeer Peer()
    {
        var peer = new EnginePeer();
        _peers.Add(peer);
        return peer;
    }

    private void RunUntil(Func<bool> condition)
    {
        try { Pump.EnginesUntil(condition, _peers.Select(p => p.Engine)); }
        catch (TimeoutException) { throw new TimeoutException(string.Join("\n", _peers.Select((p, i) => i + ": " + string.Join("\n" + i + ": ", p.Log.Entries.Select(e => e.Message))))); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientJoinsAHostThroughTheRelayAndARemoteCallCrossesIntact(bool secure)
    {
        var host = Peer();
        _relay.ConfigureHost(host.Transport, secure);
        Assert.True(host.Manager.StartHost());
        var client = Peer();
        _relay.ConfigureClient(client.Transport, secure);
        Assert.True(client.Manager.StartClient());

        // Two players per side are the host's own and the client's. Both views are awaited because
        // a client can be connected before the players have spawned on it.
        RunUntil(() => client.Manager.IsConnectedClient && host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;
        Assert.NotEqual(NetworkManager.ServerClientId, clientId);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Manager.ConnectedClientsIds);

        client.Players[clientId].PlayerName.Value = "Relayed";
        var position = new Vector3(1.5f, -2.25f, 1e6f);
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        client.Players[clientId].ThrowServerRpc(position, rotation);

        var expected = $"throw {position} {rotation} from {clientId}";
        // The call and the name are separate pieces of traffic, so the wait covers both and
        // assumes no order between them.
        RunUntil(() => host.Players[clientId].Calls.Contains(expected) && host.Players[clientId].PlayerName.Value.ToString() == "Relayed");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(client.Log.Entries, e => e.Level == LogLevel.Error);

        host.Manager.Shutdown();
        RunUntil(() => !client.Manager.IsListening);
        // The relay frees the allocation on its own thread once the host's leave datagram arrives.
        RunUntil(() => !_relay.Allocator.TryGetAllocation(_relay.Allocation.AllocationId, out _));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void AClientThatVanishesLosesItsRelaySlotOnceTheHostGivesUpOnItAndAnotherTakesIt(float keptSeconds)
    {
        var host = Peer();
        var usualTimeout = host.Transport.DisconnectTimeoutMilliseconds;
        host.Manager.ResumeWindowSeconds = keptSeconds;
        _relay.ConfigureHost(host.Transport, secure: false);
        Assert.True(host.Manager.StartHost());
        var gone = Peer();
        _relay.ConfigureClient(gone.Transport, secure: false);
        Assert.True(gone.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && gone.Players.Count == 2);
        var goneId = gone.Manager.LocalClientId;
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        // The client stops without a word (its engine no longer runs); the relay's own idle timeout is 15 s, far
        // longer than it takes the host to notice. The host's short timeout is set only for this stretch: a
        // second's stall of a busy machine while connecting must not drop a client that is still there.
        host.Transport.DisconnectTimeoutMilliseconds = 1000;
        _peers.Remove(gone);
        if (keptSeconds > 0)
        {
            // Kept while it may come back: its player stays, its slot too.
            RunUntil(() => host.Manager.ConnectedClients[goneId].IsWaiting);
            Assert.Equal(2, host.Players.Count);
            Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        }
        RunUntil(() => host.Players.Count == 1);
        Assert.DoesNotContain(goneId, host.Manager.ConnectedClientsIds);
        RunUntil(() => _relay.Server.ClientCount(_relay.Allocation.AllocationId) == 0);
        gone.Dispose();
        host.Transport.DisconnectTimeoutMilliseconds = usualTimeout;

        var next = Peer();
        _relay.ConfigureClient(next.Transport, secure: false);
        Assert.True(next.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && next.Players.Count == 2);
    }

    /// <summary>
    /// A client's game goes without a word (killed). The relay sees its binding lapse and tells the host, which
    /// holds the player's place from then on, not after its own 15 s; the player's game, started again, joins as a
    /// new connection that the relay vouches is the same player, and takes that place back instead of a second one.
    /// </summary>
    [Fact]
    public void TheRelayTellsTheHostThatAVanishedClientIsGoneAndItsGameStartedAgainTakesItsOwnPlaceBack()
    {
        // The relay lets a silent binding lapse after 3 s here (15 s in a match), well before the host's own 15 s.
        using var relay = new RelayHarness(idleTimeout: TimeSpan.FromSeconds(3));
        var host = Peer();
        relay.ConfigureHost(host.Transport, secure: false);
        Assert.True(host.Manager.StartHost());
        host.Manager.MaxClients = 2;
        var gone = Peer();
        relay.ConfigureClient(gone.Transport, secure: false, player: "player-v");
        Assert.True(gone.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && gone.Players.Count == 2);
        var goneId = gone.Manager.LocalClientId;
        Assert.Equal("player-v", host.Manager.ConnectedClients[goneId].VouchedPlayer);

        gone.Transport.CutLink();
        _peers.Remove(gone);
        gone.Dispose();
        RunUntil(() => host.Manager.ConnectedClients[goneId].IsWaiting);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains($"The link to client {goneId} broke (the relay let its binding lapse)", StringComparison.Ordinal));

        // A stranger finds the match full: the place is held for the player who vanished.
        var stranger = Peer();
        relay.ConfigureClient(stranger.Transport, secure: false);
        Assert.True(stranger.Manager.StartClient());
        RunUntil(() => !stranger.Manager.IsListening);
        Assert.Equal(DisconnectCause.Full, stranger.Manager.LastDisconnectCause);

        var again = Peer();
        relay.ConfigureClient(again.Transport, secure: false, player: "player-v");
        Assert.True(again.Manager.StartClient());
        RunUntil(() => again.Manager.IsConnectedClient && again.Players.Count == 2);
        Assert.Equal(goneId, again.Manager.LocalClientId);
        Assert.Equal([NetworkManager.ServerClientId, goneId], host.Manager.ConnectedClientsIds);
        Assert.Equal(2, host.Players.Count);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The client's socket goes away under it (as when its network changes). It keeps its world, binds to the relay
    /// again from a new socket and comes back as the same client: the same player object on both ends, nothing
    /// spawned twice, and what it writes reaches the host again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientWhoseSocketGoesAwayComesBackThroughTheRelayAsTheSamePlayer(bool secure)
    {
        var host = Peer();
        _relay.ConfigureHost(host.Transport, secure);
        Assert.True(host.Manager.StartHost());
        var client = Peer();
        _relay.ConfigureClient(client.Transport, secure);
        Assert.True(client.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;
        var ownCopy = client.Players[clientId];
        var hostCopy = host.Players[clientId];
        var objectIds = host.Manager.SpawnedObjects.Keys.Order().ToList();
        ownCopy.PlayerName.Value = "Before";
        RunUntil(() => hostCopy.PlayerName.Value.ToString() == "Before");

        client.Transport.CutLink();
        RunUntil(() => client.Manager.IsReconnecting);
        ownCopy.PlayerName.Value = "Meanwhile";
        RunUntil(() => !client.Manager.IsReconnecting && hostCopy.PlayerName.Value.ToString() == "Meanwhile");

        Assert.True(client.Manager.IsConnectedClient);
        Assert.Equal(clientId, client.Manager.LocalClientId);
        Assert.Same(ownCopy, client.Players[clientId]);
        Assert.Same(hostCopy, host.Players[clientId]);
        Assert.Equal(objectIds, host.Manager.SpawnedObjects.Keys.Order().ToList());
        Assert.Equal(objectIds, client.Manager.SpawnedObjects.Keys.Order().ToList());
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Manager.ConnectedClientsIds);
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        Assert.Contains(host.Log.Entries, e => e.Message == $"Client {clientId} came back.");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(client.Log.Entries, e => e.Level == LogLevel.Error);

        // The host's own changes reach it again.
        host.Players[NetworkManager.ServerClientId].PlayerName.Value = "Host again";
        RunUntil(() => client.Players[NetworkManager.ServerClientId].PlayerName.Value.ToString() == "Host again");
    }

    /// <summary>
    /// The client's engine stops (the process frozen) for longer than the host waits for a silent peer, then runs
    /// on. The host kept its place; the client finds its old connection dead and comes back as the same player.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientFrozenLongerThanTheHostWaitsComesBackAsTheSamePlayer(bool throughRelay)
    {
        var host = Peer();
        var client = Peer();
        if (throughRelay)
        {
            _relay.ConfigureHost(host.Transport, secure: true);
            Assert.True(host.Manager.StartHost());
            _relay.ConfigureClient(client.Transport, secure: true);
        }
        else
        {
            host.Transport.SetConnectionData("127.0.0.1", 0);
            Assert.True(host.Manager.StartHost());
            client.Transport.SetConnectionData("127.0.0.1", host.Transport.LocalPort);
        }
        Assert.True(client.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;
        var ownCopy = client.Players[clientId];

        var usualTimeout = host.Transport.DisconnectTimeoutMilliseconds;
        host.Transport.DisconnectTimeoutMilliseconds = 1000;
        _peers.Remove(client);
        RunUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting);
        host.Transport.DisconnectTimeoutMilliseconds = usualTimeout;
        _peers.Add(client);

        RunUntil(() => !host.Manager.ConnectedClients[clientId].IsWaiting && client.Manager.IsConnectedClient && !client.Manager.IsReconnecting);
        Assert.Equal(clientId, client.Manager.LocalClientId);
        Assert.Same(ownCopy, client.Players[clientId]);
        Assert.Equal(2, host.Players.Count);
        ownCopy.PlayerName.Value = "Thawed";
        RunUntil(() => host.Players[clientId].PlayerName.Value.ToString() == "Thawed");
    }

    /// <summary>
    /// Another process through the same relay presents a ticket naming a client whose link broke, without that
    /// client's key: it is refused and logged, the held player stays, and the real client still gets back in.
    /// </summary>
    [Fact]
    public void AForgedComebackThroughTheRelayIsRefusedAndTheRealClientStillGetsBackIn()
    {
        var host = Peer();
        _relay.ConfigureHost(host.Transport, secure: true);
        Assert.True(host.Manager.StartHost());
        var client = Peer();
        _relay.ConfigureClient(client.Transport, secure: true);
        Assert.True(client.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;
        var hostCopy = host.Players[clientId];

        // The client is frozen; the host notices and keeps its place.
        host.Transport.DisconnectTimeoutMilliseconds = 1000;
        _peers.Remove(client);
        RunUntil(() => host.Manager.ConnectedClients[clientId].IsWaiting);
        host.Transport.DisconnectTimeoutMilliseconds = UdpTransport.DefaultDisconnectTimeoutMilliseconds;

        var forger = Peer();
        _relay.ConfigureClient(forger.Transport, secure: true);
        forger.Transport.ConnectTicket = Zest.Net.Wire.ResumeTicket.Write(clientId, new byte[Zest.Net.Wire.ResumeTicket.KeyLength]);
        Assert.True(forger.Manager.StartClient());
        RunUntil(() => !forger.Manager.IsListening);
        Assert.Equal(DisconnectCause.ResumeRefused, forger.Manager.LastDisconnectCause);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"claimed to be client {clientId}"));
        Assert.True(host.Manager.ConnectedClients[clientId].IsWaiting);
        Assert.Same(hostCopy, host.Players[clientId]);

        _peers.Add(client);
        RunUntil(() => !host.Manager.ConnectedClients[clientId].IsWaiting && !client.Manager.IsReconnecting && client.Manager.IsConnectedClient);
        Assert.Same(hostCopy, host.Players[clientId]);
        Assert.Equal([NetworkManager.ServerClientId, clientId], host.Manager.ConnectedClientsIds);
    }

    /// <summary>
    /// A slow machine: the client's copy of a spawned object takes twelve seconds to build, by the host's clock,
    /// which runs on meanwhile, and the client services nothing until the build is done. It stays in the match.
    /// </summary>
    [Fact]
    public void AClientThatTakesLongToBuildWhatItWasSentStaysInTheMatch()
    {
        var host = Peer();
        var client = Peer();
        var slow = new Template("SlowToBuild", root =>
        {
            root.AddComponent<NetworkObject>();
            root.AddComponent<TestCounter>();
            if (root.Engine != client.Engine) return;
            RunOn(host, seconds: 12);
        });
        host.Manager.NetworkTemplates.Add(slow);
        client.Manager.NetworkTemplates.Add(slow);
        _relay.ConfigureHost(host.Transport, secure: true);
        Assert.True(host.Manager.StartHost());
        _relay.ConfigureClient(client.Transport, secure: true);
        Assert.True(client.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;

        host.Engine.Instantiate(slow, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkObject>()!.Spawn();
        RunUntil(() => client.Engine.FindObjectsOfType<TestCounter>().Any(c => c.IsSpawned) || !client.Manager.IsConnectedClient);

        AssertStillInTheMatch(host, client, clientId);
    }

    /// <summary>
    /// One peer is stuck in one long frame and services nothing, while the other runs on: the stalled peer either
    /// misses its frames, or its clock jumps by the whole stall in its next frame. Both stay in the match.
    /// </summary>
    [Theory]
    [InlineData("client", true)]
    [InlineData("host", false)]
    [InlineData("host", true)]
    public void APeerStuckInOneLongFrameStaysInTheMatch(string stalled, bool clockJumps)
    {
        var host = Peer();
        _relay.ConfigureHost(host.Transport, secure: true);
        Assert.True(host.Manager.StartHost());
        var client = Peer();
        _relay.ConfigureClient(client.Transport, secure: true);
        Assert.True(client.Manager.StartClient());
        RunUntil(() => host.Players.Count == 2 && client.Players.Count == 2);
        var clientId = client.Manager.LocalClientId;

        // Twelve seconds on the running peer's clock without a single poll of the stalled one.
        var (stuck, running) = stalled == "client" ? (client, host) : (host, client);
        RunOn(running, seconds: 12);
        if (clockJumps) stuck.Engine.Tick(20f);

        AssertStillInTheMatch(host, client, clientId);
    }

    /// <summary>
    /// Moves one peer's clock on by <paramref name="seconds"/> in 50 ms frames while the other peer is stuck. The relay
    /// answers on its own thread in real time, which a game's frames always leave it; here hundreds of frames pass in
    /// a few milliseconds, and a busy machine's relay thread would answer a refresh of the peer's binding only after
    /// that peer had counted ten seconds without a word from the relay. So while a refresh is unanswered the peer is
    /// polled without its clock moving until the answer is read.
    /// </summary>
    private static void RunOn(EnginePeer running, int seconds)
    {
        for (var frame = 0; frame < seconds * 20; frame++)
        {
            running.Engine.Tick(0.05f);
            if (running.Transport.SinceRelayHeardMilliseconds >= RelayPacketLayer.RefreshMilliseconds)
            {
                Pump.PollsUntil(() => running.Transport.SinceRelayHeardMilliseconds < RelayPacketLayer.RefreshMilliseconds, running.Engine);
            }
        }
    }

    /// <summary>Both players on both sides, and a call from the client still reaches the host.</summary>
    private void AssertStillInTheMatch(EnginePeer host, EnginePeer client, ulong clientId)
    {
        Assert.True(client.Manager.IsConnectedClient, $"the client was dropped: {client.Manager.LastDisconnectReason}");
        client.Players[clientId].ThrowServerRpc(Vector3.One, Quaternion.Identity);
        var expected = $"throw {Vector3.One} {Quaternion.Identity} from {clientId}";
        RunUntil(() => host.Players.TryGetValue(clientId, out var player) && player.Calls.Contains(expected) || !client.Manager.IsConnectedClient);
        Assert.True(client.Manager.IsConnectedClient, $"the client was dropped: {client.Manager.LastDisconnectReason}");
        Assert.Equal(2, host.Players.Count);
        Assert.Equal(2, client.Players.Count);
    }
}
