using Zest.Engine.UI;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Game.Control;

/// <summary>
/// The fire button: the gun's trigger is held from the finger's press on the button until that finger lifts, also
/// after it has slid off the button.
/// </summary>
public class PressingShootFunctio : NetworkBehaviour
{
    public AutomaticGunScriptVrel? gunn;

    protected override void OnPointerDown(PointerEventData pointer) => Hold(true);

    protected override void OnPointerUp(PointerEventData pointer) => Hold(false);

    // A hidden button gets no pointer-up (the gun put away, the drone taking over the screen): let go of the trigger
    // then, or the gun would fire on with no control on the screen.
    protected override void OnDisabled()
    {
        if (IsSpawned) Hold(false);
    }

    private void Hold(bool pressing)
    {
        if (!IsOwner || gunn is null) return;
        gunn.pressingShoot = pressing;
    }
}
