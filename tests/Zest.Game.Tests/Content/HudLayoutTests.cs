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
        var hud = host.Engine.FindObjectsOfType<CanvasMultiFunction>().Single(h => h.IsOwner);
        host.Do(hud.closeAll);
        if (gunOut) host.Do(hud.openGunui);
        _match.Step(2);
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;

        var buttons = host.Engine.UI.LayOut().Where(e => e.Object.GetComponent<Button>() is not null).ToList();
        Assert.Contains(buttons, b => b.Object.Name == "leanLeft");
        if (gunOut) Assert.Contains(buttons, b => b.Object.Name == "fire");

        var overlaps = new List<string>();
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
        notice.GameObject.SetActive(true);
        notice.Text = "Lost the online services: this match can no longer be found. Reconnecting...";

        var shown = host.Engine.UI.LayOut()
            .Where(e => e.Object.GetComponent<Label>() is not null || e.Object.GetComponent<Button>() is not null).ToList();
        var droneParts = shown.Where(e => e.Canvas.GameObject.Name == "DroneUI").ToList();
        var barParts = shown.Where(e => e.Canvas.GameObject.Name == "MatchBar").ToList();
        Assert.Contains(droneParts, e => e.Object.Name == "DroneCaption");
        Assert.Contains(barParts, e => e.Object.Name == "code");

        var overlaps = (from d in droneParts from b in barParts where Intersect(d.ScreenRect, b.ScreenRect)
            select $"{d.Object.Name} / {b.Object.Name}").ToList();
        Assert.True(overlaps.Count == 0, string.Join('\n', overlaps));
    }

    private static bool Intersect(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
