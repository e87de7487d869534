using BenchmarkDotNet.Attributes;
using Zest.Engine;
using Zest.Game.Content;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Bench.Game;

/// <summary>
/// A host with 16 players over the in-memory transport, each player the game's own player template (arms, gun,
/// sound board, controller, HUD) on the match level. Measured: one host frame of 1/60 s. <c>AllFiring</c>: every
/// player has its gun out and holds fire, so the host fires its own gun at its rate and receives the 15 clients'
/// shot sounds (one server call per shot) and runs them on its copies; the magazines are large enough never to
/// empty. <c>NobodyFiring</c>, the anchor, is the same match with every gun put away. Goal: firing costs the host
/// at most 1 ms per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 60, warmupCount: 15)]
public class FiringHostBenchmarks
{
    private const int Players = 16;

    private BenchMatch _match = null!;
    private long _shotsAtStart;

    [Params(true, false)]
    public bool AllFiring { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _match = new BenchMatch(Players, scene => Level.Build(scene));
        foreach (var engine in _match.Clients.Append(_match.Host)) DrawAndHold(engine, AllFiring);
        for (var i = 0; i < 60; i++) _match.Frame();
        _shotsAtStart = ShotsHeardOnHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var heard = ShotsHeardOnHost() - _shotsAtStart;
        if (AllFiring && heard == 0) throw new InvalidOperationException("the host heard no shots: nobody was firing");
        Console.WriteLine($"// shots started on the host's copies during the run: {heard}");
        _match.Dispose();
    }

    /// <summary>The clients run their frame (and send their shots) before the host's measured frame.</summary>
    [IterationSetup]
    public void ClientsPlayAFrame() => _match.ClientsFrame();

    [Benchmark]
    public void HostFrame() => _match.HostFrame();

    private static void DrawAndHold(Zest.Engine.Engine engine, bool firing)
    {
        var player = engine.Services.Get<NetworkManager>()!.LocalPlayerObject!.GameObject;
        var gun = player.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        engine.Run(() =>
        {
            var hud = player.GetComponent<Zest.Game.Player.PlayerNetwork>()!.canv!;
            if (firing) hud.openGunui();
            else hud.closeGunui();
            gun.ammo = gun.currentAmmo = int.MaxValue / 2;
            gun.pressingShoot = firing;
        });
    }

    private long ShotsHeardOnHost()
    {
        long total = 0;
        foreach (var board in _match.Host.FindObjectsOfType<Zest.Game.Player.SoundManagerNet>()) total += board.shootAudioSource!.PlayCount;
        return total;
    }
}
