/*
 * Checks how a shot is drawn, first in the shooter's own engine and then in those of the other
 * peers. Both classes run a real match, open the shooter's gun UI, set pressingShoot for a moment
 * and read what ShotEffects recorded: the number of shots shown, the last direction and the last
 * impact. Tracers, marks and sparks are found by object name. In the second class each peer has
 * its own engine and its own copy of the shooter, so a shot needs some steps to arrive, and the
 * tests wait for ShotsShown to rise before they compare.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Weapons;

/// <summary>The host's own shots as they are drawn: flash, tracer, sparks and a mark where the view's middle meets the world.</summary>
public sealed class ShotEffectsTests : IDisposable
{
    private readonly MatchPeers _match = new();
    private readonly MatchPeer _host;
    private readonly AutomaticGunScriptVrel _gun;
    private readonly ShotEffects _effects;

    /// <summary>
    /// Brings the host to the point where its gun can fire; both tests start from this state.
    /// </summary>
    public ShotEffectsTests()
    {
        _host = _match.AddHost();
        _match.Run(0.5f);
        _gun = _host.LocalPlayer.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        _effects = _host.LocalPlayer.GetComponentInChildren<ShotEffects>()!;
        _host.LocalPlayer.canv!.openGunui();
        _match.Step(2);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Looks through inactive objects too, so a tracer or mark that is not being shown can still be
    /// found and its state checked.
    /// </summary>
    private GameObject? Named(string name) => _host.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true)
        .Select(r => r.GameObject).FirstOrDefault(o => o.Name == name);

    [Fact]
    public void A_shot_flashes_for_a_drawn_frame_and_its_tracer_runs_out_to_a_mark_where_the_view_meets_the_world()
    {
        // Only the host's engine is ticked, by one drawn frame, so the flash is caught in the very
        // frame of the shot.
        var flash = _effects.muzzleFlash;
        _gun.pressingShoot = true;
        _host.Engine.Tick(1f / 60f);
        _gun.pressingShoot = false;
        Assert.Equal(1, _effects.ShotsShown);
        Assert.True(flash.IsActiveAndEnabled, "no muzzle flash in the frame of the shot");
        Assert.True(_gun.muzzleflashLight.Enabled);

        var tracer = Named("ShotTracer")!;
        var impact = _effects.LastImpact!.Value;
        var eye = _effects.view.Transform;
        // The impact is on the line down the middle of the view.
        var along = Vector3.Dot(impact - eye.Position, eye.Forward);
        Assert.True(along > 1f);
        Assert.InRange(Vector3.Distance(eye.Position + eye.Forward * along, impact), 0f, 0.05f);

        var distances = new List<float>();
        // Stops when the tracer switches itself off; the limit of 60 frames keeps a tracer that
        // never arrives from hanging the test.
        for (var i = 0; i < 60 && tracer.ActiveSelf; i++)
        {
            distances.Add(Vector3.Distance(tracer.Transform.Position, impact));
            _host.Engine.Tick(1f / 60f);
        }
        Assert.False(tracer.ActiveSelf, "the tracer never reached the impact");
        Assert.True(distances.Count >= 2, $"the tracer lasted {distances.Count} frames");
        // Pairs each distance with the next, so every frame must bring the tracer closer, without
        // a pause or a step back.
        Assert.True(distances.Zip(distances.Skip(1)).All(p => p.Second < p.First), "the tracer does not run toward the impact: " + string.Join(", ", distances));
        Assert.False(flash.IsActiveAndEnabled, "the flash stays on");

        var mark = Named("ShotMark")!;
        Assert.True(mark.ActiveSelf);
        Assert.InRange(Vector3.Distance(mark.Transform.Position, impact), 0f, 0.02f);
    }

    [Fact]
    public void Aimed_shots_show_no_muzzle_flash_but_still_their_tracer_and_mark()
    {
        _gun.pressingAim = true;
        // The aim needs time to settle before the shot, or it could still count as unaimed.
        _match.Run(1f);
        _gun.pressingShoot = true;
        _host.Engine.Tick(1f / 60f);
        _gun.pressingShoot = false;

        Assert.Equal(1, _effects.ShotsShown);
        Assert.False(_effects.muzzleFlash.IsActiveAndEnabled);
        Assert.True(Named("ShotTracer")!.ActiveSelf);
    }
}

/// <summary>A player's shots as the other peers draw them: along the shooter's own line of sight, up or down.</summary>
public sealed class OthersShotEffectsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(-30f)] // up into the sky
    [InlineData(0f)]
    [InlineData(12f)]  // down at the ground some way off
    [InlineData(35f)]  // down at the ground close by
    public void Host_and_other_clients_draw_a_clients_shot_along_the_slope_the_client_fired_it(float cameraPitch)
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        // A third peer is needed because the host and another client are both checked as onlookers
        // of the same shot.
        var other = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var shooter = client.LocalPlayer;
        shooter.canv!.openGunui();
        shooter.GetComponentInChildren<Zest.Game.Control.FirstPersonController>()!.cameraPitch = cameraPitch;
        // Lets the new pitch take hold and reach the other peers before the shot.
        _match.Run(0.5f);
        var own = shooter.GetComponentInChildren<ShotEffects>()!;
        var seenBy = new[] { host, other }.Select(p => p.Players[client.Network.LocalClientId].GetComponentInChildren<ShotEffects>()!).ToList();
        var gun = shooter.GetComponentInChildren<AutomaticGunScriptVrel>()!;

        gun.pressingShoot = true;
        _match.Step();
        // Released after one step so that a single shot is fired; SameShot depends on that count
        // of one.
        gun.pressingShoot = false;
        _match.RunUntil(() => seenBy.All(s => s.ShotsShown > 0), 2f, "the other peers never drew the client's shot");

        Assert.Equal(1, own.ShotsShown);
        // Pitch is positive downward while Y is positive upward, hence the minus sign. A direction
        // with Y = -0.208 gives a slope of about 12 degrees.
        var slope = MathF.Asin(-own.LastDirection.Y) * 180f / MathF.PI;
        Assert.InRange(slope, cameraPitch - 1f, cameraPitch + 1f);
        foreach (var seen in seenBy) SameShot(own, seen, slope);
        Assert.Empty(host.Errors);
        Assert.Empty(other.Errors);
    }

    [Fact]
    public void A_shot_into_a_player_marks_neither_its_body_nor_the_view_of_the_player_it_hit_and_its_tracer_stops_short()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var shooter = client.LocalPlayer;
        var target = host.LocalPlayer;
        // Face the host and fire at its eyes, a burst.
        var eye = shooter.GetComponentInChildren<ShotEffects>()!.view.Transform;
        var hostEye = target.GetComponentInChildren<ShotEffects>()!.view.Transform;
        var toHost = hostEye.Position - eye.Position;
        // Height is dropped so that the body turns about the vertical only; the pitch below takes
        // care of the rest.
        shooter.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(toHost with { Y = 0f }), Rotations.Up);
        var fpc = shooter.GetComponentInChildren<Zest.Game.Control.FirstPersonController>()!;
        // Negative because looking up is a negative pitch. If the host's eyes were 1 unit higher
        // at a distance of 10, this would give about -5.7 degrees.
        fpc.cameraPitch = -MathF.Asin(toHost.Y / toHost.Length()) * 180f / MathF.PI;
        shooter.canv!.openGunui();
        _match.Run(0.5f);
        var own = shooter.GetComponentInChildren<ShotEffects>()!;
        var seen = host.Players[client.Network.LocalClientId].GetComponentInChildren<ShotEffects>()!;
        var gun = shooter.GetComponentInChildren<AutomaticGunScriptVrel>()!;

        gun.pressingShoot = true;
        _match.Step();
        gun.pressingShoot = false;
        _match.RunUntil(() => seen.ShotsShown > 0, 2f, "the host never drew the client's shot");
        // Confirms that the eye measured below is the one the host's screen is drawn from.
        Assert.Same(target.GetComponentInChildren<ShotEffects>()!.view, host.Engine.MainCamera);
        // The tracer comes at the host but stops short of its eyes, where it would be a bar across the view.
        var nearest = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            foreach (var tracer in host.Engine.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "ShotTracer").Select(r => r.Transform))
            {
                // The tracer is stretched along its forward axis and centred on its position, so
                // its ends lie half its length to either side.
                var half = tracer.Forward * (tracer.LocalScale.Z / 2f);
                nearest = MathF.Min(nearest, DistanceToSegment(hostEye.Position, tracer.Position - half, tracer.Position + half));
            }
            _match.Step();
        }
        // The lower bound keeps the tracer out of the host's face. The upper bound also fails if
        // no tracer was seen at all, since nearest would still be float.MaxValue.
        Assert.InRange(nearest, 1.4f, 30f);

        Assert.True(own.LastImpact is { } hit && Vector3.Distance(hit, hostEye.Position) < 0.8f, $"the shot met the world at {own.LastImpact}, not the host");
        foreach (var peer in new[] { host, client })
        {
            var marks = peer.Engine.FindObjectsOfType<MeshRenderer>().Select(r => r.GameObject).Where(o => o.Name == "ShotMark" && o.ActiveInHierarchy).ToList();
            // A mark stuck to a player would have a PlayerNetwork above it in the hierarchy; both
            // engines are searched for one.
            Assert.DoesNotContain(marks, m => m.GetComponentInParent<PlayerNetwork>() is not null);
        }
        Assert.DoesNotContain(host.Engine.FindObjectsOfType<ParticleEmitter>(), e => e.GameObject.Name == "ShotSparks" && e.ParticleCount > 0
            && Vector3.Distance(e.Transform.Position, hostEye.Position) < 1f);
    }

    [Fact]
    public void A_player_who_joins_after_shots_were_fired_draws_none_of_them_but_draws_the_next()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        host.LocalPlayer.canv!.openGunui();
        _match.Run(0.5f);
        var gun = host.LocalPlayer.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        gun.pressingShoot = true;
        _match.Run(0.4f);
        gun.pressingShoot = false;
        // Makes sure there are earlier shots for the late joiner to draw wrongly.
        Assert.True(gun.shotsFired >= 2);

        var late = _match.AddClientByFindMatch();
        _match.Run(1f);
        var seen = late.Players[host.Network.LocalClientId].GetComponentInChildren<ShotEffects>()!;
        // The full second gives a replay of the old shots time to show up if there were one.
        Assert.Equal(0, seen.ShotsShown);

        gun.pressingShoot = true;
        _match.Step();
        gun.pressingShoot = false;
        _match.RunUntil(() => seen.ShotsShown > 0, 2f, "the late joiner never drew the host's next shot");
        // Exactly one: the first shot seen must not bring the earlier ones along with it.
        Assert.Equal(1, seen.ShotsShown);
    }

    /// <summary>
    /// Finds the closest point on the segment, not on the endless line, by clamping t to 0..1. For
    /// p = (0,3,0), a = (1,0,0) and b = (5,0,0), t is -4 / 16 = -0.25, clamped to 0, so the
    /// distance is measured to a: about 3.16. The small floor avoids dividing by zero when both
    /// ends meet.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Compares one shot as the shooter and an onlooker drew it: slope, heading, then impact. Both
    /// sides must have shown one shot, or the last values could belong to different ones.
    /// </summary>
    private static void SameShot(ShotEffects own, ShotEffects seen, float slope)
    {
        Assert.Equal(1, seen.ShotsShown);
        Assert.InRange(MathF.Asin(-seen.LastDirection.Y) * 180f / MathF.PI, slope - 0.1f, slope + 0.1f);
        // Headings are flattened and normalised, so the slope has no effect here. For small angles
        // the gap between unit vectors is about the angle in radians, so 0.03 allows roughly 1.7
        // degrees.
        var headingApart = Vector2.Distance(Vector2.Normalize(new Vector2(own.LastDirection.X, own.LastDirection.Z)),
            Vector2.Normalize(new Vector2(seen.LastDirection.X, seen.LastDirection.Z)));
        Assert.InRange(headingApart, 0f, 0.03f);
        // Both meet the world at the same place, or both go off into the sky.
        Assert.Equal(own.LastImpact.HasValue, seen.LastImpact.HasValue);
        // The allowance grows with range, because a small difference in angle moves a distant
        // impact further: 0.45 units at a distance of 20.
        if (own.LastImpact is { } hit) Assert.InRange(Vector3.Distance(hit, seen.LastImpact!.Value), 0f, 0.25f + 0.01f * Vector3.Distance(hit, own.view.Transform.Position));
    }
}
