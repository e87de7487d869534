/*
 * Weighs the networking layer's host tick against the same traffic on a bare socket library, with
 * both sides driven by hand on the calling thread. Setup connects the peers over loopback and
 * plays 300 warm-up rounds. Before each measured call, an iteration setup makes the clients send,
 * so the single invocation finds one fresh round waiting. HostTickBenchmarks drives the engines
 * itself and hands the baseline to RawTraffic, which keeps its own server, clients and buffers.
 * The two benchmarks have separate setups and cleanups and share only the client count and the
 * round counter.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using Zest.Engine;
using Zest.Net;

namespace Zest.Bench.Net;

/// <summary>A player object with five owner-written integers.</summary>
public sealed class BenchPlayer : NetworkBehaviour
{
    public readonly NetworkVariable<int> A = new(0, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<int> B = new(0, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<int> C = new(0, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<int> D = new(0, writePerm: NetworkVariableWritePermission.Owner);
    public readonly NetworkVariable<int> E = new(0, writePerm: NetworkVariableWritePermission.Owner);

    /// <summary>
    /// Rising rounds give each variable a value it did not hold before: round 7 writes 7 to 11,
    /// round 8 writes 8 to 12. A repeated value would leave nothing changed to replicate. The
    /// variables are owner-written, so this is called on a peer's own player object.
    /// </summary>
    public void Change(int value)
    {
        A.Value = value;
        B.Value = value + 1;
        C.Value = value + 2;
        D.Value = value + 3;
        E.Value = value + 4;
    }
}

/// <summary>
/// A host with 40 clients (its own and 39 engines) over real UDP sockets on loopback; each player object has five
/// replicated integers that its owner changes every tick. <see cref="HostNetworkTick"/> is one host frame that is a
/// network tick: receive 39 clients' changes, apply them, forward each to the 38 other clients, send the host's own.
/// <see cref="RawLiteNetLib"/> is the anchor: a bare LiteNetLib server with 39 bare clients doing the same traffic
/// (receive 39 datagrams of 35 bytes; to each client send the 38 others' bytes and 35 of its own, packed into sends
/// of at most 1,000 bytes as the layer packs them; flush).
/// Goals: at most 1 ms, 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 60, warmupCount: 20)]
public class HostTickBenchmarks
{
    /// <summary>
    /// Leaves out the host's own player, hence the + 1 wherever players are counted.
    /// </summary>
    private const int ClientCount = 39;
    private const float Tick = 1f / 30f;
    /// <summary>
    /// One template instance is shared by the host and the clients, so the peers build the player
    /// object from the same definition.
    /// </summary>
    private static readonly Template Player = new("BenchPlayer", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<BenchPlayer>();
    });

    private readonly List<(Zest.Engine.Engine Engine, NetworkManager Manager)> _clients = new();
    private Zest.Engine.Engine _host = null!;
    private NetworkManager _hostManager = null!;
    private RawTraffic _raw = null!;
    private int _round;

    // ---- The networking layer ------------------------------------------------------------------

    [GlobalSetup(Target = nameof(HostNetworkTick))]
    public void SetupEngines()
    {
        (_host, _hostManager) = CreatePeer();
        var hostTransport = _hostManager.GetComponent<UdpTransport>()!;
        // Port 0 lets the system choose a free port. The host must therefore start before the
        // clients can be given its LocalPort.
        hostTransport.SetConnectionData("127.0.0.1", 0);
        if (!_hostManager.StartHost()) throw new InvalidOperationException("the host did not start");
        for (var i = 0; i < ClientCount; i++)
        {
            var client = CreatePeer();
            client.Manager.GetComponent<UdpTransport>()!.SetConnectionData("127.0.0.1", hostTransport.LocalPort);
            if (!client.Manager.StartClient()) throw new InvalidOperationException("a client did not start");
            _clients.Add(client);
        }
        // Connecting takes many frames. The bound of 2000 turns a failed connection into the
        // exception below instead of an endless loop.
        for (var i = 0; i < 2000 && !AllSpawned(); i++) Frame();
        if (!AllSpawned()) throw new InvalidOperationException("not every client connected");
        // Past the first ticks: every outbox and receive buffer at its steady size.
        for (var i = 0; i < 300; i++)
        {
            ClientsChangeTheirValues();
            _host.Tick(Tick);
        }
    }

    /// <summary>
    /// Each client ticks once before its change and once after it, so the new values leave the
    /// client before the host is measured. The host's own change is only written here, without a
    /// host tick, so the measured tick has to send it. LocalPlayerObject is used unchecked, so
    /// AllSpawned must have held first.
    /// </summary>
    [IterationSetup(Target = nameof(HostNetworkTick))]
    public void ClientsChangeTheirValues()
    {
        _round++;
        foreach (var (engine, manager) in _clients)
        {
            engine.Tick(Tick);
            manager.LocalPlayerObject!.GetComponent<BenchPlayer>()!.Change(_round);
            engine.Tick(Tick);
        }
        _hostManager.LocalPlayerObject!.GetComponent<BenchPlayer>()!.Change(_round);
    }

    [Benchmark]
    public void HostNetworkTick() => _host.Tick(Tick);

    [GlobalCleanup(Target = nameof(HostNetworkTick))]
    public void CleanupEngines()
    {
        foreach (var (engine, _) in _clients) engine.Dispose();
        _host.Dispose();
    }

    // ---- Raw LiteNetLib --------------------------------------------------------------------------

    [GlobalSetup(Target = nameof(RawLiteNetLib))]
    public void SetupRaw() => _raw = new RawTraffic(ClientCount);

    [IterationSetup(Target = nameof(RawLiteNetLib))]
    public void RawClientsSend() => _raw.ClientsSend(_round++);

    [Benchmark(Baseline = true)]
    public void RawLiteNetLib() => _raw.ServerTick();

    [GlobalCleanup(Target = nameof(RawLiteNetLib))]
    public void CleanupRaw() => _raw.Dispose();

    /// <summary>
    /// With 39 clients this waits for 40 connections on the host and 40 spawned objects on each
    /// client, which means every peer also sees the players that joined after it.
    /// </summary>
    private bool AllSpawned() =>
        _hostManager.ConnectedClients.Count == ClientCount + 1
        && _clients.All(c => c.Manager.IsConnectedClient && c.Manager.SpawnedObjects.Count == ClientCount + 1);

    private void Frame()
    {
        _host.Tick(Tick);
        foreach (var (engine, _) in _clients) engine.Tick(Tick);
    }

    private static (Zest.Engine.Engine Engine, NetworkManager Manager) CreatePeer()
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        NetworkManager manager = null!;
        // The manager is assigned inside the callback and returned below, so this relies on Build
        // having run the callback by the time it returns.
        engine.Build(() =>
        {
            var o = engine.CreateObject("NetworkManager");
            manager = o.AddComponent<NetworkManager>();
            o.AddComponent<UdpTransport>();
            manager.PlayerTemplate = Player;
        });
        return (engine, manager);
    }
}

/// <summary>The host tick's traffic written straight on LiteNetLib: the same datagrams, no networking layer.</summary>
internal sealed class RawTraffic : IDisposable
{
    private const int ChangeBytes = 35;
    private const int PacketLimit = 1000;
    private readonly EventBasedNetListener _serverEvents = new();
    private readonly NetManager _server;
    private readonly List<NetManager> _clients = new();
    private readonly List<NetPeer> _peers = new();
    /// <summary>
    /// Maps a peer's id to its index in _peers, which is also its 35-byte slot in _received: slot 2
    /// starts at byte 70.
    /// </summary>
    private readonly Dictionary<int, int> _slotOfPeer = new();
    /// <summary>
    /// Serves both as the payload each client sends and as the server's own change, so one write
    /// per round updates both.
    /// </summary>
    private readonly byte[] _change = new byte[ChangeBytes];
    private readonly byte[] _received;
    private readonly byte[] _packet = new byte[PacketLimit + ChangeBytes];

    public RawTraffic(int clients)
    {
        _received = new byte[clients * ChangeBytes];
        _serverEvents.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        _serverEvents.PeerConnectedEvent += peer =>
        {
            _slotOfPeer[peer.Id] = _peers.Count;
            _peers.Add(peer);
        };
        _serverEvents.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            reader.GetRemainingBytesSpan().CopyTo(_received.AsSpan(_slotOfPeer[peer.Id] * ChangeBytes, ChangeBytes));
            reader.Recycle();
        };
        _server = new NetManager(_serverEvents) { ChannelsCount = 1 };
        // Manual mode starts no background threads: sockets are read and written only inside
        // ManualUpdate, and handlers run only inside PollEvents. That keeps the server's work
        // within the measured call.
        _server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        for (var i = 0; i < clients; i++)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) => reader.Recycle();
            var client = new NetManager(listener) { ChannelsCount = 1 };
            client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
            client.Connect("127.0.0.1", _server.LocalPort, "bench");
            _clients.Add(client);
        }
        // Connect only begins the handshake, and both ends must be pumped to finish it.
        for (var i = 0; i < 2000 && _peers.Count < clients; i++) Update();
        if (_peers.Count < clients) throw new SocketException((int)SocketError.TimedOut);
        for (var i = 0; i < 300; i++)
        {
            ClientsSend(i);
            ServerTick();
        }
    }

    public void ClientsSend(int round)
    {
        // The cast keeps the low byte, so round 256 writes 0 again; the length stays at 35 bytes.
        _change[0] = (byte)round;
        foreach (var client in _clients)
        {
            client.PollEvents();
            client.FirstPeer?.Send(_change, DeliveryMethod.ReliableOrdered);
            client.ManualUpdate(33f);
        }
    }

    /// <summary>Receive every client's datagram; to each client send the others' changes and the server's own, packed; flush.</summary>
    public void ServerTick()
    {
        // The order matters: ManualUpdate reads the sockets, then PollEvents runs the receive
        // handler that fills _received, which the loop below forwards.
        _server.ManualUpdate(33f);
        _server.PollEvents();
        for (var to = 0; to < _peers.Count; to++)
        {
            var length = 0;
            // The index one past the last peer stands for the server's own change. With 39 peers,
            // each receives 38 + 1 changes, or 1,365 bytes: 28 changes fill 980 bytes, a 29th
            // would make 1,015, so a second send carries the other 11 in 385 bytes.
            for (var from = 0; from <= _peers.Count; from++)
            {
                if (from == to) continue;
                if (length + ChangeBytes > PacketLimit)
                {
                    // The same buffer is refilled right after this, which relies on Send having
                    // copied the bytes.
                    _peers[to].Send(_packet, 0, length, DeliveryMethod.ReliableOrdered);
                    length = 0;
                }
                var source = from == _peers.Count ? _change : _received.AsSpan(from * ChangeBytes, ChangeBytes);
                source.CopyTo(_packet.AsSpan(length));
                length += ChangeBytes;
            }
            _peers[to].Send(_packet, 0, length, DeliveryMethod.ReliableOrdered);
        }
        // Reliable sends are only queued until an update, so this one puts them on the socket
        // within the measured tick; zero elapsed time leaves the library's timers where they were.
        _server.ManualUpdate(0f);
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Stop();
        _server.Stop();
    }

    private void Update()
    {
        _server.ManualUpdate(15f);
        _server.PollEvents();
        foreach (var client in _clients)
        {
            client.ManualUpdate(15f);
            client.PollEvents();
        }
    }
}
