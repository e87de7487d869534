/*
 * Drives a hosted match with button presses and scripted stick, keys and pointer, and checks how
 * the local player's lean, crosshair, stance and mouse-look respond. Host brings up one peer, lets
 * it run for half a second and bundles the player's control components in LocalControls. Actions
 * go in through host.Do or the scripted input and take effect as frames run, so the tests step or
 * run the match before they assert on them. Expected sizes and angles follow from the 1/60 s frame
 * and the controls' own speeds.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Control;

/// <summary>The lean buttons, the dynamic crosshair and the desktop's keys and mouse-look on the local player's HUD.</summary>
public sealed class AimControlsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    private (MatchPeer Host, LocalControls Parts) Host()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var player = host.LocalPlayer;
        return (host, new LocalControls(
            player.GetComponent<FirstPersonController>()!,
            player.GetComponent<leanScript>()!,
            player.GetComponentInChildren<DynamicCrosshair>()!,
            player.GetComponentInChildren<pressingAimFunctio>(includeInactive: true)!));
    }

    private sealed record LocalControls(FirstPersonController Fpc, leanScript Lean, DynamicCrosshair Crosshair, pressingAimFunctio Aim);

    /// <summary>
    /// For R L L, the right press leans right, the first left press crosses over to the left, and
    /// the second stands the player up again, so the last state is LeanFromLeft and both flags are
    /// false.
    /// </summary>
    [Theory]
    [InlineData("R", "LeanRight", "right")]
    [InlineData("L", "LeanLeft", "left")]
    [InlineData("R R", "LeanFromRight", "upright")]
    [InlineData("L L", "LeanFromLeft", "upright")]
    [InlineData("R L", "LeanFromRightToLeft", "left")]
    [InlineData("L R", "LeanFromLeftToRight", "right")]
    [InlineData("R L L", "LeanFromLeft", "upright")]
    public void The_lean_buttons_follow_the_lean_table(string presses, string lastState, string after)
    {
        var (host, p) = Host();
        foreach (var press in presses.Split(' '))
        {
            host.Do((press == "R" ? p.Lean.leanR : p.Lean.leanL)!.Click);
            // Waits past the 0.3 s in which a lean button ignores taps, so the next press in the
            // row counts.
            _match.Run(0.35f);
        }

        Assert.Equal(lastState, p.Lean.anim!.CurrentStateName);
        Assert.Equal((after == "right", after == "left"), (p.Lean.leanedR, p.Lean.leanedL));
    }

    [Fact]
    public void A_lean_button_ignores_a_second_tap_within_three_tenths_of_a_second()
    {
        var (host, p) = Host();
        var pivot = p.Fpc.cameraTransform;
        // Positions are taken in the body's local space, so the comparison depends on the lean and
        // not on where the player stands or faces.
        var upright = p.Fpc.Transform.InverseTransformPoint(pivot.Position);

        host.Do(p.Lean.leanR!.Click);
        _match.Run(0.25f);
        Assert.False(p.Lean.leanR.IsInteractable);
        // This tap falls 0.25 s after the first and must be dropped; had it counted, the player
        // would be going back upright and leanedR would be false. A further 0.1 s brings the total
        // to 0.35 s, past the rest.
        host.Do(p.Lean.leanR.Click);
        _match.Run(0.1f);
        Assert.True(p.Lean.leanedR);
        Assert.True(p.Lean.leanR.IsInteractable);

        // Leaned: the view sits to the right and is rolled about its forward axis.
        var leaned = p.Fpc.Transform.InverseTransformPoint(pivot.Position);
        Assert.True(leaned.X - upright.X > 0.3f, $"pivot at {leaned}, upright at {upright}");
        // Rolled clockwise as the player sees it: the view's up axis tips toward its right.
        var up = Vector3.Transform(Rotations.Up, Quaternion.Inverse(p.Fpc.Transform.Rotation) * pivot.Rotation);
        // An upright view would give an X of 0 here. The range is the sine of 8 to 12 degrees,
        // about 0.139 to 0.208, so a roll the other way fails by its sign.
        Assert.InRange(up.X, MathF.Sin(8f * MathF.PI / 180f), MathF.Sin(12f * MathF.PI / 180f));

        host.Do(p.Lean.leanR.Click);
        _match.Run(0.4f);
        Assert.False(p.Lean.leanedR);
        Assert.InRange(Vector3.Distance(p.Fpc.Transform.InverseTransformPoint(pivot.Position), upright), 0f, 0.01f);
    }

    [Fact]
    public void Presses_on_another_players_copy_lean_nothing()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.5f);
        var copy = host.Players[client.Network.LocalClientId].GetComponent<leanScript>()!;

        // The lean methods are called directly on the host's copy of the client's player, so the
        // ownership rule is tested in the script itself and not through a button.
        host.Do(copy.leanright);
        host.Do(copy.leanleft);
        _match.Run(0.4f);

        Assert.Equal((false, false), (copy.leanedR, copy.leanedL));
        Assert.True(copy.leanR!.Enabled);
    }

    /// <summary>
    /// Stick movement outranks the stance: cr with h at 0.3 gives 110, not 46, and pr pushed
    /// backward gives 110, not 34. Running gives 150 even with the stick at rest.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> Targets => new()
    {
        // stance, stick h, stick v, running → the size it settles at
        { "st", 0f, 0f, false, 60f },
        { "cr", 0f, 0f, false, 46f },
        { "pr", 0f, 0f, false, 34f },
        { "st", 0f, 1f, false, 110f },
        { "cr", 0.3f, 0f, false, 110f },
        { "pr", 0f, -1f, false, 110f },
        { "st", 0f, 0f, true, 150f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_crosshair_takes_the_size_of_the_first_rule_that_holds(string stance, float h, float v, bool running, float size)
    {
        var (host, p) = Host();
        if (stance == "cr") host.Do(p.Fpc.crouch);
        if (stance == "pr") host.Do(p.Fpc.prone);
        if (running) host.Do(p.Fpc.run);
        _match.Step();
        // At speed × frame time of 1 or more the size reaches its target in one frame.
        p.Crosshair.speed = 1000f;
        host.Engine.Input.Scripted.SetStick(h, v);
        _match.Step(2);

        Assert.Equal(size, p.Crosshair.currentSize);
        Assert.Equal(new Vector2(size, size), p.Crosshair.reticle!.Size);
    }

    [Fact]
    public void The_crosshair_eases_toward_its_target_at_its_speed()
    {
        var (host, p) = Host();
        // Starts from a known size, so the gap is 110 - 60 = 50 and one frame adds 50 × 8 / 60,
        // about 6.67, giving 66.67.
        p.Crosshair.currentSize = 60f;
        host.Engine.Input.Scripted.SetStick(0f, 1f);
        _match.Step();

        // One frame of 1/60 s at speed 8 closes 8/60 of the gap to 110.
        Assert.InRange(p.Crosshair.currentSize, 60f + 50f * 8f / 60f - 0.01f, 60f + 50f * 8f / 60f + 0.01f);
    }

    [Fact]
    public void Each_shot_of_a_burst_adds_a_growing_step_and_a_new_burst_starts_again_at_fifteen()
    {
        var (host, p) = Host();
        var c = p.Crosshair;
        var steps = new List<float>();
        // The five shots run inside one callback, so no frame's easing can change the size between
        // reading it and adding the recoil.
        host.Do(() =>
        {
            for (var shot = 0; shot < 4; shot++)
            {
                var before = c.currentSize;
                c.recoilTranslation();
                // Set after the first shot, the flag makes the following shots count as the same
                // burst; clearing it below makes the fifth start again at 15.
                c.shootedRecently = true;
                steps.Add(c.currentSize - before);
            }
            c.shootedRecently = false;
            var start = c.currentSize;
            c.recoilTranslation();
            steps.Add(c.currentSize - start);
        });
        _match.Step();

        Assert.Equal(15f, steps[0]);
        for (var i = 1; i < 4; i++) Assert.InRange(steps[i] - steps[i - 1], 5f, 9f);
        // Whole steps, read off a size that need not be whole.
        Assert.All(steps, step => Assert.InRange(step - MathF.Round(step), -1e-3f, 1e-3f));
        Assert.Equal(15f, steps[4]);
    }

    [Fact]
    public void Aiming_hides_the_five_images_at_once_and_the_size_keeps_easing()
    {
        var (host, p) = Host();
        var images = p.Crosshair.i1;
        Assert.Equal(DynamicCrosshair.ToggledImages, images.Length);
        Assert.All(images, i => Assert.True(i.IsActiveAndEnabled));

        host.Do(p.Aim.pressAim);
        host.Engine.Input.Scripted.SetStick(1f, 0f);
        // The press runs after the frame's updates; the next frame hides them.
        _match.Step(2);
        var size = p.Crosshair.currentSize;
        Assert.All(images, i => Assert.False(i.IsActiveAndEnabled));
        // With the images hidden, the size goes on toward the moving-stick target, so it is larger
        // after ten more frames.
        _match.Step(10);
        Assert.True(p.Crosshair.currentSize > size);

        host.Do(p.Aim.pressAim);
        _match.Step(2);
        Assert.All(images, i => Assert.True(i.IsActiveAndEnabled));
    }

    [Theory]
    [InlineData(Key.C, "cr")]
    [InlineData(Key.Z, "pr")]
    [InlineData(Key.LeftShift, "run")]
    public void Desktop_keys_press_the_stance_buttons(Key key, string expected)
    {
        var (host, p) = Host();
        host.Engine.Input.Scripted.PressKey(key);
        _match.Step(2);

        Assert.Equal((expected == "cr", expected == "pr", expected == "run"), (p.Fpc.cr, p.Fpc.pr, p.Fpc.isRunning));
    }

    [Fact]
    public void Q_and_E_lean_through_the_buttons_and_respect_their_rest()
    {
        var (host, p) = Host();
        var input = host.Engine.Input.Scripted;
        input.PressKey(Key.E);
        _match.Step(2);
        // The second E comes two frames later, inside the button's rest, so it is ignored;
        // otherwise it would stand the player up and leanedR would be false.
        input.PressKey(Key.E);
        _match.Step(2);
        Assert.True(p.Lean.leanedR);

        _match.Run(0.4f);
        input.PressKey(Key.Q);
        _match.Step(2);
        Assert.True(p.Lean.leanedL);
        Assert.Equal("LeanFromRightToLeft", p.Lean.anim!.CurrentStateName);
    }

    [Fact]
    public void Mouse_look_captures_the_pointer_and_turns_and_tilts_like_the_finger()
    {
        var (host, p) = Host();
        var input = host.Engine.Input.Scripted;
        var yaw = Rotations.ToEuler(p.Fpc.Transform.Rotation).Y;

        input.PressKey(Key.M);
        _match.Step(2);
        Assert.True(host.Engine.Input.CursorLocked);
        // At 0.1 degree per unit, 100 to the right turns the body 10 degrees and -50 changes the
        // pitch by 5.
        input.MovePointer(100f, -50f);
        _match.Step(3);

        Assert.InRange(Rotations.Wrap180(Rotations.ToEuler(p.Fpc.Transform.Rotation).Y - yaw), 9.99f, 10.01f);
        Assert.InRange(p.Fpc.cameraPitch, 4.99f, 5.01f);

        input.PressKey(Key.M);
        _match.Step(2);
        Assert.False(host.Engine.Input.CursorLocked);
        // The same movement after release must change nothing, so the yaw is still 10 degrees from
        // the first reading and not 20.
        input.MovePointer(100f, 0f);
        _match.Step(3);
        Assert.InRange(Rotations.Wrap180(Rotations.ToEuler(p.Fpc.Transform.Rotation).Y - yaw), 9.99f, 10.01f);
    }

    [Fact]
    public void Leaving_the_match_gives_the_pointer_back()
    {
        var (host, _) = Host();
        host.Engine.Input.Scripted.PressKey(Key.M);
        _match.Step(2);
        Assert.True(host.Engine.Input.CursorLocked);

        host.Do(() => Zest.Game.Session.MatchExit.Leave(host.Engine));
        _match.Step(3);

        Assert.False(host.Engine.Input.CursorLocked);
    }
}
