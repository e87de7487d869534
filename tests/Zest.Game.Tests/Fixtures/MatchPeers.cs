using System.Numerics;
using Zest.Engine;
using Zest.Game.Common;
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Game.Session;
using Zest.Net;
using Zest.Online;
using Zest.Online.Core;

namespace Zest.Game.Tests.Fixtures;

/// <summary>One device: its own engine running the match scene, its own online identity, an in-memory transport.</summary>
public sealed class MatchPeer : IDisposable
{
    /// <param name="settingsPath">The profile's settings file; null keeps the settings in memory.</param>
    public MatchPeer(ServicesCore core, InMemoryNetwork network, int seed, Action<MatchPeer>? beforeLoad = null, string? settingsPath = null)
    {
        Engine = new Zest.Engine.Engine(new EngineOptions
        {
            Seed = seed,
            SettingsPath = settingsPath,
            LogSinks = [Log],
            LocalClock = Clock,
        });
        Platform = new TestPlatform(core);
        Engine.Services.Set<IOnlinePlatform>(Platform);
        Engine.Services.Set(new NetworkSetup(o =>
        {
            var transport = o.AddComponent<InMemoryTransport>();
            transport.Network = network;
            return transport;
        }));
        GameSetup.RegisterScenes(Engine);
        beforeLoad?.Invoke(this);
        Engine.Scenes.Load(0);
    }

    public Zest.Engine.Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public FixedLocalClock Clock { get; } = new(new DateTime(2025, 3, 3, 9, 7, 5));

    public TestPlatform Platform { get; }

    public ServerManager Server => Find<ServerManager>();

    /// <summary>The lobby screen's session manager, or null while the return scene is loaded instead.</summary>
    public ServerManager? ServerIfLoaded => Engine.FindObjectOfType<ServerManager>();

    /// <summary>True once a lobby screen other than <paramref name="previous"/> has signed in.</summary>
    public bool BackAtLobby(ServerManager previous) => ServerIfLoaded is { IsReady: true, IsSignedIn: true } s && s != previous;

    public testRelay Relay => Find<testRelay>();

    public NetworkManager Network => Find<NetworkManager>();

    public InMemoryTransport Transport => (InMemoryTransport)Network.Transport!;

    /// <summary>This engine's copies of every spawned player object, by owner.</summary>
    public Dictionary<ulong, PlayerNetwork> Players =>
        Engine.FindObjectsOfType<PlayerNetwork>(includeInactive: true).Where(p => p.IsSpawned).ToDictionary(p => p.OwnerClientId);

    /// <summary>
    /// Builds the Players dictionary anew on each read and throws KeyNotFoundException until this
    /// device's own player has spawned.
    /// </summary>
    public PlayerNetwork LocalPlayer => Players[Network.LocalClientId];

    public string ConsoleText => Relay.consoleText.Text;

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>Runs <paramref name="action"/> inside this engine's next frame, as a control pressed there would.</summary>
    public void Do(Action action) => Engine.Context.Post(_ => action(), null);

    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    /// <summary>
    /// Searches through components, so inactive objects are found too; with equal names the first
    /// match is returned.
    /// </summary>
    public GameObject Object(string name) =>
        Engine.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.GameObject).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"No object named {name}.");

    public void Dispose() => Engine.Dispose();
}

/// <summary>Devices of a match sharing one service core and one in-memory network, stepped frame by frame together.</summary>
public sealed class MatchPeers : IDisposable
{
    public const float Frame = 1f / 60f;

    public MatchPeers(ServiceLimits? limits = null)
    {
        Core = new ServicesCore(Clock, new RelayServerEndpoint("127.0.0.1", 7451), limits);
    }

    public ManualServiceClock Clock { get; } = new();

    public ServicesCore Core { get; }

    public InMemoryNetwork Network { get; } = new(seed: 3);

    public List<MatchPeer> Peers { get; } = new();

    /// <summary>A device that has loaded the match scene and finished signing in.</summary>
    public MatchPeer AddPeer(Action<MatchPeer>? beforeLoad = null, bool waitForSignIn = true, string? settingsPath = null)
    {
        var peer = new MatchPeer(Core, Network, Peers.Count + 1, beforeLoad, settingsPath);
        Peers.Add(peer);
        if (waitForSignIn) RunUntil(() => peer.Server.IsReady, 2f, "the device did not finish signing in");
        return peer;
    }

    /// <summary>A device that pressed Host and runs a match.</summary>
    public MatchPeer AddHost(Action<MatchPeer>? beforeLoad = null)
    {
        var host = AddPeer(beforeLoad);
        host.Do(host.Server.CreateMatch);
        RunUntil(() => host.Network.IsHost && host.Players.Count == 1, 2f, "the host did not start");
        return host;
    }

    /// <summary>A device that pressed Find Match and got into a match.</summary>
    public MatchPeer AddClientByFindMatch()
    {
        var client = AddPeer();
        client.Do(client.Relay.FindMatch);
        // Waits for the connection only, so tests step further before they compare player objects.
        RunUntil(() => client.Network.IsConnectedClient, 3f, "the client did not join");
        return client;
    }

    public void Step(int frames = 1) => StepAt(Frame, frames);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each, as a device at that frame rate would.</summary>
    public void StepAt(float frameSeconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Network.Advance(frameSeconds);
            Clock.Advance(frameSeconds);
            foreach (var peer in Peers.ToArray()) peer.Engine.Tick(frameSeconds);
        }
    }

    /// <summary>
    /// Rounds up to whole frames; the small subtraction keeps float error from adding one, so 0.1
    /// seconds gives 6 frames and not 7.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public void RunUntil(Func<bool> condition, float maxSeconds, string failure)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / Frame);
        // The condition is tested before each step, so one that already holds costs no frame, and
        // again after the last step.
        for (var i = 0; i < frames && !condition(); i++) Step();
        Assert.True(condition(), failure);
    }

    /// <summary>
    /// Puts <paramref name="peer"/>'s player with its feet at <paramref name="feet"/> and runs until the host's copy
    /// is there too: the host takes a throw only from near the thrower.
    /// </summary>
    public void StandAt(MatchPeer peer, Vector3 feet)
    {
        var player = peer.LocalPlayer;
        peer.Do(() =>
        {
            player.Transform.Position = feet;
            if (player.GetComponent<Zest.Game.Control.FirstPersonController>()?.rb is { } body) body.Velocity = Vector3.Zero;
        });
        var host = Peers.First(p => p.Network.IsHost);
        RunUntil(() => Vector3.Distance(host.Players[peer.Network.LocalClientId].Transform.Position, feet) < 1f, 2f, "the host's copy of the player did not follow");
    }

    public void Dispose()
    {
        foreach (var peer in Peers) peer.Dispose();
    }
}
