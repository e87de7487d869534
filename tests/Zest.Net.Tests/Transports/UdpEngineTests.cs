/*
 * Connects a host engine and a client engine straight over loopback UDP and checks that players
 * spawn on both sides, that remote calls keep their arguments in each direction, and that the
 * client stops when the host shuts down. A helper builds each engine with its manager and
 * transport and records it in a shared list. The wait loop ticks that whole list, since both ends
 * must advance for traffic to cross, and disposal walks the same list.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests.Transports;

/// <summary>Busy real-time loops; run alone so they do not starve other socket tests of CPU.</summary>
[CollectionDefinition(nameof(RealTimeSockets), DisableParallelization = true)]
public sealed class RealTimeSockets;

/// <summary>Two whole engines in one process over real UDP sockets on loopback, direct (no relay).</summary>
[Collection(nameof(RealTimeSockets))]
public sealed class UdpEngineTests : IDisposable
{
    private readonly List<(Zest.Engine.Engine Engine, CapturingLogSink Log, NetworkManager Manager, UdpTransport Transport)> _peers = [];

    public void Dispose()
    {
        foreach (var peer in _peers) peer.Engine.Dispose();
    }

    private (Zest.Engine.Engine Engine, CapturingLogSink Log, NetworkManager Manager, UdpTransport Transport) Peer()
    {
        var log = new CapturingLogSink();
        var engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [log] });
        // The scene callback below fills these captured locals when the scene loads, so the tuple
        // may only be built after Load; earlier it would hold nulls.
        NetworkManager manager = null!;
        UdpTransport transport = null!;
        engine.Scenes.Register(0, "Match", scene =>
        {
            var o = scene.CreateObject("NetworkManager");
            manager = o.AddComponent<NetworkManager>();
            transport = o.AddComponent<UdpTransport>();
            manager.PlayerTemplate = TestTemplates.Player;
        });
        engine.Scenes.Load(0);
        var peer = (engine, log, manager, transport);
        _peers.Add(peer);
        return peer;
    }

    private static Dictionary<ulong, TestPlayer> Players(Zest.Engine.Engine engine) =>
        engine.FindObjectsOfType<TestPlayer>().Where(p => p.IsSpawned).ToDictionary(p => p.OwnerClientId);

    private void RunUntil(Func<bool> condition) => Pump.EnginesUntil(condition, _peers.Select(p => p.Engine));

    [Fact]
    public void AClientConnectsToAHostBothSeeTwoPlayersAndCallsCrossWithTheirArgumentsIntact()
    {
        var host = Peer();
        // Port 0 lets the system pick a free port. The real number is known only after StartHost,
        // which is why the client is configured from LocalPort afterwards.
        host.Transport.ConnectionPort = 0;
        Assert.True(host.Manager.StartHost());
        var client = Peer();
        client.Transport.SetConnectionData("127.0.0.1", host.Transport.LocalPort);
        Assert.True(client.Manager.StartClient());

        RunUntil(() => client.Manager.IsConnectedClient && Players(host.Engine).Count == 2 && Players(client.Engine).Count == 2);
        var id = client.Manager.LocalClientId;
        Assert.True(Players(client.Engine)[id].IsLocalPlayer);
        // Key 0 is the host's player, which the client sees but does not own.
        Assert.False(Players(client.Engine)[0].IsOwner);

        var position = new Vector3(-0.5f, 3.25f, 1e-7f);
        var rotation = Quaternion.Normalize(new Quaternion(0.4f, -0.2f, 0.1f, 0.8f));
        Players(client.Engine)[id].ThrowServerRpc(position, rotation);
        // The host calls on its own player and the text is awaited on the client's copy, so this
        // covers the server-to-client direction, with a negative number to show that the sign
        // survives.
        Players(host.Engine)[0].SkyServerRpc(-3);
        var expected = $"throw {position} {rotation} from {id}";
        RunUntil(() => Players(host.Engine)[id].Calls.Contains(expected) && Players(client.Engine)[0].Calls.Contains("client sky -3"));

        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(client.Log.Entries, e => e.Level == LogLevel.Error);
        host.Manager.Shutdown();
        RunUntil(() => !client.Manager.IsListening);
    }
}
