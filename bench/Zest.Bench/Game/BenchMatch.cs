using Zest.Engine;
using Zest.Game.Content;
using Zest.Net;

namespace Zest.Bench.Game;

/// <summary>
/// A host and its clients over the in-memory transport, each peer the game's own player template on a level the
/// benchmark builds. The benchmarks measure the host's frame; the clients play theirs before it.
/// </summary>
public sealed class BenchMatch : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly Action<Scene> _buildLevel;
    private readonly List<Zest.Engine.Engine> _clients = new();

    /// <summary>Starts a host and <paramref name="players"/> − 1 clients and plays until every one is connected.</summary>
    public BenchMatch(int players, Action<Scene> buildLevel)
    {
        _buildLevel = buildLevel;
        Host = CreatePeer(out var hostManager);
        hostManager.StartHost();
        for (var i = 1; i < players; i++)
        {
            _clients.Add(CreatePeer(out var manager));
            manager.StartClient();
            Frame();
        }
        for (var i = 0; i < 60; i++) Frame();
        if (hostManager.ConnectedClients.Count != players) throw new InvalidOperationException("not every client connected");
    }

    public InMemoryNetwork Network { get; } = new();

    public Zest.Engine.Engine Host { get; }

    public IReadOnlyList<Zest.Engine.Engine> Clients => _clients;

    /// <summary>One frame of the whole match: the network, the host, then every client.</summary>
    public void Frame()
    {
        Network.Advance(FrameSeconds);
        Host.Tick(FrameSeconds);
        foreach (var engine in _clients) engine.Tick(FrameSeconds);
    }

    /// <summary>The clients' part of a frame, played before the host's measured frame.</summary>
    public void ClientsFrame()
    {
        Network.Advance(FrameSeconds);
        foreach (var engine in _clients) engine.Tick(FrameSeconds);
    }

    public void HostFrame() => Host.Tick(FrameSeconds);

    public void Dispose()
    {
        foreach (var engine in _clients) engine.Dispose();
        Host.Dispose();
    }

    private Zest.Engine.Engine CreatePeer(out NetworkManager manager)
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { Seed = _clients.Count + 1, LogSinks = [new CapturingLogSink()] });
        NetworkManager made = null!;
        engine.Scenes.Register(0, "BenchLevel", scene =>
        {
            _buildLevel(scene);
            var o = scene.CreateObject("NetworkManager");
            made = o.AddComponent<NetworkManager>();
            o.AddComponent<InMemoryTransport>().Network = Network;
            made.Transport = o.GetComponent<InMemoryTransport>();
            made.PlayerTemplate = PlayerTemplate.Create();
            made.NetworkTemplates.AddRange([GrenadeTemplate.Create(), CarTemplate.Create()]);
        });
        engine.Scenes.Load(0);
        engine.Tick(FrameSeconds);
        manager = made;
        return engine;
    }
}
