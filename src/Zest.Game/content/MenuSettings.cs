/*
 * Builds the settings screen hidden and hands its panels and marker lines to MainMenuNew, whose
 * methods the tab buttons call. Build makes the tabs and then each panel through a method of its
 * own; the key bindings panel repeats that pattern one level down with three sub-panels. Tabs and
 * the fields filled from them are matched by index, so their order has to change together. The key
 * tables get their row heights from TopRow and RowStep, and the fixed rows are drawn by Rows.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Game.Menu;

namespace Zest.Game.Content;

/// <summary>
/// The settings screen of the main menu: the tab line (game, video, controls, key bindings) with its marker lines,
/// the four panels, and the movement, combat and general sub-panels of the key bindings.
/// </summary>
public static class MenuSettings
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// The panels reach from -320 to 260 in the screen's height. That leaves 40 below the marker
    /// lines, which end at 300, and 10 above the Back button, whose top edge is at -330.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1060f, 580f);
    private static readonly Vector2 PanelOffset = new(0f, -30f);

    /// <summary>
    /// Returns the screen and also stores it in ui.SettingsMenu for the main column's Settings
    /// button. The tab handlers are bound before the panel fields are filled, which works because
    /// they run only on a press.
    /// </summary>
    public static GameObject Build(MenuUi ui, GameObject canvas)
    {
        var menu = ui.Menu;
        var screen = UiKit.Panel(canvas, "SettingsMenu", new Vector2(0.6f, 0.47f), Vector2.Zero, new Vector2(1120f, 820f), Palette.Panel);
        ui.SettingsMenu = screen;

        var tabs = new (string Name, string Label, Action Open)[]
        {
            ("GameTab", "Game", menu.GamePanel),
            ("VideoTab", "Video", menu.VideoPanel),
            ("ControlsTab", "Controls", menu.ControlsPanel),
            ("KeyBindingsTab", "Key Bindings", menu.KeyBindingsPanel),
        };
        var lines = new GameObject[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Four tabs 240 wide at -390, -130, 130 and 390, so 20 lies between neighbours. A
            // fifth would land at 650, outside the screen's half width of 560.
            var offset = new Vector2(-390f + i * 260f, 350f);
            ui.TabButton(screen, tabs[i].Name, tabs[i].Label, offset, tabs[i].Open, 240f);
            // Spaces are dropped for the object name, so "Key Bindings" gives "lineKeyBindings".
            lines[i] = ui.TabLine(screen, "line" + tabs[i].Label.Replace(" ", ""), offset, 240f);
        }
        // The indexes follow the order of the tabs array; a tab moved there must be moved here as
        // well, or the wrong line marks it.
        menu.lineGame = lines[0];
        menu.lineVideo = lines[1];
        menu.lineControls = lines[2];
        menu.lineKeyBindings = lines[3];

        menu.PanelGame = GamePanel(ui, screen);
        menu.PanelVideo = VideoPanel(ui, screen);
        menu.PanelControls = ControlsPanel(screen);
        menu.PanelKeyBindings = KeyBindingsPanel(ui, screen);

        // Undoes what the Settings button did: the camera goes back, this screen is hidden and the
        // main column is shown.
        ui.BackButton(screen, new Vector2(430f, -368f), () =>
        {
            menu.Position1();
            menu.PlaySwoosh();
            screen.SetActive(false);
            menu.mainMenu.SetActive(true);
        });
        screen.SetActive(false);
        return screen;
    }

    private static GameObject Panel(GameObject screen, string name) =>
        UiKit.Panel(screen, name, Center, PanelOffset, PanelSize, Palette.PanelLight);

    private static Label Caption(GameObject panel, string name, string text, float y) =>
        UiKit.Text(panel, name, text, Center, new Vector2(-300f, y), new Vector2(400f, 60f), 34, TextAlignment.MiddleLeft, Palette.Text);

    /// <summary>
    /// Theme buttons are laid out by index over MenuLook.ThemeNames. That list, the values of the
    /// Theme enum and the cases of ThemeColour must keep the same order, or a button would show one
    /// theme and choose another.
    /// </summary>
    private static GameObject GamePanel(MenuUi ui, GameObject screen)
    {
        var menu = ui.Menu;
        var panel = Panel(screen, "PanelGame");
        ui.Theme(Caption(panel, "ThemeCaption", "Colour theme", 200f).GameObject, text: true);
        for (var i = 0; i < MenuLook.ThemeNames.Length; i++)
        {
            var name = MenuLook.ThemeNames[i];
            // Starts with an empty handler because ThemeChoice lives on the button's own object,
            // which exists only after this call; its Choose is added below.
            var button = ui.ActionButton(panel, "Theme" + name, name, new Vector2(-300f + i * 300f, 110f), new Vector2(260f, 84f), () => { });
            var choice = button.GameObject.AddComponent<ThemeChoice>();
            choice.menu = menu;
            choice.theme = (Theme)i;
            button.OnClick += choice.Choose;
            // Painted once in the colour of the theme it offers. The button gets no themed
            // element, so it can serve as a fixed sample next to the others.
            button.GameObject.GetComponent<Image>()!.Color = ThemeColour(menu.themeController, i);
        }

        ui.Theme(Caption(panel, "VolumeCaption", "Volume", -30f).GameObject, text: true);
        var volume = UiBuilder.Slider(panel, "Volume", Center, new Vector2(0f, -110f), new Vector2(860f, 44f), 1f);
        volume.GameObject.GetComponent<UiRect>()!.Pivot = Center;
        volume.GameObject.AddComponent<ThemedSliderFill>().themeController = menu.themeController;
        volume.OnValueChanged += v =>
        {
            // The volume is set before the sound is played, so the player hears the sound at the
            // new level.
            menu.Engine.Audio.MasterVolume = v;
            menu.PlaySFXHover();
        };
        return panel;
    }

    /// <summary>
    /// The last case takes index 2 and anything above it, so a fourth theme would show the third
    /// one's colour until it gets a case of its own.
    /// </summary>
    private static Color ThemeColour(FlexibleUIData data, int index) => index switch
    {
        0 => data.custom1.graphic1,
        1 => data.custom2.graphic2,
        _ => data.custom3.graphic3,
    };

    private static GameObject VideoPanel(MenuUi ui, GameObject screen)
    {
        var menu = ui.Menu;
        var panel = Panel(screen, "PanelVideo");
        ui.Theme(Caption(panel, "PresetCaption", "Graphics preset", 200f).GameObject, text: true);
        // Go by the labels and not by the method names: zesSet is Low, lowSet is Medium and higSet
        // is High.
        var presets = new (string Name, string Label, Action Choose, string Hint)[]
        {
            ("PresetLow", "Low", menu.zesSet, "fastest"),
            ("PresetMedium", "Medium", menu.lowSet, "balanced"),
            ("PresetHigh", "High", menu.higSet, "best looking"),
        };
        var marks = new Image[presets.Length];
        for (var i = 0; i < presets.Length; i++)
        {
            var offset = new Vector2(-300f + i * 300f, 90f);
            ui.ActionButton(panel, presets[i].Name, presets[i].Label, offset, new Vector2(260f, 90f), presets[i].Choose);
            // The bar sits 58 below the button's centre, which leaves 9 under a button 90 high;
            // the hint text follows at 100 below.
            marks[i] = UiBuilder.Image(panel, presets[i].Name + "Mark", Center, offset + new Vector2(0f, -58f), new Vector2(260f, 8f), Color.White);
            marks[i].GameObject.GetComponent<UiRect>()!.Pivot = Center;
            UiKit.Text(panel, presets[i].Name + "Hint", presets[i].Hint, Center, offset + new Vector2(0f, -100f), new Vector2(260f, 50f), 26,
                color: Palette.TextDim);
        }
        // The marks are handed over in the order of the presets array, so lowMark belongs to
        // Medium, just as lowSet does.
        var indicator = panel.AddComponent<PresetIndicator>();
        indicator.menu = menu;
        indicator.zesMark = marks[0];
        indicator.lowMark = marks[1];
        indicator.higMark = marks[2];
        UiKit.Text(panel, "PresetNote", "The preset is kept for the next start of the game.", Center, new Vector2(0f, -190f),
            new Vector2(900f, 50f), 28, color: Palette.TextDim);
        return panel;
    }

    /// <summary>
    /// Plain text with nothing to press, so it needs no MenuUi. Seven rows 58 apart run from 210
    /// down to -138.
    /// </summary>
    private static GameObject ControlsPanel(GameObject screen)
    {
        var panel = Panel(screen, "PanelControls");
        var lines = new[]
        {
            ("Move", "the stick at the bottom left"),
            ("Look", "drag on the right half of the screen"),
            ("Run, jump, crouch, prone", "the buttons at the bottom right"),
            ("Lean", "Lean L and Lean R above them"),
            ("Gun and character", "the Menu button at the top left"),
            ("Ping", "the button on the right edge"),
            ("Drone", "the Drone button at the top right"),
        };
        Rows(panel, lines, 210f, 58f);
        return panel;
    }

    /// <summary>
    /// Height of a row in the key tables. Nine rows fit the 440-high sub-panel, with the first at
    /// 184 and its top edge at 205; a tenth would push that edge to 228, past the panel's 220.
    /// </summary>
    private const float RowStep = 46f;

    private static GameObject KeyBindingsPanel(MenuUi ui, GameObject screen)
    {
        var menu = ui.Menu;
        var panel = Panel(screen, "PanelKeyBindings");
        // Each entry carries its tab handler and the method that fills its panel. Movement starts
        // with fixed rows, Combat passes an empty list, and General has no rebindable actions, so
        // it uses a method of its own.
        var subTabs = new (string Name, string Label, Action Open, Action<MenuUi, GameObject> Fill)[]
        {
            ("MovementTab", "Movement", menu.MovementPanel, (u, p) => BindingRows(u, p, MenuKeyBindings.Movement, ActionGroup.Movement)),
            ("CombatTab", "Combat", menu.CombatPanel, (u, p) => BindingRows(u, p, [], ActionGroup.Combat)),
            ("GeneralTab", "General", menu.GeneralPanel, (u, p) => GeneralRows(u, p)),
        };
        var panels = new GameObject[subTabs.Length];
        var lines = new GameObject[subTabs.Length];
        for (var i = 0; i < subTabs.Length; i++)
        {
            var offset = new Vector2(-300f + i * 300f, 240f);
            ui.TabButton(panel, subTabs[i].Name, subTabs[i].Label, offset, subTabs[i].Open, 260f);
            lines[i] = ui.TabLine(panel, "line" + subTabs[i].Label, offset, 260f);
            panels[i] = UiKit.Panel(panel, "Panel" + subTabs[i].Label, Center, new Vector2(0f, -50f), new Vector2(1000f, 440f), Palette.Panel);
            // Filled at once, while the sub-panel is still active; which one shows later is up to
            // the menu's panel methods.
            subTabs[i].Fill(ui, panels[i]);
        }
        menu.PanelMovement = panels[0];
        menu.PanelCombat = panels[1];
        menu.PanelGeneral = panels[2];
        menu.lineMovement = lines[0];
        menu.lineCombat = lines[1];
        menu.lineGeneral = lines[2];
        return panel;
    }

    /// <summary>Fixed rows first, then one row per action of the group with a button that rebinds its key.</summary>
    private static void BindingRows(MenuUi ui, GameObject panel, IReadOnlyList<(string Action, string Keys)> fixedRows, ActionGroup group)
    {
        // Looked up through the panel's engine, so the labels show the bindings held for that
        // engine.
        var keys = KeyBindings.Of(panel.Engine);
        var actions = GameActions.All.Where(a => a.Group == group).ToArray();
        // Counts both kinds of rows, so the whole table is centred and not just one part of it.
        var top = TopRow(fixedRows.Count + actions.Length);
        Rows(panel, fixedRows, top, RowStep);
        for (var i = 0; i < actions.Length; i++)
        {
            // Goes on where the fixed rows stop: with two of them, the first action lies 92 below
            // the top row.
            var y = top - (fixedRows.Count + i) * RowStep;
            UiKit.Text(panel, "Action" + actions[i].Action, actions[i].Label, Center, new Vector2(-250f, y), new Vector2(440f, RowStep - 4f), 28,
                TextAlignment.MiddleLeft, Palette.Text);
            // The handler is empty because rebinding belongs to the KeyRebindButton added next,
            // which is given the action and the button. The key name written here is the one bound
            // when the menu is built.
            var button = ui.ActionButton(panel, "Key" + actions[i].Action, KeyBindings.DisplayName(keys.KeyOf(actions[i].Action)),
                new Vector2(200f, y), new Vector2(300f, RowStep - 6f), () => { }, 26);
            var rebind = button.GameObject.AddComponent<KeyRebindButton>();
            rebind.action = actions[i].Action;
            rebind.button = button;
        }
    }

    /// <summary>
    /// Reserves two extra rows for the hint and the reset button. With three fixed rows the top is
    /// 92, the rows lie at 92, 46 and 0, the hint at -69 and the button at about -120. The
    /// fractions 0.5 and 1.6 set these two apart from the table.
    /// </summary>
    private static void GeneralRows(MenuUi ui, GameObject panel)
    {
        var rows = MenuKeyBindings.General;
        var top = TopRow(rows.Length + 2);
        Rows(panel, rows, top, RowStep);
        UiKit.Text(panel, "RebindHint", "Click a key, then press the new key or mouse button (Escape keeps the old one).", Center,
            new Vector2(0f, top - (rows.Length + 0.5f) * RowStep), new Vector2(940f, RowStep), 24, color: Palette.TextDim);
        ui.ActionButton(panel, "ResetKeys", "Reset keys", new Vector2(0f, top - (rows.Length + 1.6f) * RowStep), new Vector2(300f, RowStep),
            () => KeyBindings.Of(panel.Engine).ResetAll(), 26);
    }

    /// <summary>The first row's height so that <paramref name="count"/> rows sit in the middle of their 440-high table.</summary>
    private static float TopRow(int count) => (count - 1) * RowStep / 2f;

    /// <summary>Rows of an action on the left and its keys on the right, from <paramref name="top"/> down.</summary>
    private static void Rows(GameObject panel, IReadOnlyList<(string Action, string Keys)> rows, float top, float step)
    {
        // An empty list draws nothing. The action column ends at -30, just where the key column
        // begins, so long text has no spare room between them.
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top - i * step;
            UiKit.Text(panel, "Action" + i, rows[i].Action, Center, new Vector2(-250f, y), new Vector2(440f, step - 4f), 28,
                TextAlignment.MiddleLeft, Palette.Text);
            UiKit.Text(panel, "Keys" + i, rows[i].Keys, Center, new Vector2(230f, y), new Vector2(520f, step - 4f), 28,
                TextAlignment.MiddleLeft, Palette.TextDim);
        }
    }
}
