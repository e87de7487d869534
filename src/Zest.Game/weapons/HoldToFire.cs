using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Weapons;

/// <summary>The on-screen fire control: the gun fires while a finger holds it down.</summary>
public class HoldToFire : Component
{
    public AutomaticGunScriptVrel? gun;

    protected override void OnPointerDown(PointerEventData pointer) => Set(true);

    protected override void OnPointerUp(PointerEventData pointer) => Set(false);

    // A hidden control gets no pointer-up; the gun must not keep firing once its control is gone.
    protected override void OnDisabled() => Set(false);

    private void Set(bool pressing)
    {
        if (gun is not null) gun.pressingShoot = pressing;
    }
}
