using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Smoothness;

/// <summary>What one walk looked like on the watching peer, measured every frame.</summary>
/// <param name="ErrorP50">Metres between the drawn position and the true path shifted by the measured delay.</param>
/// <param name="WorstStepBeyondSpeed">Largest frame-to-frame move beyond what the walking speed covers in that frame.</param>
/// <param name="JumpsOverHalfMetre">Frames in which the drawn player moved more than 0.5 m.</param>
/// <param name="DelaySeconds">Median lag of the drawn position behind the true one.</param>
/// <param name="BehindNewestP95">How far the shown moment trails the newest pose received (timed synchroniser only).</param>
/// <param name="ShownErrorP95">Metres between the drawn position and the true one at the moment the copy shows (timed synchroniser only).</param>
/// <param name="LongestSilence">Longest time between two poses the watcher received, by their send times (timed synchroniser only).</param>
/// <param name="ShotDelayP50">Seconds from a shot fired by the walker to its call running on the watcher (walker → host → watcher).</param>
/// <param name="ShotsInOrderOnce">Every shot fired reached the host and the watcher exactly once and in firing order.</param>
/// <param name="ShotToHostP50">Seconds from a shot fired by the walker to its server call running on the host: one leg, the
/// way a client's gunshot is heard.</param>
/// <param name="RelayLegP50">Seconds from the host running a shot's server call to the watcher running the client call it
/// sent: one leg, the way the host's own gunshot is heard.</param>
public readonly record struct WalkFigures(double ErrorP50, double ErrorP95, double ErrorMax, double WorstStepBeyondSpeed,
    int JumpsOverHalfMetre, double DelaySeconds, double BehindNewestP95, double ShownErrorP95, double LongestSilence, int Frames,
    double ShotDelayP50 = double.NaN, double ShotDelayP99 = double.NaN, bool ShotsInOrderOnce = false, int Shots = 0,
    double ShotToHostP50 = double.NaN, double ShotToHostP99 = double.NaN, double RelayLegP50 = double.NaN, double RelayLegP99 = double.NaN);

/// <summary>The owner's own copy of its player: it moves it; everyone else follows.</summary>
public sealed class WalkerTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}

/// <summary>
/// Fires numbered shots the way the game's guns do: a server call from the owner, which the host passes on to every
/// client with a client call. Each copy notes when each number arrived.
/// </summary>
public sealed class TrialShooter : NetworkBehaviour
{
    public const uint FireId = 0x5107F1E5;
    public const uint HeardId = 0x5107AEA2;

    private ServerRpc<int> _fire = null!;
    private ClientRpc<int> _heard = null!;

    /// <summary>Shot numbers in arrival order, with this peer's real time: on the host its server calls, elsewhere its client calls.</summary>
    public List<(int Shot, double At)> Heard { get; } = new();

    public void Fire(int shot) => _fire.Send(shot);

    protected override void RegisterRpcs(RpcTable rpcs)
    {
        _fire = rpcs.Server<int>(FireId, shot =>
        {
            Heard.Add((shot, Time.RealTime));
            _heard.Send(shot);
        }, RpcAccess.Owner);
        _heard = rpcs.Client<int>(HeardId, shot =>
        {
            if (!IsServer) Heard.Add((shot, Time.RealTime));
        });
    }
}

/// <summary>
/// A host, a walking client and a watching client over one in-memory network with a named profile. The walker goes
/// straight along x at <see cref="Speed"/>; every frame the watcher's drawn copy is compared with where the walker
/// truly was, shifted by the median lag. Poses go walker → host → watcher, through the profile twice, as through a relay.
/// </summary>
public sealed class RemoteWalkTrial<TSync> : IDisposable where TSync : Component, new()
{
    public const float Speed = 4f;

    private readonly InMemoryNetwork _network;
    private readonly List<Zest.Engine.Engine> _engines = new();
    private readonly Template _walker = new("Walker", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<TSync>();
        root.AddComponent<TrialShooter>();
    });

    /// <summary>Seconds between the walker's shots.</summary>
    public const double ShotInterval = 0.1;

    /// <summary>The game's match ticks 20 times a second on the host.</summary>
    public const int TickRate = 20;

    /// <summary>Its clients send 15 times a second.</summary>
    public const int ClientTickRate = 15;

    public RemoteWalkTrial(NetworkProfile profile, int seed = 11)
    {
        _network = new InMemoryNetwork(seed);
        _network.Apply(profile);
    }

    public InMemoryNetwork Network => _network;


    /// <summary>Walks for <paramref name="seconds"/> after three seconds' start, at <paramref name="fps"/> frames a second.</summary>
    public WalkFigures Run(double seconds, float fps = 60f)
    {
        var host = AddPeer(out var hostManager);
        if (!hostManager.StartHost()) throw new InvalidOperationException("the host did not start");
        var walker = AddPeer(out var walkerManager);
        var watcher = AddPeer(out var watcherManager);
        walkerManager.StartClient();
        watcherManager.StartClient();
        var dt = 1f / fps;
        for (var i = 0; i < 600 && !(walkerManager.IsConnectedClient && watcherManager.IsConnectedClient && Copy(watcher, walkerManager) is not null); i++) Step(dt);
        var owner = walkerManager.LocalPlayerObject?.Transform ?? throw new InvalidOperationException("the walker has no player");
        var copy = Copy(watcher, walkerManager) ?? throw new InvalidOperationException("the watcher never saw the walker");
        var sync = copy.GameObject.GetComponent<TSync>() as NetworkTransform;
        var gun = owner.GameObject.GetComponent<TrialShooter>()!;
        var heard = copy.GameObject.GetComponent<TrialShooter>()!;
        var fired = new List<double>();
        var nextShot = 0.0;

        var trueX = new List<double>();
        var drawn = new List<Vector3>();
        var behind = new List<double>();
        var shownError = new List<double>();
        var silence = 0.0;
        var newest = double.NaN;
        var total = (int)Math.Ceiling((seconds + 3.0) / dt);
        var warmUp = (int)Math.Ceiling(3.0 / dt);
        for (var f = 0; f < total; f++)
        {
            // The pose set now is stamped with the walker's time after this frame's tick.
            var x = Speed * (float)(walker.Time.RealTime + dt);
            owner.Position = new Vector3(x, 0, 0);
            if (f >= warmUp && walker.Time.RealTime >= nextShot)
            {
                // Fired in this frame, stamped with the time the frame runs at (watcher and walker clocks run alike).
                walker.Run(() => gun.Fire(fired.Count));
                fired.Add(watcher.Time.RealTime + dt);
                nextShot = walker.Time.RealTime + ShotInterval;
            }
            Step(dt);
            if (f < warmUp) continue;
            trueX.Add(x);
            drawn.Add(copy.Position);
            if (sync is null) continue;
            var interpolator = sync.Interpolator;
            behind.Add(interpolator.BehindNewest);
            shownError.Add(Math.Abs(Speed * interpolator.ShownTime - copy.Position.X));
            if (!double.IsNaN(newest) && interpolator.NewestSentAt > newest) silence = Math.Max(silence, interpolator.NewestSentAt - newest);
            newest = interpolator.NewestSentAt;
        }
        // Shots still on their way when the walk ended are let in, then every fired shot must have come.
        for (var i = 0; i < (int)(3.0 / dt); i++) Step(dt);
        var delays = heard.Heard.Where(h => h.Shot >= 0 && h.Shot < fired.Count).Select(h => h.At - fired[h.Shot]).ToArray();
        var onHost = Copy(host, walkerManager)!.GameObject.GetComponent<TrialShooter>()!.Heard;
        var toHost = onHost.Where(h => h.Shot >= 0 && h.Shot < fired.Count).Select(h => h.At - fired[h.Shot]).ToArray();
        var hostAt = onHost.ToDictionary(h => h.Shot, h => h.At);
        var relayLeg = heard.Heard.Where(h => hostAt.ContainsKey(h.Shot)).Select(h => h.At - hostAt[h.Shot]).ToArray();
        var inOrderOnce = heard.Heard.Select(h => h.Shot).SequenceEqual(Enumerable.Range(0, fired.Count));
        return Measure(trueX, drawn, behind, dt) with
        {
            ShotDelayP50 = delays.Length > 0 ? Percentile(delays, 0.5) : double.NaN,
            ShotDelayP99 = delays.Length > 0 ? Percentile(delays, 0.99) : double.NaN,
            ShotsInOrderOnce = inOrderOnce && onHost.Select(h => h.Shot).SequenceEqual(Enumerable.Range(0, fired.Count)),
            ShotToHostP50 = toHost.Length > 0 ? Percentile(toHost, 0.5) : double.NaN,
            ShotToHostP99 = toHost.Length > 0 ? Percentile(toHost, 0.99) : double.NaN,
            RelayLegP50 = relayLeg.Length > 0 ? Percentile(relayLeg, 0.5) : double.NaN,
            RelayLegP99 = relayLeg.Length > 0 ? Percentile(relayLeg, 0.99) : double.NaN,
            Shots = fired.Count,
            ShownErrorP95 = shownError.Count > 0 ? Percentile(shownError.ToArray(), 0.95) : double.NaN,
            LongestSilence = silence,
        };
    }

    private static WalkFigures Measure(List<double> trueX, List<Vector3> drawn, List<double> behind, float dt)
    {
        var lags = trueX.Select((x, i) => (x - drawn[i].X) / Speed).ToArray();
        var delay = Percentile(lags, 0.5);
        var errors = trueX.Select((x, i) => Vector3.Distance(drawn[i], new Vector3((float)(x - Speed * delay), 0, 0))).Select(e => (double)e).ToArray();
        var worstStep = 0.0;
        var jumps = 0;
        for (var i = 1; i < drawn.Count; i++)
        {
            var step = Vector3.Distance(drawn[i], drawn[i - 1]);
            worstStep = Math.Max(worstStep, step - Speed * dt);
            if (step > 0.5f) jumps++;
        }
        return new WalkFigures(Percentile(errors, 0.5), Percentile(errors, 0.95), errors.Max(), worstStep, jumps, delay,
            behind.Count > 0 ? Percentile(behind.ToArray(), 0.95) : double.NaN, double.NaN, double.NaN, drawn.Count);
    }

    public static double Percentile(double[] values, double share)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var at = Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[at];
    }

    private static Transform? Copy(Zest.Engine.Engine watcher, NetworkManager walker) =>
        watcher.FindObjectsOfType<NetworkObject>().FirstOrDefault(o => o.IsSpawned && o.IsPlayerObject && o.OwnerClientId == walker.LocalClientId
            && walker.IsConnectedClient)?.Transform;

    private Zest.Engine.Engine AddPeer(out NetworkManager manager)
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { Seed = _engines.Count + 1 });
        NetworkManager? made = null;
        engine.Scenes.Register(0, "Match", scene =>
        {
            var managerObject = scene.CreateObject("NetworkManager");
            made = managerObject.AddComponent<NetworkManager>();
            managerObject.AddComponent<InMemoryTransport>().Network = _network;
            made.PlayerTemplate = _walker;
            made.TickRate = TickRate;
            made.ClientTickRate = ClientTickRate;
        });
        engine.Scenes.Load(0);
        _engines.Add(engine);
        manager = made ?? throw new InvalidOperationException("the match scene did not load");
        return engine;
    }

    private void Step(float dt)
    {
        _network.Advance(dt);
        foreach (var engine in _engines) engine.Tick(dt);
    }

    public void Dispose()
    {
        foreach (var engine in _engines) engine.Dispose();
    }
}
