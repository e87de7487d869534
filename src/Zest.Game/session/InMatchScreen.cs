using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Session;

/// <summary>
/// The controls of the lobby screen that change when a match is hosted or joined, wired once for both session
/// components: the code under its caption is shown, the join field, the host and join buttons, the menu canvas
/// and the flying camera are hidden; a match that runs also hides the ad offer and shows Exit.
/// </summary>
public sealed class InMatchScreen
{
    public InputField inputfd = null!;
    public Label code = null!;
    public Label? codeCaption;
    public Button hostbtn = null!;
    public Button clientbtn = null!;
    public Camera dronecam = null!;
    public GameObject menuCanv = null!;
    public GameObject watchadForTokens = null!;
    public GameObject exit = null!;

    /// <summary>Shows <paramref name="shownCode"/> under <paramref name="caption"/> and hides the lobby menus.</summary>
    public void Show(string shownCode, string caption)
    {
        code.GameObject.SetActive(true);
        code.Text = shownCode;
        ShowCaption(caption);
        inputfd.GameObject.SetActive(false);
        hostbtn.GameObject.SetActive(false);
        clientbtn.GameObject.SetActive(false);
        menuCanv.SetActive(false);
        dronecam.GameObject.SetActive(false);
    }

    /// <summary>A match runs: the ad offer goes and Exit is the way back.</summary>
    public void ShowExit()
    {
        watchadForTokens.SetActive(false);
        exit.SetActive(true);
    }

    public void ShowCaption(string text)
    {
        if (codeCaption is null) return;
        codeCaption.Text = text;
        codeCaption.GameObject.SetActive(true);
    }
}
