using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Game.Control;

/// <summary>The aim button: each click turns aiming on or off and tells the gun; the crosshair hides while it is on.</summary>
public class pressingAimFunctio : NetworkBehaviour
{
    public AutomaticGunScriptVrel? gunn;
    public bool aiming;

    public void pressAim()
    {
        if (!IsOwner) return;
        aiming = !aiming;
        if (gunn is not null) gunn.pressingAim = aiming;
    }

    // Putting the gun away hides the button and stops the gun's aim; the toggle goes off with it, so the crosshair
    // comes back and the next click aims again instead of only catching up.
    protected override void OnDisabled()
    {
        if (!IsSpawned || !IsOwner || !aiming) return;
        aiming = false;
        if (gunn is not null) gunn.pressingAim = false;
    }
}
