using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Control;
using Zest.Game.Weapons;

namespace Zest.Game.Content;

/// <summary>
/// The HUD's aiming controls for a phone held in landscape: the crosshair in the middle, the lean buttons by the
/// right thumb's cluster, the lit stance buttons, and the desktop's keys and mouse-look as presses of those buttons.
/// </summary>
public static class PlayerAim
{
    private static readonly Color CrosshairColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Vector2 LeanButtonSize = new(140f, 90f);
    private static readonly Color FireColor = new(0.85f, 0.2f, 0.15f);

    /// <summary>The HUD buttons of the first-person controller, as the movement controls built them.</summary>
    public readonly record struct ControllerButtons(Button Jump, Button Run, Button Crouch, Button Prone, Button Stand);

    public static DynamicCrosshair Build(GameObject root, GameObject hud, FirstPersonController fpc, Animator leanAnimator, ControllerButtons buttons)
    {
        var lean = root.AddComponent<leanScript>();
        lean.anim = leanAnimator;
        var corner = new Vector2(1f, 0f);
        // Where the thumb that fires reaches them; the placement moves them as the gun panel opens and closes.
        lean.leanL = UiKit.Button(hud, "leanLeft", "Lean L", corner, LeanButtonPlacement.LeftWithoutGun, LeanButtonSize, lean.leanleft, Palette.PanelLight, 28);
        lean.leanR = UiKit.Button(hud, "leanRight", "Lean R", corner, LeanButtonPlacement.RightWithoutGun, LeanButtonSize, lean.leanright, Palette.PanelLight, 28);
        var placement = hud.AddComponent<LeanButtonPlacement>();
        placement.leanLeft = lean.leanL.GameObject.GetComponent<UiRect>();
        placement.leanRight = lean.leanR.GameObject.GetComponent<UiRect>();

        var crosshair = BuildCrosshair(hud, fpc);

        var lights = hud.AddComponent<StanceButtons>();
        lights.fpsc = fpc;
        lights.stand = buttons.Stand.TargetGraphic;
        lights.crouch = buttons.Crouch.TargetGraphic;
        lights.prone = buttons.Prone.TargetGraphic;
        lights.run = buttons.Run.TargetGraphic;
        lights.off = HudStyle.Translucent(Palette.PanelLight);
        lights.runOff = HudStyle.Translucent(Palette.AccentBlue);
        lights.on = HudStyle.Translucent(Palette.Accent);

        var keys = root.AddComponent<DesktopControls>();
        keys.fpsc = fpc;
        keys.jumpButton = buttons.Jump;
        keys.runButton = buttons.Run;
        keys.crouchButton = buttons.Crouch;
        keys.proneButton = buttons.Prone;
        keys.leanLeftButton = lean.leanL;
        keys.leanRightButton = lean.leanR;
        return crosshair;
    }

    /// <summary>
    /// The gun's fire button, held, and aim button, a toggle, among the gun's controls: the fire button the largest
    /// control of the HUD, round, where the right thumb rests left of the movement buttons, with the lean buttons
    /// over it and the aim button beside them.
    /// </summary>
    public static pressingAimFunctio BuildFireAndAim(GameObject controls, AutomaticGunScriptVrel gun, DynamicCrosshair crosshair)
    {
        var corner = new Vector2(1f, 0f);
        var fire = UiKit.Button(controls, "fire", "Fire", corner, new Vector2(-680f, 260f), new Vector2(250f, 250f), static () => { },
            FireColor, 38);
        fire.GameObject.AddComponent<PressingShootFunctio>().gunn = gun;
        var aimButton = UiKit.Button(controls, "aim", "Aim", corner, new Vector2(-460f, 500f), new Vector2(130f, 130f), static () => { },
            Palette.AccentBlue, 30);
        var aim = aimButton.GameObject.AddComponent<pressingAimFunctio>();
        aim.gunn = gun;
        aimButton.OnClick += aim.pressAim;
        crosshair.aimf = aim;
        return aim;
    }

    /// <summary>
    /// A square of four bars and a centre dot; the bars hang on the square's edges, so they spread as the crosshair
    /// grows. Nothing of it catches a finger.
    /// </summary>
    private static DynamicCrosshair BuildCrosshair(GameObject hud, FirstPersonController fpc)
    {
        var reticle = UiBuilder.Element(hud, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        reticle.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var crosshair = reticle.AddComponent<DynamicCrosshair>();
        crosshair.fpsc = fpc;
        crosshair.js = fpc.js;
        crosshair.restingSize = 60f;
        crosshair.restingSize1 = 46f;
        crosshair.restingSize2 = 34f;
        crosshair.maxSizerun = 110f;
        crosshair.maxSize = 150f;
        crosshair.speed = 8f;
        // The crosshair opens from nothing to its resting size in its first frames.
        crosshair.currentSize = 0f;
        crosshair.i1 =
        [
            Bar(reticle, "Top", new Vector2(0.5f, 1f), new Vector2(5f, 20f)),
            Bar(reticle, "Bottom", new Vector2(0.5f, 0f), new Vector2(5f, 20f)),
            Bar(reticle, "Left", new Vector2(0f, 0.5f), new Vector2(20f, 5f)),
            Bar(reticle, "Right", new Vector2(1f, 0.5f), new Vector2(20f, 5f)),
            Bar(reticle, "Dot", new Vector2(0.5f, 0.5f), new Vector2(5f, 5f)),
        ];
        return crosshair;
    }

    private static Image Bar(GameObject reticle, string name, Vector2 anchor, Vector2 size)
    {
        var image = UiBuilder.Image(reticle, name, anchor, Vector2.Zero, size, CrosshairColor);
        image.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        image.RaycastTarget = false;
        return image;
    }
}
