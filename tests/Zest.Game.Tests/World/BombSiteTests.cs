/*
 * Plants bombs in a running match on simulated peers and checks where the controls appear, how a
 * hold is timed and what gets placed. Every test but the one with two peers starts from
 * HostInMatch; Teleport moves the player, Press and Release work the button, and running the
 * shared MatchPeers lets the effects happen before the asserts. Press and Release look up the
 * button on the screen, so the player must be standing in a site when they are called. PlacedBombs
 * then counts the results on one peer.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.UI;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Game.World;

namespace Zest.Game.Tests.World;

/// <summary>
/// Planting in the match scene with the real player template and level: the controls at the bomb sites, holding
/// the plant button with a scripted finger, the placed bomb, and copies of other players' objects.
/// </summary>
public sealed class BombSiteTests : IDisposable
{
    private static readonly Vector3 SiteA = new(-28f, 0f, 28f);
    private static readonly Vector3 SiteB = new(28f, 0f, -28f);
    /// <summary>
    /// Must lie outside both sites, because the tests come here to leave one.
    /// </summary>
    private static readonly Vector3 Plaza = new(0f, 0f, 0f);

    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Looks up the peer's own object for that owner, so the same owner id on two peers gives two
    /// separate controllers.
    /// </summary>
    private static BombController Bomb(MatchPeer peer, ulong owner) => peer.Players[owner].GetComponent<BombController>()!;

    /// <summary>
    /// The half second comes before the lookup so that the local player object exists by the time
    /// Bomb asks for it.
    /// </summary>
    private (MatchPeer Host, BombController Bomb) HostInMatch()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        return (host, Bomb(host, host.Network.LocalClientId));
    }

    private static bool Shown(BombController bomb) => bomb.plantUi!.ActiveInHierarchy;

    /// <summary>
    /// The search yields one entry per component, so without Distinct a bomb with several
    /// components would be counted several times and break the Assert.Single checks. Objects of the
    /// same name that hang under a parent are left out.
    /// </summary>
    private static List<GameObject> PlacedBombs(MatchPeer peer) =>
        peer.Engine.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.GameObject)
            .Where(o => o.Name == BombTemplate.Name && o.Transform.Parent is null).Distinct().ToList();

    /// <summary>
    /// The run after the move gives physics time to notice that the player entered or left a
    /// volume. Those 0.2 s pass for the whole match, so a hold in progress goes through them too.
    /// </summary>
    private void Teleport(MatchPeer peer, BombController bomb, Vector3 position)
    {
        peer.Do(() => bomb.Transform.Position = position);
        _match.Run(0.2f);
    }

    private static Vector2 ButtonCentre(MatchPeer peer, BombController bomb) =>
        peer.Engine.UI.ScreenRectOf(bomb.def!.GameObject)?.Center
        ?? throw new InvalidOperationException("The plant button is not on the screen.");

    /// <summary>
    /// Puts finger 3 down on the middle of the button, and Release must lift the same finger. No
    /// time passes here; the caller has to run the match for the hold to count.
    /// </summary>
    private static void Press(MatchPeer peer, BombController bomb)
    {
        var at = ButtonCentre(peer, bomb);
        peer.Engine.Input.Scripted.TouchDown(3, at.X, at.Y);
    }

    /// <summary>
    /// Finds the button again instead of remembering the point, so it throws if the controls have
    /// been hidden since the press.
    /// </summary>
    private static void Release(MatchPeer peer, BombController bomb)
    {
        var at = ButtonCentre(peer, bomb);
        peer.Engine.Input.Scripted.TouchUp(3, at.X, at.Y);
    }

    /// <summary>
    /// The third case stands 3.5 off the centre of SiteA on both axes, so the volume has to cover
    /// more than its middle.
    /// </summary>
    [Theory]
    [InlineData(-28f, 28f)]
    [InlineData(28f, -28f)]
    [InlineData(-31.5f, 24.5f)]
    public void The_controls_show_inside_either_bomb_site_and_hide_again_on_leaving_it(float x, float z)
    {
        var (host, bomb) = HostInMatch();
        Assert.False(Shown(bomb));

        Teleport(host, bomb, new Vector3(x, 0f, z));
        Assert.True(Shown(bomb));
        Assert.NotNull(host.Engine.UI.ScreenRectOf(bomb.def!.GameObject));

        Teleport(host, bomb, Plaza);
        Assert.False(Shown(bomb));
        Assert.Null(host.Engine.UI.ScreenRectOf(bomb.def.GameObject));

        // A second visit shows that leaving hides the controls without disabling them for good.
        Teleport(host, bomb, new Vector3(x, 0f, z));
        Assert.True(Shown(bomb));
    }

    [Fact]
    public void A_player_without_a_bomb_never_sees_the_controls_and_another_volume_never_shows_them()
    {
        var (host, bomb) = HostInMatch();
        host.Do(() =>
        {
            var other = host.Engine.Scenes.ActiveScene!.CreateObject("Pond");
            other.Tag = "Water";
            // Centred at height 1.5 and 3 high, the box reaches down to the ground, so a player
            // teleported to (10, 0, -20) stands inside it. Its tag is what sets it apart from a
            // bomb site.
            other.Transform.Position = new Vector3(10f, 1.5f, -20f);
            var volume = other.AddComponent<BoxCollider>();
            volume.Size = new Vector3(6f, 3f, 6f);
            volume.IsTrigger = true;
        });
        _match.Run(0.1f);

        Teleport(host, bomb, new Vector3(10f, 0f, -20f));
        Assert.False(Shown(bomb));

        // Cleared before the player enters a site, as the controls are judged from there. The stop
        // at the plaza makes SiteB a fresh entry.
        bomb.hasBomb = false;
        Teleport(host, bomb, SiteA);
        Assert.False(Shown(bomb));
        Teleport(host, bomb, Plaza);
        Teleport(host, bomb, SiteB);
        Assert.False(Shown(bomb));
        Assert.Empty(PlacedBombs(host));
    }

    [Fact]
    public void Holding_the_button_drains_both_fills_and_places_exactly_one_bomb_at_the_player_after_the_required_time()
    {
        var (host, bomb) = HostInMatch();
        Assert.Equal(PlayerBomb.PlantSeconds, bomb.timeR);
        Teleport(host, bomb, SiteA + new Vector3(1.5f, 0f, -2f));
        Press(host, bomb);

        _match.Run(1f);
        Assert.True(bomb.def!.isPressingDefuse1);
        Assert.True(bomb.isPressingDefuse);
        Assert.InRange(bomb.timeP, 0.98f, 1.02f);
        // The fill loses a quarter each second: 1 - 1/4 = 0.75 after one second, with a margin for
        // frame timing.
        Assert.InRange(bomb.defImage!.FillAmount, 0.74f, 0.76f);
        Assert.Equal(bomb.defImage.FillAmount, bomb.defImageBg!.FillAmount);

        // Brings the hold to 0.1 s short of the required time; the next run of 0.2 s takes it 0.1
        // s past, so the placement is pinned between the two.
        _match.Run(bomb.timeR - 1.1f);
        Assert.Empty(PlacedBombs(host));
        Assert.False(bomb.planted);

        _match.Run(0.2f);
        var placed = Assert.Single(PlacedBombs(host));
        Assert.True(bomb.planted);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
        Assert.InRange(Vector3.Distance(placed.Transform.Position, bomb.Transform.Position), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(placed.Transform.Position, SiteA + new Vector3(1.5f, 0f, -2f)), 0f, 0.2f);
        Assert.False(bomb.defImage.Enabled);
        Assert.False(bomb.defImageBg.Enabled);

        // The check passes every following frame; the hold still counts, but nothing more is placed.
        _match.Run(2f);
        Assert.Single(PlacedBombs(host));
        Assert.True(bomb.timeP > bomb.timeR + 1.9f);

        // A complete second hold must neither place another bomb nor switch the images back on.
        Release(host, bomb);
        _match.Run(0.1f);
        Press(host, bomb);
        _match.Run(bomb.timeR + 0.5f);
        Release(host, bomb);
        _match.Run(0.1f);
        Assert.Single(PlacedBombs(host));
        Assert.False(bomb.defImage.Enabled);
        Assert.False(bomb.defImageBg.Enabled);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Releasing_early_resets_the_hold_and_the_fills_and_the_next_hold_starts_from_zero()
    {
        var (host, bomb) = HostInMatch();
        Teleport(host, bomb, SiteB);
        Press(host, bomb);
        _match.Run(bomb.timeR - 0.5f);
        Release(host, bomb);
        _match.Run(0.05f);

        Assert.False(bomb.def!.isPressingDefuse1);
        Assert.Equal(0f, bomb.timeP);
        Assert.Equal(1f, bomb.defImage!.FillAmount);
        Assert.Equal(1f, bomb.defImageBg!.FillAmount);

        Press(host, bomb);
        // Had the first hold carried over, the total would be twice timeR - 0.5 and a bomb would
        // already lie here. The 0.6 s that follow bring this hold alone to timeR + 0.1.
        _match.Run(bomb.timeR - 0.5f);
        Assert.Empty(PlacedBombs(host));
        Assert.InRange(bomb.timeP, bomb.timeR - 0.55f, bomb.timeR - 0.45f);

        _match.Run(0.6f);
        Assert.Single(PlacedBombs(host));
    }

    /// <summary>
    /// The expected fill is 1 - required / 4, held at zero: 2 s leaves 0.5, and 6 s would give -0.5
    /// but shows 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, 0f)]
    public void The_fill_empties_after_four_seconds_whatever_the_required_time(float required, float fillAtPlanting)
    {
        var (host, bomb) = HostInMatch();
        bomb.timeR = required;
        Teleport(host, bomb, SiteA);
        Press(host, bomb);
        var fills = new List<float>();
        var frames = 0;
        // Stepping frame by frame catches the fill on the very frame of planting. The cap of 600
        // frames ends the loop if that never comes, and the assert on planted then fails.
        while (!bomb.planted && frames++ < 600)
        {
            _match.Step();
            fills.Add(bomb.defImage!.FillAmount);
        }

        Assert.True(bomb.planted);
        Assert.InRange(bomb.timeP, required, required + 0.02f);
        Assert.InRange(fills[^1], fillAtPlanting - 0.01f, fillAtPlanting + 0.01f);
        // Past 4 s of holding the fill stays at empty.
        var emptyFrames = fills.Count(f => f == 0f);
        // Frames at exactly zero are turned into seconds: a 6 s hold should spend about 2 s empty,
        // a 2 s hold none.
        Assert.InRange(emptyFrames * MatchPeers.Frame, MathF.Max(0f, required - 4f) - 0.05f, MathF.Max(0f, required - 4f) + 0.05f);
    }

    [Fact]
    public void A_bomb_placed_by_a_plain_press_blocks_every_later_placement()
    {
        var (host, bomb) = HostInMatch();
        Teleport(host, bomb, SiteB);
        host.Do(bomb.plantBomb);
        _match.Step();
        var placed = Assert.Single(PlacedBombs(host));
        Assert.True(bomb.planted);
        // The images are switched off only by a full hold.
        Assert.True(bomb.defImage!.Enabled);

        // Tries both ways in, a direct call and a full hold, against the bomb already placed.
        host.Do(bomb.plantBomb);
        Press(host, bomb);
        _match.Run(bomb.timeR + 0.5f);

        Assert.Same(placed, Assert.Single(PlacedBombs(host)));
        // The full hold still switches the images off, although its placement is blocked.
        Assert.False(bomb.defImage.Enabled);
    }

    [Fact]
    public void Without_a_bomb_template_the_first_placement_logs_one_error_and_later_ones_stay_quiet()
    {
        var (host, bomb) = HostInMatch();
        bomb.bomb = null;
        Teleport(host, bomb, SiteA);
        Press(host, bomb);
        _match.Run(bomb.timeR + 1f);
        host.Do(bomb.plantBomb);
        _match.Step();

        // The flag is set even though nothing was placed, and the frames after the hold and the
        // direct call add no second error.
        Assert.True(bomb.planted);
        Assert.Empty(PlacedBombs(host));
        Assert.Contains("no bomb template", Assert.Single(host.Errors).Message);
    }

    [Fact]
    public void Walking_out_of_the_site_while_holding_lets_go_of_the_button_and_places_nothing()
    {
        var (host, bomb) = HostInMatch();
        Teleport(host, bomb, SiteA);
        Press(host, bomb);
        _match.Run(1f);
        Assert.True(bomb.def!.isPressingDefuse1);

        Teleport(host, bomb, Plaza);
        Assert.False(Shown(bomb));
        Assert.False(bomb.def.isPressingDefuse1);
        // Runs for the whole required time, so a hold that was still counting would have finished
        // and placed a bomb.
        _match.Run(bomb.timeR);
        Assert.Empty(PlacedBombs(host));
        Assert.Equal(0f, bomb.timeP);

        // Back at the site the button waits for a new press; the finger still down from before does not count.
        Teleport(host, bomb, SiteA);
        _match.Run(bomb.timeR);
        Assert.Empty(PlacedBombs(host));
        Assert.Equal(1f, bomb.defImage!.FillAmount);
        Release(host, bomb);
    }

    [Fact]
    public void Copies_of_other_players_never_show_the_controls_and_a_placed_bomb_stays_on_its_own_device()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        _match.Run(1f);
        var hostId = host.Network.LocalClientId;
        var hostsBomb = Bomb(host, hostId);
        var copyOnClient = Bomb(client, hostId);

        Teleport(host, hostsBomb, SiteA);
        _match.Run(1f);
        // Proves that the copy really arrived at the site; otherwise its hidden controls would
        // show nothing.
        Assert.InRange(Vector3.Distance(copyOnClient.Transform.Position, SiteA), 0f, 0.5f);
        Assert.True(Shown(hostsBomb));
        Assert.False(Shown(copyOnClient));
        Assert.Null(client.Engine.UI.ScreenRectOf(copyOnClient.def!.GameObject));
        Assert.False(Shown(Bomb(client, client.Network.LocalClientId)));

        Press(host, hostsBomb);
        _match.Run(hostsBomb.timeR + 0.5f);

        // Both the bomb and the planted flag stay with the host: the client's copy of the same
        // player learns of neither.
        Assert.Single(PlacedBombs(host));
        Assert.Empty(PlacedBombs(client));
        Assert.False(copyOnClient.planted);
        Assert.False(copyOnClient.isPressingDefuse);
    }
}
