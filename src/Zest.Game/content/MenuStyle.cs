using System.Numerics;
using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Content;

/// <summary>
/// The look of the menus and the lobby screen laid over them once built: buttons, fields and panels get rounded
/// corners like the match HUD's controls. Backdrops that fill their parent stay square, so a dimmed screen has no
/// rounded corners at the screen's edge; round images keep their shape.
/// </summary>
public static class MenuStyle
{
    public static void Round(GameObject root)
    {
        foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.Shape != ImageShape.Rectangle) continue;
            var o = image.GameObject;
            if (o.GetComponent<Slider>() is not null || o.GetComponent<Joystick>() is not null) continue;
            if (o.GetComponent<UiRect>() is { } rect && rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One) continue;
            image.Shape = ImageShape.Rounded;
        }
    }
}
