/*
 * Measures how far and how fast the limbs of a player's model swing, as seen on another peer's
 * copy. The client is moved by a scripted stick or by its controller, and the angles are read from
 * the host's copy, so the motion has to cross the network first. Shown finds the visible model,
 * Swing reads its largest angle at one moment, and WidestSwing steps the match while keeping the
 * peak.
 */
using Zest.Engine.Rendering;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Player;

/// <summary>The limbs of a walking player swing on every peer's copy, by how fast it goes, and follow the character pick.</summary>
public sealed class WalkSwayTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Hidden models are searched too, and Single then requires exactly one to be shown: none or
    /// two at once fails the test.
    /// </summary>
    private static ModelLimbs Shown(PlayerNetwork copy) =>
        copy.GameObject.GetComponentsInChildren<ModelLimbs>(includeInactive: true).Single(m => m.Shown);

    private static float Swing(ModelLimbs model) => Enumerable.Range(0, model.Count).Max(model.AngleOf);

    /// <summary>The widest swing of any limb of the shown model over <paramref name="seconds"/>.</summary>
    private float WidestSwing(PlayerNetwork copy, float seconds)
    {
        var widest = 0f;
        for (var i = 0; i < (int)(seconds / MatchPeers.Frame); i++)
        {
            _match.Step();
            // A swinging limb passes through zero in each cycle, so one sample could read almost
            // nothing; the peak over many frames is what tells swinging from standing.
            widest = MathF.Max(widest, Swing(Shown(copy)));
        }
        return widest;
    }

    [Fact]
    public void A_walking_player_swings_its_limbs_on_the_other_peer_a_standing_one_does_not_and_running_swings_further()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        var walker = host.Players[client.Network.LocalClientId];
        var stander = client.Players[host.Network.LocalClientId];

        client.Engine.Input.Scripted.SetStick(0f, 1f);
        // Lets the walk get up to speed before measuring, so the start does not affect the result.
        _match.Run(0.5f);
        var walking = WidestSwing(walker, 1f);
        Assert.InRange(walker.GetComponent<WalkSway>()!.Speed, 3f, 5f);
        Assert.True(walking > 15f, $"a walking copy swings its limbs {walking}°");
        Assert.Equal(0f, WidestSwing(stander, 0.5f));

        // Running goes forward by itself; the stick let go.
        var controller = client.LocalPlayer.GetComponent<Zest.Game.Control.FirstPersonController>()!;
        client.Engine.Input.Scripted.SetStick(0f, 0f);
        client.Do(controller.run);
        _match.Run(0.5f);
        var running = WidestSwing(walker, 1f);
        Assert.True(running > walking * 1.3f, $"running swings {running}°, walking {walking}°");

        client.Do(controller.cancelRun);
        _match.Run(1.5f);
        Assert.True(Swing(Shown(walker)) < 1f, $"still swinging {Swing(Shown(walker))}° after stopping");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_swing_is_as_wide_and_as_quick_at_any_frame_rate(int fps)
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        var walker = host.Players[client.Network.LocalClientId];
        var sway = walker.GetComponent<WalkSway>()!;
        var frame = 1f / fps;
        client.Engine.Input.Scripted.SetStick(0f, 1f);
        // Half as many frames as the rate is half a second at any rate: 15 frames at 30, 72 at
        // 144.
        _match.StepAt(frame, fps / 2);

        var widest = 0f;
        var cycles = 0f;
        var last = sway.Stride;
        for (var i = 0; i < fps; i++)
        {
            _match.StepAt(frame);
            widest = MathF.Max(widest, Swing(Shown(walker)));
            // Stride is an angle that starts again after a full turn. Adding Tau before the
            // remainder keeps the step positive across that point: from 6.2 to 0.1 gives about
            // 0.18 radians, or 0.03 of a cycle. This holds as long as a frame advances less than
            // one full turn.
            cycles += (sway.Stride - last + MathF.Tau) % MathF.Tau / MathF.Tau;
            last = sway.Stride;
        }

        // A second at the walking speed of 4 m/s is 4 / 1.4 cycles, and the chicken's legs swing their whole 26°.
        Assert.InRange(cycles, 4f / sway.strideLength * 0.85f, 4f / sway.strideLength * 1.15f);
        Assert.InRange(widest, 26f * 0.85f, 26f * 1.15f);
    }

    [Fact]
    public void Limbs_are_shown_with_their_character_and_hidden_with_it()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(0.6f);
        client.LocalPlayer.selectChar4();
        _match.Run(0.6f);

        var copy = host.Players[client.Network.LocalClientId];
        foreach (var model in copy.GameObject.GetComponentsInChildren<ModelLimbs>(includeInactive: true))
        {
            var limbs = model.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r != model.body).ToList();
            // Assert.All passes on an empty list, so a model without limb renderers has to be
            // caught here.
            Assert.NotEmpty(limbs);
            // Limbs are enabled only on the model whose body is the first extra mesh, the one for
            // character 4, and disabled on the rest.
            Assert.All(limbs, r => Assert.Equal(model.body == copy.extraMeshes[0], r.Enabled));
        }
    }
}
