/*
 * Drives the main menu as a player would and checks what it shows, stores and loads. Each test
 * builds a MenuFixture, acts on it with Press, Do or scripted keys and touches, advances frames
 * with Step or Run, then reads panels, flags, the scene name or engine settings. Order matters:
 * input takes effect over the frames stepped after it, and loading a scene needs several. Nothing
 * passes between tests; the two restart tests hand one settings file from a first fixture to a
 * second.
 */
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Content;
using Zest.Game.Menu;

namespace Zest.Game.Tests.Menu;

public sealed class MainMenuTests
{
    /// <summary>
    /// The rows cover a setting never written (null), the three known names, and two unknown ones.
    /// "HIG" falls back to "low", so names are matched with their case. The fallback is also
    /// written back: after a start with "ultra" the stored value reads "low".
    /// </summary>
    [Theory]
    [InlineData(null, "low", 1)]
    [InlineData("zes", "zes", 0)]
    [InlineData("low", "low", 1)]
    [InlineData("hig", "hig", 2)]
    [InlineData("HIG", "low", 1)]
    [InlineData("ultra", "low", 1)]
    public void The_stored_preset_is_restored_and_anything_else_falls_back_to_low(string? stored, string expected, int level)
    {
        // The assertions follow construction without a step, so the restore must happen while the
        // fixture loads; seeding has to go through beforeLoad to come ahead of it.
        using var menu = new MenuFixture(beforeLoad: e =>
        {
            // The null row leaves the setting absent, as on a first start, instead of storing an
            // empty value.
            if (stored is not null) e.Settings.SetString(Zest.Game.Common.GameSettings.GraphicsPreset.Name, stored);
            // A level other than the one expected, so the restore must set it.
            e.Quality.SetQualityLevel(level == 0 ? 2 : 0);
        });
        var m = menu.Menu;

        Assert.Equal(expected, menu.Engine.Settings.GetString(Zest.Game.Common.GameSettings.GraphicsPreset.Name));
        Assert.Equal(level, menu.Engine.Quality.QualityLevel);
        // Comparing all three flags together proves that exactly one is set: "ultra" must give
        // false, true, false.
        Assert.Equal([expected == "zes", expected == "low", expected == "hig"], new[] { m.zes, m.low, m.hig });
    }

    [Fact]
    public void A_chosen_preset_is_kept_across_a_restart()
    {
        // A fresh folder for each run keeps settings left by another run from deciding the result.
        var folder = Directory.CreateTempSubdirectory("zest-menu-");
        try
        {
            var path = Path.Combine(folder.FullName, "menu.json");
            // The block disposes the first menu before the second opens the same path, which is
            // what makes this a restart and not two menus side by side.
            using (var first = new MenuFixture(settingsPath: path))
            {
                first.Press("Settings");
                first.Press("Video");
                first.Press("PresetHigh");
                Assert.Equal(2, first.Engine.Quality.QualityLevel);
            }

            // Quality is forced to 0 before loading, so the level 2 read below can only come from
            // the stored preset.
            using var second = new MenuFixture(settingsPath: path, beforeLoad: e => e.Quality.SetQualityLevel(0));

            Assert.True(second.Menu.hig);
            Assert.False(second.Menu.low);
            Assert.Equal(2, second.Engine.Quality.QualityLevel);
        }
        finally
        {
            // The second fixture is declared inside the try block, so it is already disposed when
            // the folder is deleted, even after a failed assertion.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Loading_an_empty_scene_name_changes_nothing()
    {
        using var menu = new MenuFixture();

        menu.Do(() => menu.Menu.LoadScene(""));
        // Ten frames give a load that was started by mistake time to show itself.
        menu.Step(10);

        Assert.Equal(GameSetup.MenuSceneName, menu.SceneName);
        Assert.True(menu.Shown(menu.Menu.mainCanvas));
        Assert.False(menu.Shown(menu.Menu.loadingMenu));
    }

    [Fact]
    public void Without_a_required_key_the_bar_fills_and_the_next_scene_opens_by_itself()
    {
        using var menu = new MenuFixture();
        menu.Menu.requireInputForNextScene = false;
        // The bar is held in a local because its value is read once more after the step that
        // replaces the menu scene.
        var bar = menu.Menu.loadBar;
        var bars = new List<float>();

        menu.Do(() => menu.Menu.LoadScene(MenuFixture.NextScene));
        Assert.False(menu.Shown(menu.Menu.mainCanvas));
        Assert.True(menu.Shown(menu.Menu.loadingMenu));
        // The limit of ten frames turns a load that never finishes into a failed scene check below
        // instead of an endless loop.
        for (var i = 0; i < 10 && menu.SceneName == GameSetup.MenuSceneName; i++)
        {
            Assert.False(menu.Shown(menu.Menu.finishedLoadingText.GameObject));
            menu.Step();
            bars.Add(bar.Value);
        }

        Assert.Equal(MenuFixture.NextScene, menu.SceneName);
        // A sorted copy equals the list only if the bar never moves back; equal neighbours pass.
        // Values 0.3, 0.6, 1 would pass, 0.6, 0.3, 1 would not.
        Assert.Equal(bars.Order(), bars);
        Assert.Equal(1f, bars[^1], 3);
    }

    [Fact]
    public void With_a_required_key_the_full_bar_waits_for_the_first_press_after_the_load_is_ready()
    {
        using var menu = new MenuFixture();
        // The test relies on this default, so a change to it fails here and not in a puzzling way
        // further down.
        Assert.True(menu.Menu.requireInputForNextScene);
        var keys = menu.Engine.Input.Scripted;

        menu.Do(() => menu.Menu.LoadScene(MenuFixture.NextScene));
        // A key that goes down while the scene is still loading does not count.
        keys.PressKey(Key.Space);
        menu.Step();
        Assert.True(menu.Menu.loadBar.Value < 1f);
        // Thirty more frames bring the bar to full; still being in the menu scene afterwards shows
        // that the early Space was not remembered.
        menu.Step(30);

        Assert.Equal(GameSetup.MenuSceneName, menu.SceneName);
        Assert.Equal(1f, menu.Menu.loadBar.Value, 3);
        Assert.True(menu.Shown(menu.Menu.finishedLoadingText.GameObject));

        // This key goes down only once the bar is full and the prompt is showing, so it is the
        // press that opens the scene.
        keys.PressKey(Key.Enter);
        menu.Step(2);
        Assert.Equal(MenuFixture.NextScene, menu.SceneName);
    }

    [Fact]
    public void A_finger_on_a_touch_screen_also_lets_the_loaded_scene_open()
    {
        using var menu = new MenuFixture();
        menu.Do(() => menu.Menu.LoadScene(MenuFixture.NextScene));
        // The load has to be ready before the finger goes down, since input during loading is not
        // counted.
        menu.Step(10);

        menu.Engine.Input.Scripted.TouchDown(0, 400f, 400f);
        menu.Step(2);

        Assert.Equal(MenuFixture.NextScene, menu.SceneName);
    }

    [Fact]
    public void A_scene_that_cannot_load_brings_the_menu_back()
    {
        using var menu = new MenuFixture();

        menu.Do(() => menu.Menu.LoadScene("Nowhere"));
        menu.Step(3);

        Assert.Equal(GameSetup.MenuSceneName, menu.SceneName);
        Assert.True(menu.Shown(menu.Menu.mainCanvas));
        Assert.False(menu.Shown(menu.Menu.loadingMenu));
        // The failure must be reported as well as undone: the error names the scene that was asked
        // for.
        Assert.Contains(menu.Errors, e => e.Message.Contains("'Nowhere' is not registered"));
    }

    [Fact]
    public void Key_bindings_open_on_movement_and_combat_then_hides_the_key_bindings_line()
    {
        using var menu = new MenuFixture();
        var m = menu.Menu;
        menu.Press("Settings");
        // Checked first, so that finding the game panel hidden after the next press means the
        // press closed it.
        Assert.True(menu.Shown(m.PanelGame));

        menu.Press("Key Bindings");
        Assert.All([m.PanelKeyBindings, m.lineKeyBindings, m.PanelMovement, m.lineMovement], o => Assert.True(menu.Shown(o)));
        Assert.All([m.PanelGame, m.lineGame, m.PanelCombat, m.lineCombat, m.PanelGeneral], o => Assert.False(menu.Shown(o)));

        menu.Press("Combat");
        Assert.All([m.PanelKeyBindings, m.PanelCombat, m.lineCombat], o => Assert.True(menu.Shown(o)));
        Assert.All([m.lineKeyBindings, m.PanelMovement, m.lineMovement], o => Assert.False(menu.Shown(o)));
        // Finding the label is not enough, as it could sit in a hidden panel; it must also be
        // active along with its parents.
        var grenade = FindLabel(menu, "Throw a grenade");
        Assert.True(grenade is not null && grenade.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_play_and_find_lobby_tabs_close_each_other_and_reopening_one_changes_nothing()
    {
        using var menu = new MenuFixture();
        var m = menu.Menu;
        menu.Press("Play");
        Assert.True(menu.Shown(m.playMenu));

        menu.Press("Find Lobby");
        Assert.True(m.findLobbyOpen);
        Assert.False(m.playPanelOpen);
        Assert.True(menu.Shown(m.findLobbyPanel));
        Assert.False(menu.Shown(m.playPanel));

        // Opened by hand while its flag says open: the tab does not touch it again.
        m.playPanel.SetActive(true);
        // The find-lobby flag is already set, so this press must do nothing; the play panel
        // staying visible proves it, because a real switch would hide it.
        menu.Press("Find Lobby");
        Assert.True(menu.Shown(m.playPanel));

        menu.Press("PlayTab");
        Assert.True(m.playPanelOpen);
        Assert.False(m.findLobbyOpen);
        Assert.False(menu.Shown(m.findLobbyPanel));
    }

    [Fact]
    public void A_menu_without_extras_runs_every_screen_operation()
    {
        using var menu = new MenuFixture(withExtras: false);
        var m = menu.Menu;
        // With no extras menu the reference is null, and each operation below has to cope with
        // that.
        Assert.Null(m.extrasMenu);

        // The calls run back to back in one Do, so the state checked afterwards is what the last
        // one, PlayCampaignMobile, leaves: play menu and play panel open, main column and exit
        // question closed.
        menu.Do(() =>
        {
            m.ExtrasMenu();
            m.PlayCampaign();
            m.AreYouSure();
            m.AreYouSureMobile();
            m.ReturnMenu();
            m.PlayCampaignMobile();
        });
        menu.Step();

        Assert.Empty(menu.Errors);
        Assert.True(menu.Shown(m.playMenu));
        Assert.False(menu.Shown(m.mainMenu));
        Assert.False(menu.Shown(m.exitMenu));
        Assert.True(m.playPanelOpen);
    }

    [Theory]
    [InlineData(1920, 1080, "Play", true)]
    [InlineData(800, 600, "Play", false)]
    [InlineData(1920, 1080, "Exit", true)]
    [InlineData(800, 600, "Exit", false)]
    [InlineData(800, 600, "Extras", false)]
    public void On_a_narrow_screen_the_main_column_makes_way_and_back_brings_it_again(int width, int height, string button, bool columnStays)
    {
        using var menu = new MenuFixture();
        // The size is set before the press because the button's action chooses between the wide
        // and narrow behaviour.
        menu.Engine.Screen.Width = width;
        menu.Engine.Screen.Height = height;

        menu.Press(button);

        Assert.Equal(columnStays, menu.Shown(menu.Menu.mainMenu));
        // On a narrow screen Play also opens the play panel at once; on a wide one the panel stays
        // closed.
        if (button == "Play") Assert.Equal(!columnStays, menu.Menu.playPanelOpen);
        // The exit question has no "Back"; its way back is "No".
        menu.Press(button == "Exit" ? "No" : "Back");
        Assert.True(menu.Shown(menu.Menu.mainMenu));
    }

    [Fact]
    public void Exit_asks_first_and_quits_only_when_confirmed()
    {
        using var menu = new MenuFixture();
        menu.Press("Exit");
        Assert.True(menu.Shown(menu.Menu.exitMenu));

        menu.Press("No");
        Assert.False(menu.Engine.QuitRequested);
        Assert.False(menu.Shown(menu.Menu.exitMenu));

        menu.Press("Exit");
        menu.Press("Yes, quit");
        Assert.True(menu.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(Theme.custom1)]
    [InlineData(Theme.custom2)]
    [InlineData(Theme.custom3)]
    public void A_theme_paints_themed_images_and_texts_with_its_colour_set(Theme theme)
    {
        using var menu = new MenuFixture();
        var data = menu.Menu.themeController;
        // Each colour set names its own fields differently, so the expected pair is picked by
        // hand, before the press changes anything.
        var (graphic, text) = theme switch
        {
            Theme.custom1 => (data.custom1.graphic1, data.custom1.text1),
            Theme.custom2 => (data.custom2.graphic2, data.custom2.text2),
            _ => (data.custom3.graphic3, data.custom3.text3),
        };

        menu.Press("Settings");
        // The button name is built by using the theme's number as an index, so ThemeNames must
        // stay in the order of the enum's values.
        menu.Press("Theme" + MenuLook.ThemeNames[(int)theme]);
        menu.Step();

        Assert.Equal(graphic, data.currentColor);
        Assert.Equal(text, data.textColor);
        var elements = menu.Engine.FindObjectsOfType<FlexibleUIElement>();
        var image = elements.First(e => e.hasImage);
        Assert.Equal(graphic, image.GetComponent<Image>()!.Color);
        var label = elements.First(e => e.isText).GetComponent<Label>()!;
        // Text colours are stored in channels up to 255 while a label's run from 0 to 1, so a
        // channel of 51 becomes 0.2. The graphic colour above needs no such step.
        Assert.Equal(new Color(text.r / 255f, text.g / 255f, text.b / 255f, text.a / 255f), label.Color);
    }

    [Fact]
    public void A_theme_value_outside_the_three_sets_changes_no_colour()
    {
        using var menu = new MenuFixture();
        var data = menu.Menu.themeController;
        var before = (data.currentColor, data.textColor);

        // C# lets an enum hold a number that has no named member, so this reaches SetThemeColors
        // with a value that matches no set.
        menu.Menu.theme = (Theme)7;
        menu.Menu.SetThemeColors();

        Assert.Equal(before, (data.currentColor, data.textColor));
    }

    [Fact]
    public void Settings_move_the_camera_to_its_second_position_and_back_with_a_swoosh()
    {
        using var menu = new MenuFixture();
        var camera = menu.Menu.Transform;
        // Vector3 is a struct, so this keeps the starting position while the camera moves away.
        var rest = camera.Position;

        menu.Press("Settings");
        Assert.True(menu.Menu.swooshSound.IsPlaying);
        // Half a second beyond the length of the move lets it finish before the position is
        // measured, here and on the way back.
        menu.Run(MenuLook.CameraMoveSeconds + 0.5f);
        Assert.Equal(1f, menu.Menu.CameraObject!.GetFloat("Animate"));
        Assert.InRange(System.Numerics.Vector3.Distance(camera.Position, rest + MenuLook.SettingsOffset), 0f, 0.01f);

        menu.Press("Back");
        menu.Run(MenuLook.CameraMoveSeconds + 0.5f);
        Assert.InRange(System.Numerics.Vector3.Distance(camera.Position, rest), 0f, 0.01f);
        Assert.True(menu.Shown(menu.Menu.mainMenu));
    }

    [Fact]
    public void The_pointer_over_a_button_plays_the_hover_sound_and_the_volume_slider_its_own()
    {
        using var menu = new MenuFixture();
        // The button's rectangle is in screen pixels, and the touch below aims at its centre: left
        // edge 100 and width 200 would give x = 200.
        var play = menu.Engine.UI.ScreenRectOf(menu.Engine.UI.FindButton("Play")!.GameObject)!.Value;
        Assert.False(menu.Menu.hoverSound.IsPlaying);

        menu.Engine.Input.Scripted.TouchDown(0, play.X + play.Width / 2f, play.Y + play.Height / 2f);
        menu.Step();
        Assert.True(menu.Menu.hoverSound.IsPlaying);

        menu.Engine.Input.Scripted.TouchCancel(0);
        menu.Step();
        menu.Press("Settings");
        var volume = menu.Engine.FindObjectsOfType<Slider>().Single(s => s.Name == "Volume");
        // Setting the value in code is enough to trigger both the slider's sound and the master
        // volume, with no drag needed.
        menu.Do(() => volume.Value = 0.4f);
        Assert.True(menu.Menu.sliderSound.IsPlaying);
        Assert.Equal(0.4f, menu.Engine.Audio.MasterVolume, 3);
    }

    [Fact]
    public void R_loads_the_scene_of_build_index_0()
    {
        using var menu = new MenuFixture();
        // The demo scene sits at index 7 and holds only the reset component, so arriving in the
        // scene at index 0 must be that component's doing.
        menu.Engine.Scenes.Register(7, "Demo", scene => scene.CreateObject("reset").AddComponent<ResetDemo>());
        menu.Engine.Scenes.Load("Demo");
        menu.Step();

        menu.Engine.Input.Scripted.PressKey(Key.R);
        menu.Step();

        Assert.Equal(MenuFixture.ZeroScene, menu.SceneName);
    }

    /// <summary>
    /// The cases come from the list of extras itself, so a scene added there is tested without a
    /// change here. Single further down needs the names to be unique.
    /// </summary>
    public static TheoryData<string> Extras() => new(ExtrasScenes.All.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Extras))]
    public void Each_extras_button_loads_its_scene_and_its_back_button_returns_to_the_menu(string name)
    {
        using var menu = new MenuFixture();
        menu.Press("Extras");
        var extra = ExtrasScenes.All.Single(e => e.Name == name);

        menu.Press(extra.Title);
        menu.Step(5);
        // The loaded scene waits for a key, so five frames of loading come first and Enter then
        // lets it open.
        menu.Engine.Input.Scripted.PressKey(Key.Enter);
        menu.Step(2);
        Assert.Equal(name, menu.SceneName);
        // The scene runs for a while before leaving, so that errors raised in its own frames also
        // reach the check at the end.
        menu.Step(30);

        menu.Press("Back to the menu");
        Assert.Equal(GameSetup.MenuSceneName, menu.SceneName);
        Assert.Empty(menu.Errors);
    }

    [Fact]
    public void The_chosen_colour_theme_and_a_rebound_key_are_kept_across_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("zest-menu-");
        try
        {
            var path = Path.Combine(folder.FullName, "menu.json");
            using (var first = new MenuFixture(settingsPath: path))
            {
                first.Press("Settings");
                first.Press("ThemeMoss");
                Assert.Equal(Theme.custom3, first.Menu.theme);

                first.Press("Key Bindings");
                first.Press("Combat");
                first.Press("KeyReload");
                // The cell must be waiting before K goes down, otherwise the key would not be
                // taken as the new binding.
                Assert.NotNull(FindLabel(first, KeyRebindButton.WaitingText));
                first.Engine.Input.Scripted.PressKey(Key.K);
                first.Step(2);
                Assert.NotNull(FindLabel(first, "K"));
            }

            using var second = new MenuFixture(settingsPath: path);

            Assert.Equal(Theme.custom3, second.Menu.theme);
            Assert.Equal(second.Menu.themeController.custom3.graphic3, second.Menu.themeController.currentColor);
            // The binding is read from the second engine, which can know of K only through the
            // settings file.
            Assert.Equal(Key.K, Zest.Game.Common.KeyBindings.Of(second.Engine).KeyOf(Zest.Game.Common.GameAction.Reload));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Escape_keeps_the_old_key_while_a_key_cell_waits()
    {
        using var menu = new MenuFixture();
        menu.Press("Settings");
        menu.Press("Key Bindings");
        menu.Press("KeyJump");
        menu.Engine.Input.Scripted.PressKey(Key.Escape);
        menu.Step(2);

        // Escape ends the wait without becoming the binding: Jump is still on Space and the
        // waiting text is gone.
        Assert.Equal(Key.Space, Zest.Game.Common.KeyBindings.Of(menu.Engine).KeyOf(Zest.Game.Common.GameAction.Jump));
        Assert.Null(FindLabel(menu, KeyRebindButton.WaitingText));
    }

    [Theory]
    [InlineData("Movement")]
    [InlineData("Combat")]
    [InlineData("General")]
    public void Every_row_of_a_key_table_lies_inside_its_table(string tab)
    {
        using var menu = new MenuFixture();
        menu.Press("Settings");
        menu.Press("Key Bindings");
        menu.Press(tab);
        var table = tab switch { "Movement" => menu.Menu.PanelMovement, "Combat" => menu.Menu.PanelCombat, _ => menu.Menu.PanelGeneral };
        var outer = menu.Engine.UI.ScreenRectOf(table)!.Value;

        // The search returns rectangles at every depth, so only direct children of the table are
        // kept as rows; cells nested inside a row are left out.
        var rows = table.GetComponentsInChildren<UiRect>().Select(r => r.GameObject).Where(o => o.Transform.Parent == table.Transform).ToArray();
        // Without this, a table with no rows would pass, as the loop would check nothing.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var inner = menu.Engine.UI.ScreenRectOf(row)!.Value;
            // Rows may touch the table's edge but not cross it.
            Assert.True(inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y,
                $"{row.Name} at {inner} leaves its table {outer}");
        }
    }

    /// <summary>
    /// Returns the first label whose text matches exactly, or null. It does not check visibility,
    /// so callers that care must look at ActiveInHierarchy themselves.
    /// </summary>
    private static Label? FindLabel(MenuFixture menu, string text) =>
        menu.Engine.FindObjectsOfType<Label>().FirstOrDefault(l => l.Text == text);
}
