using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Control;

/// <summary>
/// Keyboard and mouse habits of a desktop, as presses of the HUD's own buttons, on the keys the player bound (by
/// default C crouch, Z prone, Space jump, Left Shift run, Q and E lean). The mouse-look key (M) toggles mouse-look, which captures the pointer and turns its motion into the same look
/// as the finger on the right half. A button that is hidden or resting takes the key as it would take a finger: not at all.
/// </summary>
public class DesktopControls : NetworkBehaviour
{
    public FirstPersonController? fpsc;
    public Button? crouchButton;
    public Button? proneButton;
    public Button? jumpButton;
    public Button? runButton;
    public Button? leanLeftButton;
    public Button? leanRightButton;

    private bool _lockedCursor;

    protected override void OnUpdate()
    {
        if (!IsOwner) return;
        var input = Input;
        var keys = KeyBindings.Of(Engine);
        Press(input, keys.KeyOf(GameAction.Crouch), crouchButton);
        Press(input, keys.KeyOf(GameAction.Prone), proneButton);
        Press(input, keys.KeyOf(GameAction.Jump), jumpButton);
        Press(input, keys.KeyOf(GameAction.Run), runButton);
        Press(input, keys.KeyOf(GameAction.LeanLeft), leanLeftButton);
        Press(input, keys.KeyOf(GameAction.LeanRight), leanRightButton);
        if (keys.WentDown(input, GameAction.MouseLook)) SetMouseLook(fpsc is not null && !fpsc.mouseLook);
    }

    /// <summary>Turns mouse-look on or off: the controller reads pointer motion and the front end holds the pointer.</summary>
    public void SetMouseLook(bool on)
    {
        if (fpsc is null) return;
        fpsc.mouseLook = on;
        Input.CursorLocked = on;
        _lockedCursor = on;
    }

    private static void Press(InputState input, Key key, Button? button)
    {
        if (button is not null && input.GetKeyDown(key)) button.Click();
    }

    // The pointer is given back when the player object goes (the match ends) or its controls are switched off.
    protected override void OnDisabled() => ReleaseCursor();

    protected override void OnDestroyed() => ReleaseCursor();

    private void ReleaseCursor()
    {
        if (!_lockedCursor) return;
        _lockedCursor = false;
        if (fpsc is not null) fpsc.mouseLook = false;
        Input.CursorLocked = false;
    }
}
