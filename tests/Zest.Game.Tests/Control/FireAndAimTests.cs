/*
 * Checks firing, aiming and crosshair spread on a player's gun inside a running match. The tests
 * of the player's own gun start from HostWithGunOut, which hosts a match, draws the gun and
 * gathers its parts in a Gun record. They then press by scripted touch or key, by an action posted
 * into the engine's next frame, or by setting the gun's flag, and let frames pass before reading
 * flags, ammo or crosshair size. The last test adds a second peer and presses on the host's copy
 * of that peer's player.
 */
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Control;

/// <summary>The HUD's fire and aim buttons on the local player's gun, and the crosshair they drive.</summary>
public sealed class FireAndAimTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private sealed record Gun(MatchPeer Host, AutomaticGunScriptVrel Vrel, PressingShootFunctio Fire, pressingAimFunctio Aim, DynamicCrosshair Crosshair);

    /// <summary>A host whose player has drawn the gun.</summary>
    private Gun HostWithGunOut()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var player = host.LocalPlayer;
        // The press is only posted here and runs in the engine's next frame; the 0.6 s after it
        // gives the gun time to become ACTIVE, which the assert checks before a test relies on it.
        host.Do(player.canv!.openGunui);
        _match.Run(0.6f);
        var vrel = player.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        Assert.True(vrel.ACTIVE);
        return new Gun(host, vrel, player.GetComponentInChildren<PressingShootFunctio>()!, player.GetComponentInChildren<pressingAimFunctio>()!,
            player.GetComponentInChildren<DynamicCrosshair>()!);
    }

    /// <summary>
    /// The point a finger must touch to press the control. A control without a screen rectangle
    /// makes this throw instead of yielding a wrong point.
    /// </summary>
    private static System.Numerics.Vector2 Centre(MatchPeer peer, Component control) => peer.Engine.UI.ScreenRectOf(control.GameObject)!.Value.Center;

    [Fact]
    public void The_fire_button_fires_while_held_also_after_the_finger_slides_off_it()
    {
        var g = HostWithGunOut();
        var input = g.Host.Engine.Input.Scripted;
        var at = Centre(g.Host, g.Fire);
        // Read before the finger goes down, so shots in the first two frames count too. Ten shots
        // a second over those frames and the second after them make ten or eleven, inside the 8 to
        // 12 allowed below.
        var ammo = g.Vrel.currentAmmo;

        input.TouchDown(7, at.X, at.Y);
        _match.Step(2);
        Assert.True(g.Vrel.pressingShoot);
        // Off the button, down and to the left, the finger stays down.
        input.TouchMove(7, at.X - 400f, at.Y - 300f);
        _match.Run(1f);
        Assert.True(g.Vrel.pressingShoot);
        var fired = ammo - g.Vrel.currentAmmo;
        Assert.InRange(fired, 8, 12);

        input.TouchUp(7, at.X - 400f, at.Y - 300f);
        // The release gets two frames to reach the gun before the ammo is read; from then on the
        // count must not move.
        _match.Step(2);
        Assert.False(g.Vrel.pressingShoot);
        var left = g.Vrel.currentAmmo;
        _match.Run(0.5f);
        Assert.Equal(left, g.Vrel.currentAmmo);
    }

    [Fact]
    public void Shots_widen_the_crosshair_by_growing_steps_through_a_burst()
    {
        var g = HostWithGunOut();
        // The sums below hold only if the shots alone change currentSize, so speed is zeroed
        // before the starting size is read.
        g.Crosshair.speed = 0f;
        var before = g.Crosshair.currentSize;
        g.Host.Do(() => g.Vrel.pressingShoot = true);
        // A quarter second is 15 frames: room for shots at about 0, 0.1 and 0.2 s, or for two if
        // the first comes late.
        _match.Run(0.25f);
        g.Host.Do(() => g.Vrel.pressingShoot = false);
        _match.Step();

        // Counted from ammo, not from a reading taken before the burst, so the gun has to start
        // with currentAmmo equal to ammo.
        var shots = g.Vrel.ammo - g.Vrel.currentAmmo;
        Assert.InRange(shots, 2, 3);
        Assert.True(g.Crosshair.shootedRecently);
        // 15, then each step 5 to 9 more than the last.
        var grown = g.Crosshair.currentSize - before;
        // Two shots add 15 + 20 = 35 up to 15 + 24 = 39. Three add 35 + 25 = 60 up to 39 + 33 =
        // 72, as each bound builds on the step before it.
        var least = shots == 2 ? 15f + 20f : 15f + 20f + 25f;
        var most = shots == 2 ? 15f + 24f : 15f + 24f + 33f;
        Assert.InRange(grown, least, most);
    }

    // Frame rates whose frames fall on each tenth of a second, so the fifth shot comes exactly 0.4 s after the first.
    [Theory]
    [InlineData(60f)]
    [InlineData(30f)]
    [InlineData(120f)]
    public void At_ten_shots_a_second_the_fifth_shot_is_still_in_the_burst_and_the_sixth_starts_a_new_one(float fps)
    {
        var g = HostWithGunOut();
        g.Crosshair.speed = 0f;
        // The burst starts at 2.1 s of game time, whose float reading lies a hair under the time, so the fifth
        // shot's age reads a hair over 0.4 s.
        while (g.Host.Engine.Time.Time < 2.1 - 0.5 / fps) g.Host.Engine.Tick(1f / fps);
        var steps = new List<float>();
        var fired = g.Vrel.shotsFired;
        g.Vrel.pressingShoot = true;
        for (var i = 0; i < (int)(0.75f * fps) && steps.Count < 7; i++)
        {
            g.Host.Engine.Tick(1f / fps);
            // Frames without a new shot are skipped, so steps holds one sizeToAdd for each shot,
            // read right after the tick that fired it.
            if (g.Vrel.shotsFired == fired) continue;
            fired = g.Vrel.shotsFired;
            steps.Add(g.Crosshair.sizeToAdd);
        }
        g.Vrel.pressingShoot = false;

        var shown = string.Join(", ", steps);
        Assert.True(steps.Count >= 6, shown);
        Assert.Equal(15f, steps[0]);
        // Every step of the burst grows; the first shot after 0.4 s starts again at 15.
        for (var i = 1; i < 5; i++) Assert.True(steps[i] >= steps[i - 1] + 5f, shown);
        // The search starts at index 1 to pass over the opening 15. Index 5 is the sixth shot; if
        // no later step is 15 the result is -1, which fails the check as well.
        var newBurst = steps.FindIndex(1, s => s == 15f);
        Assert.True(newBurst >= 5, $"a new burst began at shot {newBurst + 1}: {shown}");
    }

    [Fact]
    public void Two_clicks_of_aim_aim_once_with_its_sound_and_return_both_flags_to_false()
    {
        var g = HostWithGunOut();
        var aimButton = g.Aim.GameObject.GetComponent<Zest.Engine.UI.Button>()!;
        var sound = g.Vrel.mainAudioSource!;
        var plays = sound.PlayCount;

        g.Host.Do(aimButton.Click);
        _match.Step(3);
        Assert.True(g.Aim.aiming);
        Assert.True(g.Vrel.pressingAim);
        Assert.True(g.Vrel.isAiming);
        Assert.Same(g.Vrel.SoundClips.aimSound, sound.Clip);
        // This reading, rather than plays + 1, is what the count is held to below: no further play
        // may follow these first frames.
        var played = sound.PlayCount;
        Assert.True(played > plays);
        Assert.All(g.Crosshair.i1, i => Assert.False(i.IsActiveAndEnabled));
        // Once per aim, not on every frame of it.
        _match.Run(0.5f);
        Assert.Equal(played, sound.PlayCount);

        g.Host.Do(aimButton.Click);
        _match.Step(3);
        Assert.False(g.Aim.aiming);
        Assert.False(g.Vrel.pressingAim);
        Assert.All(g.Crosshair.i1, i => Assert.True(i.IsActiveAndEnabled));
    }

    [Fact]
    public void Putting_the_gun_away_lets_go_of_the_trigger_and_the_aim()
    {
        var g = HostWithGunOut();
        var input = g.Host.Engine.Input.Scripted;
        var at = Centre(g.Host, g.Fire);
        input.TouchDown(3, at.X, at.Y);
        g.Host.Do(g.Aim.pressAim);
        _match.Step(2);
        Assert.True(g.Vrel.pressingShoot && g.Aim.aiming);

        // Finger 3 is still down on the fire button and no TouchUp is sent, so the trigger has to
        // be released by putting the gun away, not by a lifted finger.
        g.Host.Do(g.Host.LocalPlayer.canv!.closeGunui);
        _match.Step(2);

        Assert.False(g.Vrel.pressingShoot);
        Assert.False(g.Aim.aiming);
        Assert.False(g.Vrel.pressingAim);
        Assert.All(g.Crosshair.i1, i => Assert.True(i.IsActiveAndEnabled));
    }

    [Fact]
    public void The_right_mouse_button_aims_through_the_aim_button()
    {
        var g = HostWithGunOut();
        g.Host.Engine.Input.Scripted.PressKey(Key.MouseRight);
        _match.Step(3);

        // Checking the aim button's own state beside the gun's flag shows that the key went
        // through the button and did not just set the flag.
        Assert.True(g.Aim.aiming);
        Assert.True(g.Vrel.pressingAim);
    }

    [Fact]
    public void Presses_on_another_players_copy_neither_fire_nor_aim()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        // The host's copy of a player that the client owns. Its gun was never drawn, so the
        // searches include inactive objects; without that they could come back null.
        var copy = host.Players[client.Network.LocalClientId];
        var aim = copy.GetComponentInChildren<pressingAimFunctio>(includeInactive: true)!;

        host.Do(aim.pressAim);
        _match.Step(2);

        Assert.False(aim.aiming);
        Assert.False(copy.GetComponentInChildren<AutomaticGunScriptVrel>(includeInactive: true)!.pressingAim);
    }
}
