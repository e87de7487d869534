using Zest.Engine.Input;
using Zest.Net;

namespace Zest.Game.Weapons;

/// <summary>
/// The gun under a mouse, on the owner's copy while the gun is out: the left button held fires (unless it went down
/// on an on-screen control, which handles its own press), the right button toggles aiming. R and G are the gun's own keys.
/// It writes the same fields as the on-screen controls.
/// </summary>
public class GunDesktopHabits : NetworkBehaviour
{
    public AutomaticGunScriptVrel gun = null!;

    /// <summary>The HUD's aim button; the right button toggles through it, so the crosshair knows about the aim.</summary>
    public Control.pressingAimFunctio? aim;

    private bool _firing;

    protected override void OnUpdate()
    {
        if (!IsOwner || gun is null) return;
        if (!gun.ACTIVE)
        {
            Release();
            return;
        }
        if (Input.GetKeyDown(Key.MouseLeft) && !OverControl())
        {
            gun.pressingShoot = true;
            _firing = true;
        }
        if (_firing && !Input.GetKey(Key.MouseLeft)) Release();
        if (Input.GetKeyDown(Key.MouseRight) && !OverControl())
        {
            if (aim is not null) aim.pressAim();
            else gun.pressingAim = !gun.pressingAim;
        }
    }

    protected override void OnDisabled() => Release();

    private void Release()
    {
        if (!_firing || gun is null) return;
        gun.pressingShoot = false;
        _firing = false;
    }

    private bool OverControl() => Input.PointerPosition is { } pointer && Engine.UI.HitTest(pointer) is not null;
}
