/*
 * Runs a match through MatchPeers and measures the HUD of the host's own player. The layout tests
 * open or close panels through host.Do, step the match, set the window size and then call
 * UI.LayOut, which gives each shown object with its canvas and screen rectangle. HudLayoutTests
 * looks for rectangles that overlap; HudLookTests checks pictures, transparency, sizes and
 * distances. Y grows upwards, so a centre below half the height lies in the lower half of the
 * screen.
 */
using Zest.Engine.UI;
using Zest.Game.Player;
using Zest.Game.World;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Content;

/// <summary>
/// The buttons a player uses together in a match must not lie over each other, or a thumb on one presses the
/// other (the topmost catches the finger). Checked on the screens of phones and windows of several shapes.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(2400, 1080, true)]
    [InlineData(1024, 768, true)]
    [InlineData(640, 360, true)]
    public void Shown_buttons_of_the_match_hud_do_not_overlap(int width, int height, bool gunOut)
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        // Single fails unless exactly one HUD belongs to this peer, so the test cannot measure
        // another player's.
        var hud = host.Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner);
        // Closing everything first gives a known starting state, whichever panels the match began
        // with.
        host.Do(hud.closeAll);
        if (gunOut) host.Do(hud.openGunui);
        _match.Step(2);
        // No step follows the new size, so LayOut has to work from the size as it is at the call.
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;

        var buttons = host.Engine.UI.LayOut().Where(e => e.Object.GetComponent<Button>() is not null).ToList();
        // Guards against an empty pass: with no buttons laid out, the loops below would find no
        // overlap and succeed.
        Assert.Contains(buttons, b => b.Object.Name == "leanLeft");
        if (gunOut) Assert.Contains(buttons, b => b.Object.Name == "fire");

        var overlaps = new List<string>();
        // Starting j at i + 1 compares each pair once and no button with itself. Overlaps are
        // gathered rather than asserted one by one, so a single run names them all.
        for (var i = 0; i < buttons.Count; i++)
        for (var j = i + 1; j < buttons.Count; j++)
        {
            if (Intersect(buttons[i].ScreenRect, buttons[j].ScreenRect))
                overlaps.Add($"{buttons[i].Object.Name} {buttons[i].ScreenRect} / {buttons[j].Object.Name} {buttons[j].ScreenRect}");
        }
        Assert.True(overlaps.Count == 0, string.Join('\n', overlaps));
    }

    [Fact]
    public void Flying_the_drone_its_caption_and_controls_stay_clear_of_the_match_bar()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var drone = host.Find<DroneController>();
        host.Do(drone.activateDrone);
        _match.Step(2);
        var notice = host.Server.notice!;
        // Switched on and filled by hand, so a long sentence is on screen without a connection
        // having to be lost.
        notice.GameObject.SetActive(true);
        notice.Text = "Lost the online services: this match can no longer be found. Reconnecting...";

        // Labels count as well as buttons here, since text can be covered without any button being
        // hit.
        var shown = host.Engine.UI.LayOut()
            .Where(e => e.Object.GetComponent<Label>() is not null || e.Object.GetComponent<Button>() is not null).ToList();
        var droneParts = shown.Where(e => e.Canvas.GameObject.Name == "DroneUI").ToList();
        var barParts = shown.Where(e => e.Canvas.GameObject.Name == "MatchBar").ToList();
        Assert.Contains(droneParts, e => e.Object.Name == "DroneCaption");
        Assert.Contains(barParts, e => e.Object.Name == "code");

        // Pairs only parts of different canvases. Within one canvas an overlap is normal, as with
        // a button and its own label.
        var overlaps = (from d in droneParts from b in barParts where Intersect(d.ScreenRect, b.ScreenRect)
            select $"{d.Object.Name} / {b.Object.Name}").ToList();
        Assert.True(overlaps.Count == 0, string.Join('\n', overlaps));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not intersect: with a
    /// from x 0 to 100 and b from 100 to 200, b.X &lt; a.X + a.Width is 100 &lt; 100, which is
    /// false.
    /// </summary>
    private static bool Intersect(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>The HUD's controls as a player reads them: each with a picture, the fire button the largest, lean beside it.</summary>
public sealed class HudLookTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Every_hud_control_has_a_picture_and_is_see_through_but_the_named_choices_keep_their_words()
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var hud = host.Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner).GameObject;

        // Walks the component tree instead of LayOut, so the buttons of closed panels are checked
        // too.
        var buttons = hud.GetComponentsInChildren<Button>(includeInactive: true).ToList();
        // Choices are the buttons under the two named panels, apart from those whose names start
        // with "close", which count as controls. If a panel were renamed, its buttons would land
        // among the controls and fail there for having no picture.
        var choices = buttons.Where(b => b.GameObject.GetComponentInParent<UiRect>() is not null
            && Ancestors(b.GameObject).Any(a => a.Name is "CharacterPanel" or "EventPanel") && !b.GameObject.Name.StartsWith("close", StringComparison.Ordinal)).ToList();
        var controls = buttons.Except(choices).ToList();
        // The checks after this one pass on an empty list, so a floor is set first; 20 is a
        // minimum, not the expected count.
        Assert.True(controls.Count >= 20, $"only {controls.Count} controls found");
        var bare = controls.Where(b => b.GameObject.GetComponent<Icon>() is null).Select(b => b.GameObject.Name).ToList();
        Assert.True(bare.Count == 0, "controls without a picture: " + string.Join(", ", bare));
        // An alpha of at least 0.3 keeps a control visible and at most 0.8 keeps it see-through.
        Assert.All(controls, b => Assert.InRange(b.GameObject.GetComponent<Image>()!.Color.A, 0.3f, 0.8f));
        Assert.Contains(choices, b => b.Label?.Text == "Goose");
        Assert.All(choices, b => Assert.Null(b.GameObject.GetComponent<Icon>()));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_fire_button_is_the_largest_control_with_the_lean_buttons_beside_it(int width, int height)
    {
        var shown = ShownButtons(width, height, gunOut: true);
        var fire = shown["fire"];
        // Compares areas, and a tie fails. Every shown button takes part, so a new one as large as
        // fire breaks this test.
        Assert.All(shown.Where(s => s.Key != "fire"), s => Assert.True(s.Value.Width * s.Value.Height < fire.Width * fire.Height, $"{s.Key} is as large as fire"));
        // Right of the middle, in the lower half, under the right thumb.
        Assert.True(fire.Center.X > width * 0.5f && fire.Center.Y < height * 0.5f, $"fire at {fire}");
        // Gap gives the larger of the horizontal and vertical distances, not the diagonal. The
        // limit scales with the window: at a height of 720 it is 43.2 pixels. An overlap gives a
        // negative gap and fails as well.
        foreach (var lean in new[] { shown["leanLeft"], shown["leanRight"] }) Assert.InRange(Gap(lean, fire), 0f, height * 0.06f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    public void With_the_gun_put_away_the_lean_buttons_sit_in_the_right_thumbs_cluster_and_come_back_over_fire(int width, int height)
    {
        var shown = ShownButtons(width, height, gunOut: false);
        Assert.DoesNotContain("fire", shown.Keys);
        var (left, right) = (shown["leanLeft"], shown["leanRight"]);
        // Low on the right, touching distance from the stance and run buttons, left before right.
        foreach (var lean in new[] { left, right })
        {
            Assert.True(lean.Center.X > width * 0.5f && lean.Center.Y < height * 0.5f, $"lean at {lean}");
            // Being near one of the three is enough, hence the minimum. At a height of 360 the
            // nearest may be at most 21.6 pixels away.
            Assert.InRange(new[] { "stand", "run", "gun" }.Min(b => Gap(lean, shown[b])), 0f, height * 0.06f);
        }
        Assert.True(left.Center.X < right.Center.X);

        // Goes on with the host that ShownButtons added, whose window keeps its size. A second
        // call to ShownButtons would add another host instead.
        var hud = _match.Peers[0].Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner);
        _match.Peers[0].Do(hud.openGunui);
        _match.Step(2);
        var withGun = _match.Peers[0].Engine.UI.LayOut().Where(e => e.Object.GetComponent<Button>() is not null).ToDictionary(e => e.Object.Name, e => e.ScreenRect);
        Assert.InRange(Gap(withGun["leanLeft"], withGun["fire"]), 0f, height * 0.06f);
    }

    /// <summary>
    /// Adds a host on each call, so a test calls it once. The rectangles are keyed by object name,
    /// and two shown buttons of the same name would make ToDictionary throw.
    /// </summary>
    private Dictionary<string, ScreenRect> ShownButtons(int width, int height, bool gunOut)
    {
        var host = _match.AddHost();
        _match.Run(0.5f);
        var hud = host.Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner);
        host.Do(hud.closeAll);
        if (gunOut) host.Do(hud.openGunui);
        _match.Step(2);
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;
        return host.Engine.UI.LayOut().Where(e => e.Object.GetComponent<Button>() is not null).ToDictionary(e => e.Object.Name, e => e.ScreenRect);
    }

    /// <summary>The distance between two rectangles' nearest edges; negative when they overlap.</summary>
    private static float Gap(ScreenRect a, ScreenRect b) =>
        MathF.Max(MathF.Max(b.X - (a.X + a.Width), a.X - (b.X + b.Width)), MathF.Max(b.Y - (a.Y + a.Height), a.Y - (b.Y + b.Height)));

    /// <summary>
    /// Yields the parents from the nearest up to the root, without the object itself. It is lazy,
    /// so Any stops climbing at the first match.
    /// </summary>
    private static IEnumerable<Zest.Engine.GameObject> Ancestors(Zest.Engine.GameObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) yield return t.GameObject;
    }
}
