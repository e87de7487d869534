using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>One peer: its own engine with a match scene holding the manager object and the in-memory transport.</summary>
public sealed class Peer : IDisposable
{
    public Peer(InMemoryNetwork network, int seed, Action<Scene>? extraScene)
    {
        Engine = new Zest.Engine.Engine(new EngineOptions { Seed = seed, LogSinks = [Log] });
        // The callback runs during Load(0) below, and only then do Manager and Transport get their
        // values.
        Engine.Scenes.Register(0, "Match", scene =>
        {
            var managerObject = scene.CreateObject("NetworkManager");
            Manager = managerObject.AddComponent<NetworkManager>();
            Transport = managerObject.AddComponent<InMemoryTransport>();
            Transport.Network = network;
            Manager.PlayerTemplate = TestTemplates.Player;
            Manager.NetworkTemplates.Add(TestTemplates.Grenade);
            // Runs last, so a test can find the manager and replace the templates set above.
            extraScene?.Invoke(scene);
        });
        Engine.Scenes.Load(0);
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public NetworkManager Manager { get; private set; } = null!;

    public InMemoryTransport Transport { get; private set; } = null!;

    public List<ulong> Connected { get; } = new();

    public List<ulong> Disconnected { get; } = new();

    /// <summary>Player objects this peer has, by owner.</summary>
    public Dictionary<ulong, TestPlayer> Players =>
        Engine.FindObjectsOfType<TestPlayer>().Where(p => p.IsSpawned).ToDictionary(p => p.OwnerClientId);

    public TestPlayer LocalPlayer => Players[Manager.LocalClientId];

    public void Listen()
    {
        Manager.OnClientConnectedCallback += Connected.Add;
        Manager.OnClientDisconnectCallback += Disconnected.Add;
    }

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Several peers over one in-memory network, stepped frame by frame in lockstep.</summary>
public sealed class NetworkPeers : IDisposable
{
    private readonly Action<Scene>? _extraScene;

    public NetworkPeers(Action<Scene>? extraScene = null) => _extraScene = extraScene;

    public InMemoryNetwork Network { get; } = new(seed: 7);

    public List<Peer> Peers { get; } = new();

    public Peer AddPeer()
    {
        var peer = new Peer(Network, Peers.Count + 1, _extraScene);
        // Subscribed before the manager starts, so the host's own connect, id 0, is recorded too.
        peer.Listen();
        Peers.Add(peer);
        return peer;
    }

    public Peer StartHost()
    {
        var peer = AddPeer();
        Assert.True(peer.Manager.StartHost());
        return peer;
    }

    /// <summary>Starts a client and runs frames until the server accepted it.</summary>
    public Peer StartClient(bool waitForApproval = true)
    {
        var peer = AddPeer();
        Assert.True(peer.Manager.StartClient());
        if (waitForApproval)
        {
            // At most 100 frames, about 1.7 seconds of simulated time, so a client that is not
            // accepted fails the assert instead of looping forever.
            for (var i = 0; i < 100 && !peer.Manager.IsConnectedClient; i++) Step();
            Assert.True(peer.Manager.IsConnectedClient, "the client was not accepted");
            Step(3);
        }
        return peer;
    }

    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Network.Advance(seconds);
            // The copy lets a tick change the list without breaking the loop.
            foreach (var peer in Peers.ToArray()) peer.Engine.Tick(seconds);
        }
    }

    /// <summary>
    /// The small subtraction absorbs float error: Run(1f) must give 60 frames, and a quotient of
    /// 60.000004 would otherwise round up to 61.
    /// </summary>
    public void Run(float seconds, float frame = 1f / 60f) => Step((int)MathF.Ceiling(seconds / frame - 1e-4f), frame);

    public void Dispose()
    {
        foreach (var peer in Peers) peer.Dispose();
    }
}

public static class InMemoryPacketExtensions
{
    /// <summary>
    /// Counts the datagrams from <paramref name="from"/> that carry something new (a change, a call, a pose): not only
    /// the link's upkeep (acknowledgements, copies of what went before, the connection probe or its answer).
    /// </summary>
    public static Func<int> CountCarrying(this InMemoryNetwork network, InMemoryTransport from)
    {
        var view = new WireView();
        var count = 0;
        network.PacketSent += p =>
        {
            var messages = view.Read(p);
            if (p.From == from && messages.Any(m => m.Kind is not (7 or 8))) count++;
        };
        return () => count;
    }
}
