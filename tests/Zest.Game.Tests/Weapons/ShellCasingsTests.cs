/*
 * Follows casings from trigger to pool inside a real match. The constructor starts a host, lets it
 * settle, opens its gun UI and keeps its gun and casing pool for the tests. Each test fires by
 * setting pressingShoot and advancing time, then compares the gun's shot count with what
 * ShellCasings reports and with the casing objects found in the engine. The last test adds a
 * client and looks at the host's player as that client's engine holds it.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Weapons;

/// <summary>Spent casings: thrown from the gun's port on each unaimed shot, seen by the other peer, short-lived and pooled.</summary>
public sealed class ShellCasingsTests : IDisposable
{
    private readonly MatchPeers _match = new();
    private readonly MatchPeer _host;
    private readonly AutomaticGunScriptVrel _gun;
    private readonly ShellCasings _casings;

    public ShellCasingsTests()
    {
        _host = _match.AddHost();
        _match.Run(0.5f);
        _gun = _host.LocalPlayer.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        _casings = _host.LocalPlayer.GetComponentInChildren<ShellCasings>()!;
        _host.LocalPlayer.canv!.openGunui();
        _match.Step(2);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Counts inactive renderers too, so casings waiting in the pool are included as well as those
    /// in flight.
    /// </summary>
    private int CasingObjects(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true).Count(r => r.GameObject.Name == "ShellCasing");

    [Fact]
    public void A_shot_throws_a_casing_out_right_and_up_from_the_port_that_falls_and_is_gone_after_its_lifetime()
    {
        var port = _gun.Spawnpoints.casingSpawnPoint!;
        // Position and direction are copied before the shot, so later checks measure from where
        // the port was when the casing left it.
        var start = port.Position;
        var right = port.Right;
        _gun.pressingShoot = true;
        // The trigger is held for a single tick, which gives exactly one shot.
        _host.Engine.Tick(1f / 60f);
        _gun.pressingShoot = false;

        Assert.Equal(1, _casings.Ejected);
        var (first, live) = _casings.CasingAt(0);
        Assert.True(live);
        Assert.InRange(Vector3.Distance(first, start), 0f, 0.1f);
        var casing = _host.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true).Single(r => r.GameObject.Name == "ShellCasing");
        Assert.Equal(PlayerArms.GunLayer, casing.GameObject.Layer);
        Assert.True(casing.IsActiveAndEnabled);

        _match.Run(0.1f);
        var (early, _) = _casings.CasingAt(0);
        Assert.True(Vector3.Dot(early - start, right) > 0.05f, "the casing does not leave to the right");
        Assert.True(early.Y > start.Y, "the casing does not rise first");
        // By now about half a second has passed since the shot, and the casing must be lower than
        // it was at a tenth of a second.
        _match.Run(0.4f);
        Assert.True(_casings.CasingAt(0).Position.Y < early.Y, "the casing does not fall");

        // A full lifetime on top of the half second already run puts the casing safely past its
        // end.
        _match.Run(_casings.lifetime);
        Assert.False(_casings.CasingAt(0).Live);
        Assert.False(casing.IsActiveAndEnabled, "the casing is still drawn after its lifetime");
    }

    [Fact]
    public void A_long_burst_reuses_a_bounded_pool_and_aimed_shots_throw_none()
    {
        // Counting is relative, so shots fired before the burst would not upset the sums.
        var before = _gun.shotsFired;
        _gun.pressingShoot = true;
        _match.Run(8f);
        _gun.pressingShoot = false;
        var fired = _gun.shotsFired - before;

        // The burst must outrun the pool several times over, or the checks below would pass
        // without a casing ever being reused.
        Assert.True(fired > 3 * _casings.poolSize, $"only {fired} shots");
        Assert.Equal(fired, _casings.Ejected);
        // Made stops at the pool's size while Ejected keeps pace with the shots, so later casings
        // come from objects made earlier.
        Assert.Equal(_casings.poolSize, _casings.Made);
        Assert.Equal(_casings.poolSize, CasingObjects(_host));
        Assert.InRange(_casings.Live, 1, _casings.poolSize);

        _match.Run(2f);
        Assert.Equal(0, _casings.Live);
        _gun.pressingAim = true;
        // Gives the gun time to come up to the aim before its shots are counted.
        _match.Run(1f);
        var aimedFrom = _gun.shotsFired;
        _gun.pressingShoot = true;
        _match.Run(1f);
        _gun.pressingShoot = false;
        Assert.True(_gun.shotsFired > aimedFrom);
        Assert.Equal(fired, _casings.Ejected);
        Assert.Equal(0, _casings.Live);

        // Casings destroyed under the pool (their scene unloaded) are made again, still within the pool's size.
        foreach (var casing in _host.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true).Where(r => r.GameObject.Name == "ShellCasing"))
            _host.Engine.Destroy(casing.GameObject);
        // Lowers the gun and waits, since aimed shots throw no casings and would leave the emptied
        // pool untouched.
        _gun.pressingAim = false;
        _match.Run(1f);
        _gun.pressingShoot = true;
        _match.Run(1f);
        _gun.pressingShoot = false;
        Assert.True(_casings.Ejected > fired);
        Assert.InRange(_casings.Live, 1, _casings.poolSize);
        Assert.InRange(CasingObjects(_host), 1, _casings.poolSize);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_other_peer_sees_casings_leave_the_gun_in_the_shooters_hands()
    {
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        // The host's player as it exists in the client's engine, looked up by the host's network
        // id.
        var seen = client.Players[_host.Network.LocalClientId];
        var casings = seen.GetComponentInChildren<ShellCasings>()!;
        var port = casings.handsPort!;
        Assert.True(port.GameObject.ActiveInHierarchy, "the hands gun is not shown");

        _gun.pressingShoot = true;
        // Holds the trigger until a casing reaches the client, so more than one shot may have been
        // fired; hence First and not Single below.
        _match.RunUntil(() => casings.Ejected > 0, 2f, "the client saw no casing");
        _gun.pressingShoot = false;
        var (at, live) = casings.CasingAt(0);
        Assert.True(live);
        Assert.InRange(Vector3.Distance(at, port.Position), 0f, 0.3f);
        var casing = client.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true).First(r => r.GameObject.Name == "ShellCasing");
        // Differs from the shooter's own view, where casings are put on the gun layer.
        Assert.Equal(PhysicsWorld.IgnoreRaycastLayer, casing.GameObject.Layer);
    }
}
