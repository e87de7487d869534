using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Control;
using Zest.Game.Player;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The owner's controls of the gun on the HUD: "Gun" draws it or puts it away; while it is out, "Fire" (held),
/// "Aim" (a toggle, see <see cref="PlayerAim.BuildFireAndAim"/>), "Reload" and "Grenade" (disabled for five seconds
/// after a throw) sit on the right, above the movement buttons.
/// </summary>
public static class PlayerGunHud
{
    public static GunHudToggle Build(GameObject hud, AutomaticGunScriptVrel gun, PlayerNetwork pn, DynamicCrosshair crosshair)
    {
        var toggle = hud.AddComponent<GunHudToggle>();
        toggle.gun = gun;
        toggle.pn = pn;
        toggle.arms = gun.GameObject.Transform.Find(GunAnimations.Rig)?.GameObject;

        var corner = new Vector2(1f, 0f);
        var size = new Vector2(150f, 110f);
        UiKit.Button(hud, "gun", "Gun", corner, new Vector2(-110f, 360f), size, toggle.toggleGun, Palette.Accent, 30);

        var controls = hud.CreateChild("GunControls");
        controls.AddComponent<UiRect>().Stretch();
        toggle.controls = controls;
        var aim = PlayerAim.BuildFireAndAim(controls, gun, crosshair);
        if (gun.GetComponent<GunDesktopHabits>() is { } mouse) mouse.aim = aim;
        UiKit.Button(controls, "reload", "Reload", corner, new Vector2(-280f, 360f), size, gun.Reload, Palette.PanelLight, 30);
        gun.thrownadeButton = UiKit.Button(controls, "grenade", "Grenade", corner, new Vector2(-450f, 360f),
            size, gun.throwNade, Palette.PanelLight, 30);
        controls.SetActive(false);
        return toggle;
    }
}
