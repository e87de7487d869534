using Zest.Engine.Input;
using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Weapons;

/// <summary>
/// The gun under a mouse, on the owner's copy while the gun is out: the fire key held (the left button by default)
/// fires (unless a mouse button went down on an on-screen control, which handles its own press), the aim key (the
/// right button) toggles aiming. Reload, grenade and the rest are the gun's own keys.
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
        var keys = KeyBindings.Of(Engine);
        if (keys.WentDown(Input, GameAction.Fire) && !OverControl(keys.KeyOf(GameAction.Fire)))
        {
            gun.pressingShoot = true;
            _firing = true;
        }
        if (_firing && !keys.IsHeld(Input, GameAction.Fire)) Release();
        if (keys.WentDown(Input, GameAction.Aim) && !OverControl(keys.KeyOf(GameAction.Aim)))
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

    /// <summary>A mouse button that went down on an on-screen control belongs to that control; keys never do.</summary>
    private bool OverControl(Key key) =>
        key is Key.MouseLeft or Key.MouseRight && Input.PointerPosition is { } pointer && Engine.UI.HitTest(pointer) is not null;
}
