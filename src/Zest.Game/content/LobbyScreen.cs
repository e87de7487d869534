using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Ads;
using Zest.Game.Session;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The lobby screen of the match scene: the menu canvas with the matchmaking controls and the console panel,
/// the match bar with the code and the exit control, and the flying camera behind them.
/// </summary>
public static class LobbyScreen
{
    /// <summary>
    /// The anchor for controls inside a panel: their offsets count from the panel's middle, with
    /// positive Y up.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The warm colour of what the session tells the player, on the match bar and the lobby screen.</summary>
    private static readonly Color NoticeColor = new(1f, 0.75f, 0.35f);

    public static GameObject Build(Scene scene)
    {
        var screen = scene.CreateObject("LobbyScreen");
        var server = screen.AddComponent<ServerManager>();
        var relay = screen.AddComponent<testRelay>();

        var droneObject = scene.CreateObject("DroneCam");
        var dronecam = droneObject.AddComponent<Camera>();
        dronecam.Depth = -1f;
        dronecam.FieldOfView = 55f;
        droneObject.AddComponent<LobbyFlyover>();

        var menuCanv = UiKit.Canvas(scene, "LobbyCanvas", sortOrder: 0);
        UiKit.Text(menuCanv, "Title", "ZEST", new Vector2(0f, 1f), new Vector2(170f, -70f), new Vector2(300f, 100f), 80,
            color: Palette.Accent);
        // Under the title, not beside it: the ad banner takes the middle half of the top edge.
        UiKit.Text(menuCanv, "Subtitle", "sandbox shooter", new Vector2(0f, 1f), new Vector2(240f, -135f), new Vector2(320f, 40f), 30,
            TextAlignment.MiddleLeft, Palette.TextDim);

        var main = UiKit.Panel(menuCanv, "MainPanel", new Vector2(0.27f, 0.47f), Vector2.Zero, new Vector2(860f, 820f), Palette.Panel);
        UiKit.Text(main, "NameCaption", "Your name", Center, new Vector2(-250f, 350f), new Vector2(300f, 50f), 30,
            TextAlignment.MiddleLeft, Palette.TextDim);
        // As long as a player name can be on the wire, so a stored name never comes back cut by the field.
        var inputName = UiKit.Field(main, "inputName", "Type your name", Center, new Vector2(-90f, 290f), new Vector2(600f, 80f),
            FixedString128.MaxBytes);
        UiKit.Button(main, "SaveName", "Save", Center, new Vector2(320f, 290f), new Vector2(160f, 80f), relay.changeName);

        var findMatch = UiKit.Button(main, "FindMatch", "Find Match", Center, new Vector2(0f, 170f), new Vector2(780f, 110f),
            relay.FindMatch, Palette.Accent, 44);
        var hostbtn = UiKit.Button(main, "Host", "Host", Center, new Vector2(0f, 40f), new Vector2(780f, 100f), server.CreateMatch);

        UiKit.Text(main, "CodeCaption", "Relay code", Center, new Vector2(-250f, -50f), new Vector2(300f, 50f), 30,
            TextAlignment.MiddleLeft, Palette.TextDim);
        var inputfd = UiKit.Field(main, "inputfd", "Code", Center, new Vector2(-90f, -110f), new Vector2(600f, 80f), 6);
        var clientbtn = UiKit.Button(main, "Join", "Join", Center, new Vector2(320f, -110f), new Vector2(160f, 80f), relay.joinagame);
        var hostWithCode = UiKit.Button(main, "HostWithCode", "Host with code", Center, new Vector2(0f, -215f), new Vector2(780f, 86f), relay.createagame,
            Palette.PanelLight);

        // The way back, and the lobby service's developer tools behind their own menu rather than on every player's screen.
        UiKit.Button(main, "BackToMenu", "Back to the menu", Center, new Vector2(-195f, -330f), new Vector2(390f, 80f),
            () => MatchExit.BackToMenu(scene.Engine), Palette.PanelLight, 30);
        // Just under the matchmaking panel, as wide: why the last match ended, until the next start. A screen is
        // never less than the reference height tall in reference units, so the strip always fits below the panel.
        var noticePanel = UiKit.Panel(main, "LobbyNoticePanel", new Vector2(0.5f, 0f), new Vector2(0f, -46f), new Vector2(860f, 76f),
            Palette.Panel);
        var noticeText = UiKit.Text(noticePanel, "lobbyNotice", "", Center, Vector2.Zero, new Vector2(820f, 72f), 28,
            color: NoticeColor);
        noticeText.WordWrap = true;
        noticePanel.SetActive(false);
        var lobbyNotice = screen.AddComponent<LobbyNotice>();
        lobbyNotice.panel = noticePanel;
        lobbyNotice.label = noticeText;
        lobbyNotice.server = server;

        var consolePanel = UiKit.Panel(menuCanv, "ConsolePanel", new Vector2(0.74f, 0.52f), Vector2.Zero, new Vector2(880f, 760f), Palette.Panel);
        UiKit.Text(consolePanel, "ConsoleCaption", "Console", Center, new Vector2(-300f, 345f), new Vector2(240f, 50f), 30,
            TextAlignment.MiddleLeft, Palette.TextDim);
        var consoleText = UiKit.Text(consolePanel, "consoleText", "", Center, new Vector2(0f, -25f), new Vector2(840f, 680f), 22,
            TextAlignment.LowerLeft, Palette.Text);
        // The label keeps every line; the panel shows the newest that fit.
        consoleText.Overflow = TextOverflow.Tail;
        consoleText.WordWrap = true;

        var watchad = UiKit.Button(menuCanv, "watchadForTokens", "Watch an ad for tokens", new Vector2(0.74f, 0.06f), Vector2.Zero,
            new Vector2(560f, 80f), () => scene.Engine.FindObjectOfType<ADManage>()?.watchAdForCoins(), Palette.PanelLight, 30);

        var debugPlayerMenu = DebugMenu(menuCanv, relay);
        UiKit.Button(main, "DebugMenu", "Debug", Center, new Vector2(205f, -330f), new Vector2(370f, 80f),
            () => debugPlayerMenu.SetActive(!debugPlayerMenu.ActiveSelf), Palette.PanelLight, 30);
        var normalMenu = UiKit.Panel(menuCanv, "normalMenu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f), Palette.Panel);
        UiKit.Text(normalMenu, "Caption", "Menu", Center, Vector2.Zero, new Vector2(500f, 60f));

        var matchBar = UiKit.Canvas(scene, "MatchBar", sortOrder: 5);
        // Below the ad banner at the top middle: the code under its caption, then what happened to the session.
        var codeCaption = UiKit.Text(matchBar, "codeCaption", "", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 36f), 24,
            color: Palette.Text);
        var code = UiKit.Text(matchBar, "code", "", new Vector2(0.5f, 1f), new Vector2(0f, -145f), new Vector2(600f, 56f), 44,
            color: Palette.Accent);
        var notice = UiKit.Text(matchBar, "notice", "", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1400f, 50f), 26,
            color: NoticeColor);
        notice.WordWrap = true;
        notice.GameObject.SetActive(false);
        var connecting = UiKit.Text(matchBar, "connecting", ConnectingLabel.Text, Center, Vector2.Zero, new Vector2(900f, 70f), 40,
            color: Palette.Text);
        connecting.GameObject.SetActive(false);
        matchBar.AddComponent<ConnectingLabel>().label = connecting;
        var reconnecting = UiKit.Text(matchBar, "reconnecting", ReconnectingLabel.Text, Center, new Vector2(0f, 120f), new Vector2(900f, 70f), 40,
            color: NoticeColor);
        reconnecting.GameObject.SetActive(false);
        matchBar.AddComponent<ReconnectingLabel>().label = reconnecting;
        var exit = UiKit.Button(matchBar, "exit", "Exit", new Vector2(1f, 1f), new Vector2(-110f, -60f), new Vector2(180f, 80f),
            () => PlayerHud.Leave(scene.Engine), new Color(0.75f, 0.2f, 0.2f));

        var inMatch = new InMatchScreen
        {
            inputfd = inputfd,
            code = code,
            codeCaption = codeCaption,
            hostbtn = hostbtn,
            clientbtn = clientbtn,
            dronecam = dronecam,
            menuCanv = menuCanv,
            watchadForTokens = watchad.GameObject,
            exit = exit.GameObject,
        };
        server.inMatch = inMatch;
        server.debugPlayerMenu = debugPlayerMenu;
        server.normalMenu = normalMenu;
        server.ConsoleSink = relay.AppendTextToConsole;
        server.notice = notice;
        foreach (var start in new[] { findMatch, hostbtn, clientbtn, hostWithCode }) server.gate.Guard(start);

        relay.inMatch = inMatch;
        relay.playerName = "Zest Player";
        relay.inputName = inputName;
        relay.consoleText = consoleText;
        relay.server = server;
        relay.lobbyNotice = lobbyNotice;
        MenuStyle.Round(menuCanv);
        MenuStyle.Round(matchBar);
        return screen;
    }

    /// <summary>Create, List, Leave and Migrate of the lobby service, for developers; their answers go to the console panel.</summary>
    private static GameObject DebugMenu(GameObject menuCanv, testRelay relay)
    {
        var panel = UiKit.Panel(menuCanv, "debugPlayerMenu", new Vector2(0.27f, 0.47f), new Vector2(0f, -120f), new Vector2(700f, 330f), Palette.PanelLight);
        UiKit.Text(panel, "Caption", "Debug: lobby tools", Center, new Vector2(-60f, 120f), new Vector2(520f, 56f), 32,
            TextAlignment.MiddleLeft, Palette.Text);
        UiKit.Button(panel, "CloseDebug", "Close", Center, new Vector2(260f, 120f), new Vector2(140f, 60f), () => panel.SetActive(false),
            Palette.Panel, 26);
        UiKit.Button(panel, "CreateLobby", "Create", Center, new Vector2(-165f, 20f), new Vector2(310f, 80f), relay.CreateLobby, Palette.Panel, 30);
        UiKit.Button(panel, "ListLobbies", "List", Center, new Vector2(165f, 20f), new Vector2(310f, 80f), relay.ListLobbies, Palette.Panel, 30);
        UiKit.Button(panel, "LeaveLobby", "Leave", Center, new Vector2(-165f, -90f), new Vector2(310f, 80f), relay.LeaveLobby, Palette.Panel, 30);
        UiKit.Button(panel, "MigrateHost", "Migrate", Center, new Vector2(165f, -90f), new Vector2(310f, 80f), relay.migrateLobbyHost, Palette.Panel, 30);
        return panel;
    }
}
