using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Control;
using Zest.Game.Player;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The gun on the HUD. Its controls sit in the gun panel, shown while the gun is out: "Fire" (held), "Aim" (a
/// toggle; both from <see cref="PlayerAim.BuildFireAndAim"/>), "Reload" and "Grenade" (disabled for five seconds after a throw), on the right above the movement
/// buttons. "Gun" above Run opens the gun panel or closes it, the same as the radial menu's Gun and the panel's Holster.
/// </summary>
public static class PlayerGunHud
{
    public const string GunButton = "gun";

    public static void Build(AutomaticGunScriptVrel gun, CanvasMultiFunction canv, DynamicCrosshair crosshair)
    {
        canv.armsGO = gun.GameObject;
        if (gun.GameObject.Transform.Find(GunAnimations.Rig)?.GameObject is { } rig)
        {
            var shown = gun.GameObject.AddComponent<GunModelShown>();
            shown.gun = gun;
            shown.model = rig;
        }

        var corner = new Vector2(1f, 0f);
        var size = new Vector2(150f, 110f);
        UiKit.Button(canv.GameObject, GunButton, "Gun", corner, new Vector2(-110f, 360f), size, () =>
        {
            if (canv.gunUiActive) canv.closeGunui();
            else canv.openGunui();
        }, Palette.Accent, 30);

        var controls = canv.gunUi;
        if (canv.GetComponent<LeanButtonPlacement>() is { } leanPlacement)
        {
            leanPlacement.gunPanel = controls;
            leanPlacement.Place();
        }
        var aim = PlayerAim.BuildFireAndAim(controls, gun, crosshair);
        if (gun.GetComponent<GunDesktopHabits>() is { } mouse) mouse.aim = aim;
        UiKit.Button(controls, "reload", "Reload", corner, new Vector2(-280f, 360f), size, gun.Reload, Palette.PanelLight, 30);
        gun.thrownadeButton = UiKit.Button(controls, "grenade", "Grenade", corner, new Vector2(-450f, 360f),
            size, gun.throwNade, Palette.PanelLight, 30);
    }
}
