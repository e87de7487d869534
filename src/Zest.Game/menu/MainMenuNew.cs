using System.Collections;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Input;
using Zest.Engine.UI;
using Zest.Game.Common;

namespace Zest.Game.Menu;

/// <summary>
/// The front screen: shows and hides the menu screens and settings panels for its buttons, moves the menu camera
/// between its two positions, plays the interface sounds, applies and remembers the graphics preset, paints the
/// theme, and loads the next scene behind the loading screen.
/// </summary>
public class MainMenuNew : Component
{
    /// <summary>Settings key of the graphics preset: "zes", "low" or "hig".</summary>

    public Animator? CameraObject;
    public Theme theme;
    public FlexibleUIData themeController = null!;
    public GameObject mainCanvas = null!;

    public GameObject PanelControls = null!;
    public GameObject PanelVideo = null!;
    public GameObject PanelGame = null!;
    public GameObject PanelKeyBindings = null!;
    public GameObject PanelMovement = null!;
    public GameObject PanelCombat = null!;
    public GameObject PanelGeneral = null!;

    public AudioSource hoverSound = null!;
    public AudioSource sliderSound = null!;
    public AudioSource swooshSound = null!;

    public GameObject mainMenu = null!;
    public GameObject firstMenu = null!;
    public GameObject playMenu = null!;
    public GameObject exitMenu = null!;

    /// <summary>May be absent: every use is skipped then.</summary>
    public GameObject? extrasMenu;

    public GameObject lineGame = null!;
    public GameObject lineVideo = null!;
    public GameObject lineControls = null!;
    public GameObject lineKeyBindings = null!;
    public GameObject lineMovement = null!;
    public GameObject lineCombat = null!;
    public GameObject lineGeneral = null!;

    public GameObject loadingMenu = null!;
    public Slider loadBar = null!;
    public Label finishedLoadingText = null!;

    /// <summary>Scene setting: a loaded scene waits for a key or button press before it opens.</summary>
    public bool requireInputForNextScene;

    public bool findLobbyOpen;
    public GameObject findLobbyPanel = null!;
    public bool playPanelOpen;
    public GameObject playPanel = null!;

    public bool zes;
    public bool low;
    public bool hig;

    protected override void OnStart()
    {
        CameraObject = GetComponent<Animator>();
        playMenu.SetActive(false);
        exitMenu.SetActive(false);
        extrasMenu?.SetActive(false);
        firstMenu.SetActive(true);
        mainMenu.SetActive(true);
        // The theme a player chose is kept on the device; without one the menu keeps the theme it was built with.
        if (Settings.HasKey(GameSettings.ColourTheme.Name) && Settings.Get(GameSettings.ColourTheme) is >= 0 and <= 2 and var stored)
            theme = (Theme)stored;
        SetThemeColors();
        switch (Settings.Get(GameSettings.GraphicsPreset))
        {
            case "zes": zesSet(); break;
            case "low": lowSet(); break;
            case "hig": higSet(); break;
            default: lowSet(); break;
        }
    }

    public void PlayCampaign()
    {
        exitMenu.SetActive(false);
        extrasMenu?.SetActive(false);
        playMenu.SetActive(true);
    }

    public void PlayCampaignMobile()
    {
        PlayCampaign();
        mainMenu.SetActive(false);
        playPanelOpen = true;
    }

    public void ReturnMenu()
    {
        playMenu.SetActive(false);
        extrasMenu?.SetActive(false);
        exitMenu.SetActive(false);
        mainMenu.SetActive(true);
    }

    public void openFindlobby()
    {
        if (findLobbyOpen) return;
        findLobbyOpen = true;
        findLobbyPanel.SetActive(true);
        playPanelOpen = false;
        playPanel.SetActive(false);
    }

    public void openPlay()
    {
        if (playPanelOpen) return;
        findLobbyOpen = false;
        findLobbyPanel.SetActive(false);
        playPanelOpen = true;
        playPanel.SetActive(true);
    }

    public void zesSet() => SetPreset("zes", 0);

    public void lowSet() => SetPreset("low", 1);

    public void higSet() => SetPreset("hig", 2);

    /// <summary>Starts loading <paramref name="scene"/> behind the loading screen; an empty name does nothing.</summary>
    public void LoadScene(string scene)
    {
        if (string.IsNullOrEmpty(scene)) return;
        StartSequence(LoadAsynchronously(scene));
    }

    public void DisablePlayCampaign() => playMenu.SetActive(false);

    public void Position2()
    {
        DisablePlayCampaign();
        CameraObject?.SetFloat("Animate", 1f);
    }

    public void Position1() => CameraObject?.SetFloat("Animate", 0f);

    public void GamePanel() => ShowPanel(PanelGame, lineGame);

    public void VideoPanel() => ShowPanel(PanelVideo, lineVideo);

    public void ControlsPanel() => ShowPanel(PanelControls, lineControls);

    public void KeyBindingsPanel()
    {
        DisablePanels();
        MovementPanel();
        PanelKeyBindings.SetActive(true);
        lineKeyBindings.SetActive(true);
    }

    public void MovementPanel() => ShowKeyBindingsPanel(PanelMovement, lineMovement);

    public void CombatPanel() => ShowKeyBindingsPanel(PanelCombat, lineCombat);

    public void GeneralPanel() => ShowKeyBindingsPanel(PanelGeneral, lineGeneral);

    public void PlayHover() => hoverSound.Play();

    public void PlaySFXHover() => sliderSound.Play();

    public void PlaySwoosh() => swooshSound.Play();

    public void AreYouSure()
    {
        exitMenu.SetActive(true);
        extrasMenu?.SetActive(false);
        DisablePlayCampaign();
    }

    public void AreYouSureMobile()
    {
        exitMenu.SetActive(true);
        extrasMenu?.SetActive(false);
        mainMenu.SetActive(false);
        DisablePlayCampaign();
    }

    public void ExtrasMenu()
    {
        playMenu.SetActive(false);
        extrasMenu?.SetActive(true);
        exitMenu.SetActive(false);
    }

    public void QuitGame() => Engine.Quit();

    /// <summary>Copies the colour set that <see cref="theme"/> picks into the theme asset; an unknown value changes nothing.</summary>
    internal void SetThemeColors()
    {
        switch (theme)
        {
            case Theme.custom1:
                themeController.currentColor = themeController.custom1.graphic1;
                themeController.textColor = themeController.custom1.text1;
                break;
            case Theme.custom2:
                themeController.currentColor = themeController.custom2.graphic2;
                themeController.textColor = themeController.custom2.text2;
                break;
            case Theme.custom3:
                themeController.currentColor = themeController.custom3.graphic3;
                themeController.textColor = themeController.custom3.text3;
                break;
        }
    }

    private void SetPreset(string name, int qualityLevel)
    {
        zes = name == "zes";
        low = name == "low";
        hig = name == "hig";
        Settings.Set(GameSettings.GraphicsPreset, name);
        Engine.Quality.SetQualityLevel(qualityLevel);
    }

    private void ShowPanel(GameObject panel, GameObject line)
    {
        DisablePanels();
        panel.SetActive(true);
        line.SetActive(true);
    }

    private void ShowKeyBindingsPanel(GameObject panel, GameObject line)
    {
        DisablePanels();
        PanelKeyBindings.SetActive(true);
        panel.SetActive(true);
        line.SetActive(true);
    }

    private void DisablePanels()
    {
        PanelControls.SetActive(false);
        PanelVideo.SetActive(false);
        PanelGame.SetActive(false);
        PanelKeyBindings.SetActive(false);
        lineGame.SetActive(false);
        lineControls.SetActive(false);
        lineVideo.SetActive(false);
        lineKeyBindings.SetActive(false);
        PanelMovement.SetActive(false);
        lineMovement.SetActive(false);
        PanelCombat.SetActive(false);
        lineCombat.SetActive(false);
        PanelGeneral.SetActive(false);
        lineGeneral.SetActive(false);
    }

    // On a touch screen a finger is the only button there is.
    private bool FingerWentDown()
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began) return true;
        }
        return false;
    }

    // One step a frame, starting in the frame the load is asked for.
    private IEnumerator LoadAsynchronously(string sceneName)
    {
        var operation = Scenes.LoadAsync(sceneName);
        operation.AllowActivation = false;
        mainCanvas.SetActive(false);
        loadingMenu.SetActive(true);
        while (!operation.IsDone)
        {
            loadBar.Value = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (operation.Progress >= 0.9f)
            {
                if (requireInputForNextScene)
                {
                    finishedLoadingText.GameObject.SetActive(true);
                    if (Input.AnyKeyDown || FingerWentDown()) operation.AllowActivation = true;
                }
                else
                {
                    operation.AllowActivation = true;
                }
            }
            yield return Wait.NextFrame;
        }
        // A scene that cannot load (the engine has logged why) must not leave the player on the loading screen.
        if (operation.Failed)
        {
            loadingMenu.SetActive(false);
            mainCanvas.SetActive(true);
        }
    }
}
