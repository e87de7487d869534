using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Ads;
using Zest.Game.Player;
using Zest.Game.Session;

namespace Zest.Game.Content;

/// <summary>
/// The owner's HUD panels: the "Menu" button at the top left opens the radial menu, which leads to the gun panel
/// (the gun is out while it is open), the character panel, the event panel (skies for everybody, videos) and out
/// of the match. Each panel has its own close control.
/// </summary>
public static class PlayerHud
{
    public const string MenuButton = "menu";

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    // Left of the middle and above the stick, clear of the movement and lean buttons on the right.
    private static readonly Vector2 PanelOffset = new(-120f, 60f);
    private static readonly Vector2 PanelSize = new(1100f, 500f);

    public static CanvasMultiFunction Build(GameObject hud, PlayerNetwork pn)
    {
        var canv = hud.AddComponent<CanvasMultiFunction>();
        canv.pn = pn;
        pn.canv = canv;
        canv.gunUi = GunPanel(hud, canv);
        canv.CharUi = CharacterPanel(hud, pn, canv);
        canv.eventUi = EventPanel(hud, pn, canv);
        // Built last so it draws over an open panel.
        canv.radialMenu = RadialMenu(hud, canv);
        UiKit.Button(hud, MenuButton, "Menu", new Vector2(0f, 1f), new Vector2(120f, -150f), new Vector2(200f, 86f), () =>
        {
            if (canv.radialMenuActive) canv.closeRadial();
            else canv.openRadial();
        }, Palette.Accent, 34);
        return canv;
    }

    /// <summary>
    /// Leaves the match through the local player's own HUD (the only one shown), so every way out is its
    /// <see cref="CanvasMultiFunction.returntolobby"/>; before that player has arrived, straight through the return scene.
    /// </summary>
    public static void Leave(Zest.Engine.Engine engine)
    {
        var own = engine.FindObjectsOfType<CanvasMultiFunction>().FirstOrDefault(h => h.IsOwner);
        if (own is not null) own.returntolobby();
        else MatchExit.Leave(engine);
    }

    /// <summary>The gun's own controls go into this panel; here it holds the control that puts the gun away.</summary>
    private static GameObject GunPanel(GameObject hud, CanvasMultiFunction canv)
    {
        var panel = hud.CreateChild("GunPanel");
        panel.AddComponent<UiRect>().Stretch();
        UiKit.Button(panel, "holster", "Holster", new Vector2(0f, 1f), new Vector2(340f, -150f), new Vector2(200f, 86f), canv.closeGunui,
            Palette.PanelLight, 32);
        return panel;
    }

    private static GameObject CharacterPanel(GameObject hud, PlayerNetwork pn, CanvasMultiFunction canv)
    {
        var panel = UiKit.Panel(hud, "CharacterPanel", Center, PanelOffset, PanelSize, Palette.Panel);
        UiKit.Text(panel, "Caption", "Pick your character", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(900f, 70f), 46);
        CloseButton(panel, "closeCharacters", canv.closeCharUi);

        Action[] selects = [pn.selectChar0, pn.selectChar1, pn.selectChar2, pn.selectChar3, pn.selectChar4, pn.selectChar5];
        var markers = new Label[selects.Length];
        for (var i = 0; i < selects.Length; i++)
        {
            var offset = new Vector2(-350f + i % 3 * 350f, 40f - i / 3 * 180f);
            UiKit.Button(panel, "char" + i, CharacterModels.Names[i], Center, offset, new Vector2(330f, 110f), selects[i],
                Palette.AccentBlue, 38);
            markers[i] = UiKit.Text(panel, "selected" + i, "selected", Center, offset + new Vector2(0f, -76f), new Vector2(330f, 40f), 28,
                color: Palette.Accent);
        }
        pn.selectedTxts = markers;
        return panel;
    }

    private static GameObject EventPanel(GameObject hud, PlayerNetwork pn, CanvasMultiFunction canv)
    {
        var panel = UiKit.Panel(hud, "EventPanel", Center, PanelOffset, PanelSize, Palette.Panel);
        UiKit.Text(panel, "Caption", "Events", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(900f, 70f), 46);
        CloseButton(panel, "closeEvents", canv.closeeventUi);

        UiKit.Text(panel, "SkyCaption", "Change the sky for everybody for ten seconds", Center, new Vector2(0f, 125f), new Vector2(1000f, 50f),
            30, color: Palette.TextDim);
        SkyButtons(panel, pn);

        UiKit.Text(panel, "VideoCaption", "Watch a video", Center, new Vector2(0f, -55f), new Vector2(1000f, 50f), 30, color: Palette.TextDim);
        var engine = hud.Engine;
        void OnManager(Action<ADManage> act)
        {
            if (engine.FindObjectOfType<ADManage>() is { } manager) act(manager);
        }
        var size = new Vector2(250f, 100f);
        UiKit.Button(panel, "watchAdSpeed", "Play as Speed", Center, new Vector2(-390f, -145f), size, () => OnManager(m => m.watchAdSpeed()),
            Palette.AccentBlue, 27);
        UiKit.Button(panel, "watchAdCs", "Play as Terere", Center, new Vector2(-130f, -145f), size, () => OnManager(m => m.watchAdCs()),
            Palette.AccentBlue, 27);
        UiKit.Button(panel, "watchAdCoins", "200 tokens", Center, new Vector2(130f, -145f), size, () => OnManager(m => m.watchAdCoins()),
            Palette.Accent, 27);
        UiKit.Button(panel, "showad", "Short ad", Center, new Vector2(390f, -145f), size, () => OnManager(m => m.showad()),
            Palette.PanelLight, 27);
        return panel;
    }

    /// <summary>One button for each sky but the first, which the change returns to after ten seconds.</summary>
    private static void SkyButtons(GameObject panel, PlayerNetwork pn)
    {
        var count = pn.skyMat.Length - 1;
        const float spacing = 260f;
        for (var i = 1; i <= count; i++)
        {
            var index = i;
            var x = (i - 1 - (count - 1) / 2f) * spacing;
            UiKit.Button(panel, "sky" + index, pn.skyMat[index].Name, Center, new Vector2(x, 45f), new Vector2(240f, 100f),
                () => pn.changeSky(index), Palette.AccentBlue, 30);
        }
    }

    /// <summary>Four choices around a close control in the middle of the screen.</summary>
    private static GameObject RadialMenu(GameObject hud, CanvasMultiFunction canv)
    {
        var menu = UiKit.Panel(hud, "RadialMenu", Center, Vector2.Zero, new Vector2(720f, 720f), new Color(0.05f, 0.06f, 0.08f, 0.88f));
        var size = new Vector2(260f, 120f);
        UiKit.Button(menu, "openGun", "Gun", Center, new Vector2(0f, 230f), size, canv.openGunui, Palette.Accent, 38);
        UiKit.Button(menu, "openCharacters", "Characters", Center, new Vector2(-220f, 0f), size, canv.openCharUi, Palette.AccentBlue, 34);
        UiKit.Button(menu, "openEvents", "Events", Center, new Vector2(220f, 0f), size, canv.openeventUi, Palette.AccentBlue, 38);
        UiKit.Button(menu, "returntolobby", "Leave match", Center, new Vector2(0f, -230f), size, canv.returntolobby,
            new Color(0.75f, 0.2f, 0.2f), 34);
        UiKit.Button(menu, "closeRadial", "Close", Center, Vector2.Zero, new Vector2(150f, 90f), canv.closeRadial, Palette.PanelLight, 30);
        return menu;
    }

    private static void CloseButton(GameObject panel, string name, Action close) =>
        UiKit.Button(panel, name, "Close", new Vector2(1f, 1f), new Vector2(-100f, -50f), new Vector2(160f, 70f), close, Palette.PanelLight, 28);
}
