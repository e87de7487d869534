/*
 * Drives the host's own gun frame by frame and checks its timing, ammunition, animation states,
 * sounds and grenades. The constructor starts a match, draws the gun and records every state its
 * animator plays from then on. Tests set the gun's control fields directly, press its button or
 * send scripted keys, then advance with the local Run, which ticks only the host's engine at a
 * chosen frame rate. Times are therefore counted in whole frames, and the limits in the checks
 * leave room for that.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Weapons;

/// <summary>The host's own gun, drawn: its rate of fire, magazine, reloads, aim, effects and grenade throw.</summary>
public sealed class AutomaticGunTests : IDisposable
{
    private readonly MatchPeers _match = new();
    private readonly MatchPeer _host;
    private readonly AutomaticGunScriptVrel _gun;
    /// <summary>
    /// State names in the order they were played, so the last element is the latest state.
    /// </summary>
    private readonly List<string> _played = new();

    public AutomaticGunTests()
    {
        _host = _match.AddHost();
        // Time for the player to appear before its gun is looked up. The gun is then drawn,
        // because one that is put away ignores its controls.
        _match.Run(0.5f);
        _gun = _host.LocalPlayer.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        _host.LocalPlayer.canv!.openGunui();
        _gun.anim!.StatePlayed += (_, state, _) => _played.Add(state);
        _match.Step(2);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>Runs the host alone at <paramref name="fps"/> frames a second for <paramref name="seconds"/>.</summary>
    private void Run(float seconds, float fps = 60f, Action? everyFrame = null)
    {
        // Rounds to whole frames: 0.1 s at 60 a second gives 6. Cutting off instead could lose a
        // frame when the product comes out just below a whole number.
        var frames = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < frames; i++)
        {
            _host.Engine.Tick(1f / fps);
            // Called after the tick, so it sees the state that this frame has produced.
            everyFrame?.Invoke();
        }
    }

    private int Count(string state) => _played.Count(s => s == state);

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Held_fire_shoots_in_the_first_frame_more_than_a_tenth_after_the_last_shot(float fps)
    {
        // Three seconds of fire take about 30 cartridges, a full normal magazine. The large supply
        // keeps a reload from interrupting the series.
        _gun.ammo = _gun.currentAmmo = 1000;
        var shotTimes = new List<double>();
        var fired = _gun.shotsFired;
        _gun.pressingShoot = true;

        Run(3f, fps, () =>
        {
            if (_gun.shotsFired == fired) return;
            // One frame may hold one shot at most; two would be recorded as a single time and
            // falsify the gaps.
            Assert.Equal(fired + 1, _gun.shotsFired);
            fired = _gun.shotsFired;
            shotTimes.Add(_host.Engine.Time.Time);
        });

        // A tenth of a second that falls exactly on a frame may count as just past it (every third frame at 30 fps,
        // sixth at 60) or not; never earlier, never a frame later than the first frame past it.
        var gaps = shotTimes.Zip(shotTimes.Skip(1), (a, b) => b - a).ToList();
        // At 60 frames a second a gap may last from 0.0999 to about 0.1168 s, that is the tenth
        // plus one frame, with a small tolerance for rounding.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.1 - 1e-4, 0.1 + 1.0 / fps + 1e-4));
        // The fewest shots possible if each came a full frame late, less one for the edges. At 30
        // frames a second: 3 / 0.1333 = 22.5, cut to 22, so at least 21.
        Assert.True(shotTimes.Count >= (int)(3.0 / (0.1 + 1.0 / fps)) - 1, $"{shotTimes.Count} shots in 3 s");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void At_a_frame_rate_that_divides_the_tenth_held_fire_keeps_ten_shots_a_second(float fps)
    {
        _gun.ammo = _gun.currentAmmo = 1000;
        var fired = _gun.shotsFired;
        _gun.pressingShoot = true;

        Run(3f, fps);

        // The tenth falls on a frame every time; rounding in the frame clock must not push a shot a frame later.
        Assert.InRange(_gun.shotsFired - fired, 29, 31);
    }

    [Fact]
    public void An_emptied_magazine_stops_the_fire_and_is_refilled_by_one_automatic_reload()
    {
        _gun.pressingShoot = true;
        var start = _gun.shotsFired;
        // Bounds the wait to 600 frames, ten seconds, so that a gun that stops firing fails the
        // next check instead of looping forever.
        var frames = 0;
        while (_gun.currentAmmo > 0 && frames++ < 600) Run(1f / 60f);
        Assert.Equal(start + 30, _gun.shotsFired);
        // Ends 0.05 s before the automatic reload is due; the 0.1 s run further down passes that
        // moment by about as much. The trigger stays held all along.
        Run(PlayerArms.AutoReloadDelay - 0.05f);
        Assert.Equal(start + 30, _gun.shotsFired);
        Assert.True(_gun.outOfAmmo);
        Assert.Equal(0, Count(AutomaticGunScriptVrel.ReloadOutOfAmmoState));

        Run(0.1f);
        Assert.Equal(1, Count(AutomaticGunScriptVrel.ReloadOutOfAmmoState));
        // The magazine is full as soon as the reload begins. What holds back the fire afterwards
        // is the playing animation, not a lack of cartridges.
        Assert.Equal(_gun.ammo, _gun.currentAmmo);
        Assert.False(_gun.outOfAmmo);

        // The reload is seen through and blocks the fire while it plays; then firing goes on.
        Run(GunAnimations.ReloadOutOfAmmoSeconds - 0.1f);
        Assert.Equal(start + 30, _gun.shotsFired);
        Run(0.5f);
        Assert.True(_gun.shotsFired > start + 30);
        Assert.Equal(1, Count(AutomaticGunScriptVrel.ReloadOutOfAmmoState));
    }

    [Fact]
    public void Aimed_shots_play_aim_fire_without_muzzle_effects_and_hip_shots_flash()
    {
        _gun.randomMuzzleflash = false;
        _gun.pressingAim = true;
        Run(0.5f);
        Assert.True(_gun.isAiming);
        Assert.InRange(_gun.gunCamera!.FieldOfView, _gun.aimFov, _gun.aimFov + 0.5f);

        _gun.pressingShoot = true;
        // Looked at in every frame, since a short flash could be over by the end of the run.
        Run(0.5f, everyFrame: () =>
        {
            Assert.Equal(0, _gun.muzzleParticles!.ParticleCount);
            Assert.Equal(0, _gun.sparkParticles!.ParticleCount);
        });
        Assert.True(Count(AutomaticGunScriptVrel.AimFireState) >= 3);
        Assert.Equal(0, Count(AutomaticGunScriptVrel.FireState));

        _gun.pressingAim = false;
        var flashes = 0;
        Run(0.5f, everyFrame: () => flashes += _gun.muzzleParticles!.ParticleCount > 0 ? 1 : 0);
        Assert.True(Count(AutomaticGunScriptVrel.FireState) >= 3);
        Assert.True(flashes > 0);
    }

    [Fact]
    public void The_aim_sound_plays_once_per_aim()
    {
        var source = _gun.mainAudioSource!;
        var before = source.PlayCount;
        _gun.pressingAim = true;
        Run(1f);
        // The number of plays for one aim is measured, not assumed. Holding the aim must add none,
        // and aiming again must add the same number once more.
        var once = source.PlayCount - before;
        Assert.True(once > 0);
        Assert.Same(_gun.SoundClips.aimSound, source.Clip);

        Run(1f);
        Assert.Equal(before + once, source.PlayCount);

        _gun.pressingAim = false;
        Run(0.2f);
        _gun.pressingAim = true;
        Run(0.2f);
        Assert.Equal(before + 2 * once, source.PlayCount);
    }

    /// <summary>
    /// Each row gives a label for failure messages, whether the magazine is empty, whether the gun
    /// is aimed, and the state expected. An empty gun plays its own reload state only from the hip;
    /// while aiming it plays the one for cartridges left.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Reloads => new()
    {
        { "cartridges left", false, false, AutomaticGunScriptVrel.ReloadAmmoLeftState },
        { "empty", true, false, AutomaticGunScriptVrel.ReloadOutOfAmmoState },
        { "empty while aiming", true, true, AutomaticGunScriptVrel.ReloadAmmoLeftState },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_reload_plays_its_state_and_the_out_of_ammo_sound_and_fills_the_magazine(string when, bool empty, bool aiming, string state)
    {
        // Otherwise the gun could refill an empty magazine by itself before the test calls Reload.
        _gun.autoReload = false;
        _gun.currentAmmo = empty ? 0 : 12;
        _gun.pressingAim = aiming;
        // Lets the gun take over the fields set above, so that outOfAmmo and the aim are up to
        // date when Reload chooses its state.
        Run(0.3f);
        Assert.Equal(empty, _gun.outOfAmmo);

        _host.Engine.Run(_gun.Reload);

        Assert.Equal(state, _played[^1]);
        Assert.Equal(_gun.ammo, _gun.currentAmmo);
        // All three cases use the same sound, also the one with cartridges left.
        Assert.Same(_gun.SoundClips.reloadSoundOutOfAmmo, _gun.mainAudioSource!.Clip);
        Assert.True(_gun.mainAudioSource.IsPlaying, when);
    }

    [Fact]
    public void While_a_reload_plays_the_gun_neither_aims_nor_fires()
    {
        _gun.pressingAim = true;
        Run(0.5f);
        _host.Engine.Run(_gun.Reload);
        _gun.pressingShoot = true;
        var shots = _gun.shotsFired;

        // Stops 0.15 s before the end of the animation, so the checks still fall within the
        // reload.
        Run(GunAnimations.ReloadAmmoLeftSeconds - 0.15f);

        Assert.Equal(shots, _gun.shotsFired);
        // The aim is still pressed; the reload alone suspends it and lets the field of view return
        // to its default.
        Assert.False(_gun.isAiming);
        Assert.InRange(_gun.gunCamera!.FieldOfView, _gun.defaultFov - 0.5f, _gun.defaultFov);
    }

    [Fact]
    public void The_grenade_button_rests_five_seconds_and_the_grenade_leaves_the_spawn_point_as_it_is_0_35_seconds_after_the_press()
    {
        var button = _gun.thrownadeButton!;
        var point = _gun.Spawnpoints.grenadeSpawnPoint!;
        var pn = _host.LocalPlayer;
        _host.Engine.Run(button.Click);
        Assert.False(button.Interactable);
        Assert.Equal(AutomaticGunScriptVrel.GrenadeThrowState, _played[^1]);

        // The player turns 0.2 s after the press and at 0.3 s there is still no grenade. The next
        // 0.1 s contains the 0.35 s mark, so the throw has to use the spawn point as turned, not
        // as it was at the press.
        Run(0.2f);
        _host.Engine.Run(() => pn.Transform.Rotation = Rotations.Euler(0f, 90f, 0f));
        Run(0.1f);
        Assert.Null(pn.spawnedObjectTr);

        // Compared in the frame the grenade appears: it has flown one physics step at most.
        float? offset = null;
        // The ??= keeps the first distance measured, from the frame in which the grenade appears;
        // later frames do not overwrite it.
        Run(0.1f, everyFrame: () => offset ??= pn.spawnedObjectTr is { } g ? Vector3.Distance(point.Position, g.Transform.Position) : null);
        var grenade = pn.spawnedObjectTr!;
        Assert.InRange(offset!.Value, 0f, 0.4f);
        Assert.True(Vector3.Dot(Vector3.Normalize(point.Forward), Vector3.UnitX) > 0.9f, "the spawn point did not turn with the player");

        // Brings the time since the press to 4.9 s, when a second click must still do nothing.
        // Another 0.15 s makes 5.05 s, and the button is ready.
        Run(4.5f);
        Assert.False(button.Interactable);
        _host.Engine.Run(button.Click);
        Assert.Same(grenade, pn.spawnedObjectTr);
        Run(0.15f);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_g_key_throws_also_while_the_button_rests()
    {
        _host.Engine.Run(_gun.thrownadeButton!.Click);
        Run(0.5f);
        var first = _host.LocalPlayer.spawnedObjectTr;
        Assert.NotNull(first);

        // Half a second after the click the button is still resting, so a new grenade can only
        // come from the key.
        _host.Engine.Input.Scripted.PressKey(Key.G);
        Run(0.5f);

        Assert.NotSame(first, _host.LocalPlayer.spawnedObjectTr);
        // Needed beside the check above, which a missing grenade would pass too.
        Assert.NotNull(_host.LocalPlayer.spawnedObjectTr);
    }

    [Fact]
    public void The_left_mouse_button_held_fires_and_the_right_one_toggles_aiming()
    {
        var scripted = _host.Engine.Input.Scripted;
        var shots = _gun.shotsFired;
        scripted.HoldKey(Key.MouseLeft);
        Run(0.5f);
        Assert.True(_gun.pressingShoot);
        // Half a second at ten shots a second gives about five; one less is allowed for the frames
        // at the edges.
        Assert.True(_gun.shotsFired >= shots + 4);

        scripted.ReleaseKey(Key.MouseLeft);
        Run(0.1f);
        Assert.False(_gun.pressingShoot);
        // Counted anew after the release, because shots fired up to then are legitimate.
        shots = _gun.shotsFired;
        Run(0.3f);
        Assert.Equal(shots, _gun.shotsFired);

        scripted.PressKey(Key.MouseRight);
        Run(0.1f);
        Assert.True(_gun.pressingAim);
        scripted.PressKey(Key.MouseRight);
        Run(0.1f);
        Assert.False(_gun.pressingAim);
    }

    [Fact]
    public void A_gun_put_away_ignores_its_controls()
    {
        _host.LocalPlayer.canv!.closeGunui();
        // Below a full magazine, so that a reload which took effect would show in the count.
        _gun.currentAmmo = 5;
        var shots = _gun.shotsFired;

        _gun.pressingShoot = true;
        _host.Engine.Run(_gun.Reload);
        _host.Engine.Run(_gun.throwNade);
        // Long enough for shots, and for a grenade, which would appear 0.35 s after the throw.
        Run(1f);

        Assert.Equal(shots, _gun.shotsFired);
        Assert.Equal(5, _gun.currentAmmo);
        Assert.Null(_host.LocalPlayer.spawnedObjectTr);
        Assert.False(_host.LocalPlayer.isgunactive.Value);
    }
}
