using Zest.Engine;
using Zest.Game.Player;

namespace Zest.Game.Weapons;

/// <summary>
/// The owner's "Gun" control: draws the gun or puts it away. Drawing enables the gun's controls, shows the arms
/// and the gun's buttons, and tells everybody through the player's gun flag, so the others see the hands.
/// </summary>
public class GunHudToggle : Component
{
    public AutomaticGunScriptVrel? gun;
    public PlayerNetwork? pn;

    /// <summary>The first-person arms' model, shown while the gun is out.</summary>
    public GameObject? arms;

    /// <summary>The gun's on-screen controls, shown while the gun is out.</summary>
    public GameObject? controls;

    public void toggleGun() => SetGun(gun is not { ACTIVE: true });

    public void SetGun(bool drawn)
    {
        if (gun is not null)
        {
            gun.ACTIVE = drawn;
            if (!drawn)
            {
                gun.pressingShoot = false;
                gun.pressingAim = false;
            }
        }
        arms?.SetActive(drawn);
        controls?.SetActive(drawn);
        if (drawn) pn?.engun();
        else pn?.disgun();
    }
}
