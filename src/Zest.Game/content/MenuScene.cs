/*
 * Builds the main menu scene in one pass: the level, the camera with its MainMenuNew component,
 * then the canvases, whose screens are stored in that component's fields or, for the settings, in
 * MenuUi. MenuScene lays the screens out, and MenuUi makes their buttons and tab lines with hover
 * sound and theme components attached. The theme data must be set on MainMenuNew before the first
 * MenuUi call, because a themed element takes the themeController reference as it is made. Click
 * handlers run only on a press, so a button may be built before the screen it opens exists.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Menu;

namespace Zest.Game.Content;

/// <summary>
/// The main menu scene: the level seen from the menu camera, the menu canvas with its screens (main column,
/// play, extras, exit) and the settings, and the loading screen on a canvas of its own.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The camera's resting pose. The settings view in MenuLook is given as an offset and a turn
    /// from it, so changing this pose moves both views. From here the camera looks about 9 degrees
    /// down: the target is 5.5 lower over roughly 35 of horizontal distance.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(-4f, 7f, -30f);
    public static readonly Vector3 CameraLookAt = new(4f, 1.5f, 4f);

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds the menu; <paramref name="withExtras"/> false leaves the extras screen out (the menu works without it).</summary>
    public static MainMenuNew Build(Scene scene, bool withExtras)
    {
        Level.Build(scene);
        // Set after the level is built, so the menu's own value is the one left standing.
        scene.Engine.Render.AmbientLight = new Color(0.55f, 0.55f, 0.62f);

        var cameraObject = scene.CreateObject("MenuCamera");
        cameraObject.Tag = "MainCamera";
        // The position comes first because LookAt aims from wherever the object is at that moment;
        // the other way round the camera would be turned for the wrong spot.
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraLookAt);
        cameraObject.AddComponent<Camera>().FieldOfView = 55f;
        cameraObject.AddComponent<Animator>().Controller = MenuLook.CameraMoves();
        var menu = cameraObject.AddComponent<MainMenuNew>();
        menu.hoverSound = Sound(cameraObject, MenuLook.HoverSound());
        menu.sliderSound = Sound(cameraObject, MenuLook.SliderSound());
        menu.swooshSound = Sound(cameraObject, MenuLook.SwooshSound());
        // Has to be set before any themed element is made. MenuUi.Theme, the slider fills and the
        // loading caption all copy this reference, so they share one data object, and an element
        // made earlier would be left without it.
        menu.themeController = MenuLook.Themes();
        menu.theme = Theme.custom1;
        menu.requireInputForNextScene = true;

        var canvas = UiKit.Canvas(scene, "MenuCanvas", sortOrder: 0);
        menu.mainCanvas = canvas;
        var ui = new MenuUi(menu);

        var title = UiKit.Text(canvas, "Title", "ZEST", new Vector2(0f, 1f), new Vector2(230f, -110f), new Vector2(380f, 130f), 110);
        ui.Theme(title.GameObject, text: true);
        UiKit.Text(canvas, "Subtitle", "sandbox shooter", new Vector2(0f, 1f), new Vector2(230f, -190f), new Vector2(380f, 50f), 32,
            color: Palette.TextDim);

        // Parent of the main column and of the play, extras and exit screens. The settings screen
        // hangs directly on the canvas instead, so it does not depend on this panel being active.
        menu.firstMenu = UiBuilder.FullPanel(canvas, "FirstMenu");
        BuildMainColumn(ui, menu.firstMenu);
        BuildPlayScreen(ui, menu.firstMenu);
        menu.extrasMenu = withExtras ? BuildExtrasScreen(ui, menu.firstMenu) : null;
        BuildExitScreen(ui, menu.firstMenu);
        // Also fills ui.SettingsMenu, which the Settings button of the column built above reads
        // when it is pressed.
        MenuSettings.Build(ui, canvas);

        BuildLoadingScreen(scene, menu);
        // Comes after all the screens have been put on the canvas, so they are there to be styled.
        // The loading canvas is a separate root and is not passed in.
        MenuStyle.Round(canvas);
        return menu;
    }

    /// <summary>
    /// Four buttons 96 high, 130 apart, which leaves 34 between them. The aspect ratio is checked
    /// inside the click handlers and not while building, so a resized window or a turned phone gets
    /// the right form on the next press.
    /// </summary>
    private static void BuildMainColumn(MenuUi ui, GameObject parent)
    {
        var menu = ui.Menu;
        var column = UiKit.Panel(parent, "MainMenu", new Vector2(0f, 0.5f), new Vector2(230f, -60f), new Vector2(400f, 560f), Palette.Panel);
        menu.mainMenu = column;
        var size = new Vector2(340f, 96f);
        // On a screen too narrow for the column beside a screen, the column makes way (the mobile forms).
        ui.MainButton(column, "Play", new Vector2(0f, 195f), size, () =>
        {
            if (IsNarrow(menu)) menu.PlayCampaignMobile();
            else menu.PlayCampaign();
        });
        ui.MainButton(column, "Settings", new Vector2(0f, 65f), size, () =>
        {
            menu.Position2();
            menu.PlaySwoosh();
            // Hides only the column. The settings' Back button shows it again through
            // menu.mainMenu, which is this same object.
            column.SetActive(false);
            ui.SettingsMenu.SetActive(true);
            // Opens on the Game tab each time, whichever tab was showing when the settings were
            // last closed.
            menu.GamePanel();
        });
        ui.MainButton(column, "Extras", new Vector2(0f, -65f), size, () =>
        {
            menu.ExtrasMenu();
            // Play and Exit have a mobile method to call instead; for Extras the column is hidden
            // here, after the screen has been opened.
            if (IsNarrow(menu)) column.SetActive(false);
        });
        ui.MainButton(column, "Exit", new Vector2(0f, -195f), size, () =>
        {
            if (IsNarrow(menu)) menu.AreYouSureMobile();
            else menu.AreYouSure();
        });
    }

    /// <summary>Screens laid out for 16:9 overlap the main column below this width-to-height ratio.</summary>
    public const float NarrowAspect = 1.6f;

    /// <summary>
    /// The comparison is strict: 4:3 (1.33) is narrow, while 16:10 (exactly 1.6) and 16:9 (1.78)
    /// keep the column beside the screen.
    /// </summary>
    private static bool IsNarrow(MainMenuNew menu) => menu.Engine.Screen.Aspect < NarrowAspect;

    private static void BuildPlayScreen(MenuUi ui, GameObject parent)
    {
        var menu = ui.Menu;
        var screen = UiKit.Panel(parent, "PlayMenu", new Vector2(0.6f, 0.48f), Vector2.Zero, new Vector2(1000f, 640f), Palette.Panel);
        menu.playMenu = screen;
        ui.TabButton(screen, "PlayTab", "Play", new Vector2(-250f, 260f), menu.openPlay);
        ui.TabButton(screen, "FindLobbyTab", "Find Lobby", new Vector2(60f, 260f), menu.openFindlobby);

        // The two tab panels have the same place and size, so only one of them should be active at
        // a time.
        menu.playPanel = UiKit.Panel(screen, "PlayPanel", Center, new Vector2(0f, -40f), new Vector2(940f, 480f), Palette.PanelLight);
        UiKit.Text(menu.playPanel, "Text", "Open the lobby screen to host a match for your friends,\nor to host one behind a relay code.",
            Center, new Vector2(0f, 90f), new Vector2(880f, 160f), 32);
        ui.PrimaryButton(menu.playPanel, "StartMatch", "Go to the lobby", new Vector2(0f, -120f), new Vector2(520f, 100f),
            () => menu.LoadScene(GameSetup.MatchSceneName));

        menu.findLobbyPanel = UiKit.Panel(screen, "FindLobbyPanel", Center, new Vector2(0f, -40f), new Vector2(940f, 480f), Palette.PanelLight);
        UiKit.Text(menu.findLobbyPanel, "Text", "Join an open match with Find Match on the lobby screen,\nor type a friend's relay code there.",
            Center, new Vector2(0f, 90f), new Vector2(880f, 160f), 32);
        // Loads the same scene as the button of the play tab. The tabs differ only in their text;
        // hosting or joining is chosen on the lobby screen.
        ui.PrimaryButton(menu.findLobbyPanel, "FindLobby", "Find a match", new Vector2(0f, -120f), new Vector2(520f, 100f),
            () => menu.LoadScene(GameSetup.MatchSceneName));
        // The play tab shows first; neither tab counts as opened until one is pressed.
        menu.findLobbyPanel.SetActive(false);

        ui.BackButton(screen, new Vector2(380f, -260f), menu.ReturnMenu);
    }

    /// <summary>
    /// One row per entry of ExtrasScenes.All, stepping down 104 for buttons 84 high. Five rows fit:
    /// the fifth sits at -206 and ends at -248, above the Back button's top edge at -282. A sixth
    /// at -310 would run its hint into that button, so a longer list needs a smaller step or a
    /// taller screen.
    /// </summary>
    private static GameObject BuildExtrasScreen(MenuUi ui, GameObject parent)
    {
        var menu = ui.Menu;
        var screen = UiKit.Panel(parent, "ExtrasMenu", new Vector2(0.62f, 0.48f), Vector2.Zero, new Vector2(1140f, 760f), Palette.Panel);
        var caption = UiKit.Text(screen, "Caption", "Extras: other ways to move", Center, new Vector2(0f, 320f), new Vector2(900f, 70f), 40);
        ui.Theme(caption.GameObject, text: true);
        var y = 210f;
        foreach (var extra in ExtrasScenes.All)
        {
            // The entry's name is both the object name and the scene to load, so it must match a
            // loadable scene. The loop variable is new on each pass, so each handler keeps its own
            // entry.
            ui.ActionButton(screen, extra.Name, extra.Title, new Vector2(-270f, y), new Vector2(520f, 84f), () => menu.LoadScene(extra.Name));
            UiKit.Text(screen, extra.Name + "Hint", extra.Hint, Center, new Vector2(280f, y), new Vector2(540f, 84f), 24,
                TextAlignment.MiddleLeft, Palette.TextDim);
            y -= 104f;
        }
        ui.BackButton(screen, new Vector2(450f, -320f), menu.ReturnMenu);
        return screen;
    }

    private static void BuildExitScreen(MenuUi ui, GameObject parent)
    {
        var menu = ui.Menu;
        var screen = UiKit.Panel(parent, "ExitMenu", new Vector2(0.6f, 0.48f), Vector2.Zero, new Vector2(800f, 400f), Palette.Panel);
        menu.exitMenu = screen;
        var question = UiKit.Text(screen, "Question", "Leave Zest?", Center, new Vector2(0f, 90f), new Vector2(700f, 90f), 56);
        ui.Theme(question.GameObject, text: true);
        ui.PrimaryButton(screen, "Yes", "Yes, quit", new Vector2(-180f, -80f), new Vector2(300f, 100f), menu.QuitGame);
        ui.ActionButton(screen, "No", "No", new Vector2(180f, -80f), new Vector2(300f, 100f), menu.ReturnMenu);
    }

    private static void BuildLoadingScreen(Scene scene, MainMenuNew menu)
    {
        // A canvas of its own with sort order 20 against the menu's 0, so the loading screen is
        // layered apart from the menu's screens.
        var canvas = UiKit.Canvas(scene, "LoadingCanvas", sortOrder: 20);
        var screen = UiBuilder.FullPanel(canvas, "LoadingMenu", new Color(0.05f, 0.06f, 0.09f));
        menu.loadingMenu = screen;
        var caption = UiKit.Text(screen, "Caption", "Loading", Center, new Vector2(0f, 120f), new Vector2(900f, 100f), 64);
        // Does by hand what MenuUi.Theme does with text set, as this method is given the menu and
        // not a MenuUi.
        var themed = caption.GameObject.AddComponent<FlexibleUIElement>();
        themed.themeController = menu.themeController;
        themed.isText = true;

        var bar = UiBuilder.Slider(screen, "LoadBar", Center, Vector2.Zero, new Vector2(1100f, 46f));
        // With the pivot in the middle, the zero offset centres the bar on the screen instead of
        // placing one of its edges there.
        bar.GameObject.GetComponent<UiRect>()!.Pivot = Center;
        bar.Interactable = false;
        // A progress bar, not a control: no dimming, no handle.
        bar.Colors = bar.Colors with { Disabled = Color.White };
        bar.HandleColor = Color.Clear;
        bar.GameObject.AddComponent<ThemedSliderFill>().themeController = menu.themeController;
        menu.loadBar = bar;

        menu.finishedLoadingText = UiKit.Text(screen, "FinishedLoading", "Press any key to continue", Center, new Vector2(0f, -110f),
            new Vector2(900f, 70f), 40, color: Palette.TextDim);
        // Switched off separately from the screen, so that showing the loading screen does not
        // bring up the prompt along with it.
        menu.finishedLoadingText.GameObject.SetActive(false);
        screen.SetActive(false);
    }

    /// <summary>
    /// Adds a new source on each call, so the hover, slider and swoosh sounds each keep their own
    /// clip and one can play over another.
    /// </summary>
    private static AudioSource Sound(GameObject o, AudioClip clip)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.8f;
        return source;
    }
}

/// <summary>The menu's own builders: buttons that play the hover sound, themed elements, tabs with their marker line.</summary>
public sealed class MenuUi(MainMenuNew menu)
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color ButtonColor = new(0.24f, 0.27f, 0.35f, 0.95f);

    public MainMenuNew Menu { get; } = menu;

    /// <summary>The settings screen, shown at the camera's second position.</summary>
    public GameObject SettingsMenu { get; set; } = null!;

    /// <summary>
    /// Leaves both flags false unless asked, so a caller has to say whether the object's image or
    /// its text takes the theme.
    /// </summary>
    public FlexibleUIElement Theme(GameObject o, bool image = false, bool text = false)
    {
        var element = o.AddComponent<FlexibleUIElement>();
        element.themeController = Menu.themeController;
        element.hasImage = image;
        element.isText = text;
        return element;
    }

    /// <summary>A large button of the main column, painted in the theme.</summary>
    public Button MainButton(GameObject parent, string label, Vector2 offset, Vector2 size, Action onClick)
    {
        // The label doubles as the object's name, so renaming the button on screen renames its
        // object too.
        var button = ActionButton(parent, label, label, offset, size, onClick, 44);
        Theme(button.GameObject, image: true);
        return button;
    }

    /// <summary>The button of a screen that goes on (start, find, quit), painted in the theme.</summary>
    public Button PrimaryButton(GameObject parent, string name, string label, Vector2 offset, Vector2 size, Action onClick)
    {
        var button = ActionButton(parent, name, label, offset, size, onClick, 38);
        Theme(button.GameObject, image: true);
        return button;
    }

    /// <summary>
    /// The base of the other button builders: it centres the anchor, applies the neutral colour and
    /// attaches the hover sound. Buttons made elsewhere without it stay silent under the pointer.
    /// </summary>
    public Button ActionButton(GameObject parent, string name, string label, Vector2 offset, Vector2 size, Action onClick, int fontSize = 34)
    {
        var button = UiKit.Button(parent, name, label, Center, offset, size, onClick, ButtonColor, fontSize);
        Hover(button.GameObject);
        return button;
    }

    public Button TabButton(GameObject parent, string name, string label, Vector2 offset, Action onClick, float width = 280f) =>
        ActionButton(parent, name, label, offset, new Vector2(width, 76f), onClick, 32);

    /// <summary>The marker line under a tab, painted in the theme.</summary>
    public GameObject TabLine(GameObject parent, string name, Vector2 tabOffset, float width = 280f)
    {
        var line = UiBuilder.Image(parent, name, Center, tabOffset + new Vector2(0f, -46f), new Vector2(width, 8f), Color.White).GameObject;
        line.GetComponent<UiRect>()!.Pivot = Center;
        // Keeps the line from catching pointer events, as it is only a marker.
        line.GetComponent<Image>()!.RaycastTarget = false;
        Theme(line, image: true);
        return line;
    }

    public Button BackButton(GameObject parent, Vector2 offset, Action onClick) =>
        ActionButton(parent, "Back", "Back", offset, new Vector2(200f, 76f), onClick, 30);

    private void Hover(GameObject o) => o.AddComponent<PointerEnterAction>().onEnter = Menu.PlayHover;
}
