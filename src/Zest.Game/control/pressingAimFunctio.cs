using Zest.Net;

namespace Zest.Game.Control;

/// <summary>The aim button: each click turns aiming on or off; the crosshair hides while it is on.</summary>
public class pressingAimFunctio : NetworkBehaviour
{
    public bool aiming;

    public void pressAim()
    {
        if (!IsOwner) return;
        aiming = !aiming;
    }
}
