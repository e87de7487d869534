using Zest.Engine.UI;
using Zest.Game.Session;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Content;

/// <summary>
/// The lobby's panels, title and buttons stand apart and inside the window at every shape from 4:3 to 21:9,
/// small and large (at 4:3 the name panel once covered the console panel and the other way round), the notice strip
/// under the main panel included.
/// </summary>
public sealed class LobbyLayoutTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 1440)]
    public void The_lobbys_top_level_parts_do_not_overlap_and_stay_on_screen(int width, int height)
    {
        var peer = _match.AddPeer();
        // The longest sentence a match can end with, on the lobby screen as after a lost host.
        peer.Do(() => peer.Find<LobbyNotice>().Show(DisconnectNotice.For(DisconnectCause.Unreachable)));
        _match.Step(2);
        peer.Engine.Screen.Width = width;
        peer.Engine.Screen.Height = height;

        var parts = peer.Engine.UI.LayOut()
            .Where(e => e.Canvas.GameObject.Name == "LobbyCanvas"
                && (e.Object.Transform.Parent == e.Canvas.Transform || e.Object.Name == "LobbyNoticePanel"))
            .Where(e => e.Object.GetComponent<Image>() is not null || e.Object.Name == "Title")
            .ToList();
        Assert.Contains(parts, e => e.Object.Name == "MainPanel");
        Assert.Contains(parts, e => e.Object.Name == "ConsolePanel");
        Assert.Contains(parts, e => e.Object.Name == "LobbyNoticePanel");

        var problems = new List<string>();
        foreach (var p in parts)
        {
            var r = p.ScreenRect;
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f)
                problems.Add($"{p.Object.Name} {r} leaves the {width}x{height} window");
        }
        for (var i = 0; i < parts.Count; i++)
        for (var j = i + 1; j < parts.Count; j++)
        {
            if (Intersect(parts[i].ScreenRect, parts[j].ScreenRect))
                problems.Add($"{parts[i].Object.Name} {parts[i].ScreenRect} / {parts[j].Object.Name} {parts[j].ScreenRect}");
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    private static bool Intersect(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
