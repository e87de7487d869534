/*
 * Checks the lobby screen both as it is drawn and as it is used. LobbyScreenLayoutTests reads
 * rectangles from UI.LayOut and shapes from the Image components, and holds the main menu to the
 * same rule for rounded corners. LobbyScreenMenuTests presses buttons by their label through
 * Press, then steps the match before it looks at the outcome.
 */
using Zest.Engine.UI;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Content;

/// <summary>The lobby screen's heading keeps to the top left, out of the middle half of the top edge where the banner shows.</summary>
public sealed class LobbyScreenLayoutTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    public void Title_and_subtitle_stay_left_of_the_banner_and_above_the_main_panel(int width, int height)
    {
        var peer = _match.AddPeer();
        peer.Engine.Screen.Width = width;
        peer.Engine.Screen.Height = height;

        // Kept to one canvas because Rect uses Single, which throws when a name is missing or
        // appears twice.
        var lobby = peer.Engine.UI.LayOut().Where(e => e.Canvas.GameObject.Name == "LobbyCanvas").ToList();
        ScreenRect Rect(string name) => lobby.Single(e => e.Object.Name == name).ScreenRect;
        var panel = Rect("MainPanel");
        // Y grows upwards, so the top edge is Y plus Height: a panel at y 100 with height 400
        // needs the heading at 500 or higher.
        var panelTop = panel.Y + panel.Height;
        foreach (var name in new[] { "Title", "Subtitle" })
        {
            var r = Rect(name);
            // The middle half begins at a quarter of the width, so in a window 1280 wide the
            // heading must end by x 320.
            Assert.True(r.X + r.Width <= width * 0.25f, $"{name} reaches x {r.X + r.Width} of {width}");
            Assert.True(r.Y >= panelTop, $"{name} at y {r.Y} overlaps the main panel (top {panelTop})");
        }
    }

    [Fact]
    public void Buttons_fields_and_panels_of_the_lobby_screen_and_the_menu_are_rounded_but_full_screen_backdrops_are_not()
    {
        var peer = _match.AddPeer();
        // The menu runs in an engine of its own beside the peer's, so both screens can go through
        // the same loop.
        using var menu = new Zest.Game.Tests.Menu.MenuFixture();
        var menuCanvas = menu.Engine.Scenes.Loaded.Single().RootObjects.Single(o => o.Name == "MenuCanvas");
        Assert.Equal(ImageShape.Rounded, peer.Object("MainPanel").GetComponent<Image>()!.Shape);
        Assert.Equal(ImageShape.Rounded, peer.Object("Tokens").GetComponent<Image>()!.Shape);
        foreach (var root in new[] { peer.Object("LobbyCanvas"), peer.Object("MatchBar"), menuCanvas })
        {
            // Inactive objects are included, so closed panels have to keep the rule as well.
            var images = root.GetComponentsInChildren<Image>(includeInactive: true).ToList();
            var controls = images.Where(i => i.GameObject.GetComponent<Button>() is not null || i.GameObject.GetComponent<InputField>() is not null).ToList();
            // Assert.All passes on an empty list, so a root without controls has to fail here.
            Assert.NotEmpty(controls);
            Assert.All(controls, i => Assert.Equal(ImageShape.Rounded, i.Shape));
            // Anchors from (0, 0) to (1, 1) stretch an image over its whole parent, which is what
            // marks a backdrop here. A button or field anchored that way would have to be both
            // shapes and fail, so give it other anchors.
            var backdrops = images.Where(i => i.GameObject.GetComponent<UiRect>() is { AnchorMin.X: 0f, AnchorMin.Y: 0f, AnchorMax.X: 1f, AnchorMax.Y: 1f });
            Assert.All(backdrops, i => Assert.Equal(ImageShape.Rectangle, i.Shape));
        }
    }
}

/// <summary>The lobby screen's way back to the menu, and its developer tools kept in the Debug menu.</summary>
public sealed class LobbyScreenMenuTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// FindButton returns only buttons that are shown, so pressing one the player could not see
    /// stops the test with its label in the message.
    /// </summary>
    private static void Press(MatchPeer peer, string label)
    {
        var button = peer.Engine.UI.FindButton(label) ?? throw new InvalidOperationException($"No shown button '{label}'.");
        peer.Engine.Run(button.Click);
    }

    [Fact]
    public void The_lobby_tools_show_only_under_the_Debug_menu()
    {
        var peer = _match.AddPeer();
        string[] tools = ["Create", "List", "Leave", "Migrate"];
        Assert.All(tools, t => Assert.Null(peer.Engine.UI.FindButton(t)));

        Press(peer, "Debug");
        _match.Step();
        Assert.All(tools, t => Assert.NotNull(peer.Engine.UI.FindButton(t)));

        Press(peer, "Close");
        // Closing must hide the tools again, so the checks before and after use the same list.
        _match.Step();
        Assert.All(tools, t => Assert.Null(peer.Engine.UI.FindButton(t)));
    }

    [Fact]
    public void Back_to_the_menu_loads_the_main_menu()
    {
        var peer = _match.AddPeer();

        Press(peer, "Back to the menu");
        _match.Step(2);

        // Single also proves that the menu replaced the lobby's scene instead of loading beside
        // it.
        Assert.Equal(GameSetup.MenuSceneName, Assert.Single(peer.Engine.Scenes.Loaded).Name);
        // Inactive objects are searched too, so a network manager that was only switched off still
        // fails the test.
        Assert.Null(peer.Engine.FindObjectOfType<Zest.Net.NetworkManager>(includeInactive: true));
        Assert.Empty(peer.Errors);
    }
}
