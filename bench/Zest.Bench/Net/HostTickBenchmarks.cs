/*
 * Measures a single host tick in a session of one host and 39 clients that live in one process.
 * Setup connects the peers one by one through a shared in-memory network and checks that they all
 * arrived. Before each measurement the clients change their player's values and tick, which leaves
 * their messages waiting for the host. The benchmark then ticks the host alone, so the clients'
 * own work is not timed.
 */
using BenchmarkDotNet.Attributes;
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
/// A host with 40 connected clients over the in-memory transport; each of the 40 player objects has five
/// replicated integers that its owner changes every tick. Measured: one host frame that is a network tick
/// (receive 39 clients' changes, apply them, forward each to the 38 other clients, send the host's own).
/// Goal: at most 1 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 40, warmupCount: 10)]
public class HostTickBenchmarks
{
    private const float Tick = 1f / 30f;
    /// <summary>
    /// Shared by all peers, so host and clients build a player from the same components in the same
    /// order.
    /// </summary>
    private static readonly Template Player = new("BenchPlayer", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<BenchPlayer>();
    });

    private readonly InMemoryNetwork _network = new();
    private readonly List<(Zest.Engine.Engine Engine, NetworkManager Manager)> _clients = new();
    private Zest.Engine.Engine _host = null!;
    private NetworkManager _hostManager = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _hostManager) = CreatePeer();
        _hostManager.StartHost();
        for (var i = 0; i < 39; i++)
        {
            // Clients join one at a time, with a frame after each, so the connections are spread
            // over the setup.
            var client = CreatePeer();
            client.Manager.StartClient();
            _clients.Add(client);
            Frame();
        }
        for (var i = 0; i < 10; i++) Frame();
        // The host counts as a connected client too: 39 remote clients plus itself make 40.
        if (_hostManager.ConnectedClients.Count != 40) throw new InvalidOperationException("not every client connected");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (engine, _) in _clients) engine.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Runs before each measured tick, because the job makes one invocation per iteration; with
    /// more, the later ticks would find no new changes.
    /// </summary>
    [IterationSetup]
    public void ClientsChangeTheirValues()
    {
        // A growing round number gives each variable a value it did not have before; round 5
        // writes 5 to 9, round 6 writes 6 to 10.
        _round++;
        foreach (var (engine, manager) in _clients)
        {
            manager.LocalPlayerObject!.GetComponent<BenchPlayer>()!.Change(_round);
            engine.Tick(Tick);
        }
        // The host's values are changed but the host is not ticked here, so sending them falls
        // into the measured tick.
        _hostManager.LocalPlayerObject!.GetComponent<BenchPlayer>()!.Change(_round);
    }

    [Benchmark]
    public void HostNetworkTick() => _host.Tick(Tick);

    private void Frame()
    {
        _host.Tick(Tick);
        foreach (var (engine, _) in _clients) engine.Tick(Tick);
    }

    /// <summary>
    /// The manager is assigned inside the callback, so the returned pair relies on Build having run
    /// it by then.
    /// </summary>
    private (Zest.Engine.Engine Engine, NetworkManager Manager) CreatePeer()
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        NetworkManager manager = null!;
        engine.Build(() =>
        {
            var o = engine.CreateObject("NetworkManager");
            manager = o.AddComponent<NetworkManager>();
            o.AddComponent<InMemoryTransport>().Network = _network;
            manager.PlayerTemplate = Player;
        });
        return (engine, manager);
    }
}
