using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Content;

/// <summary>
/// The engine's UI builders in the game's own style (palette, text sizes). Rectangles are given in pixels of the
/// 1920×1080 reference screen, centred on the anchor point of the parent plus an offset.
/// </summary>
public static class UiKit
{
    public static GameObject Canvas(GameObject parent, string name, int sortOrder = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = UiBuilder.Canvas(scene, name, sortOrder).GameObject;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color) =>
        Centred(UiBuilder.Panel(parent, name, anchor, offset, size, color));

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        int fontSize = 36, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var label = UiBuilder.Label(parent, name, text, anchor, offset, size, fontSize, alignment);
        Centred(label.GameObject);
        label.Color = color ?? Palette.Text;
        return label;
    }

    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Color? color = null, int fontSize = 34)
    {
        var button = UiBuilder.Button(parent, name, text, anchor, offset, size, onClick, color ?? Palette.AccentBlue, fontSize);
        Centred(button.GameObject);
        button.Label!.Color = Palette.Text;
        return button;
    }

    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 offset,
        Vector2 size, int characterLimit = 32)
    {
        var field = UiBuilder.InputField(parent, name, placeholder, anchor, offset, size, characterLimit);
        Centred(field.GameObject);
        field.GameObject.GetComponent<Image>()!.Color = Palette.Field;
        return field;
    }

    /// <summary>An on-screen movement stick of <paramref name="diameter"/> pixels centred at the anchor plus an offset.</summary>
    public static FixedJoystick Joystick(GameObject parent, string name, Vector2 anchor, Vector2 offset, float diameter)
    {
        var stick = UiBuilder.Joystick(parent, name, anchor, offset, diameter);
        Centred(stick.GameObject);
        return stick;
    }

    /// <summary>The game places its controls by their centre, whatever corner they are anchored to.</summary>
    private static GameObject Centred(GameObject o)
    {
        o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return o;
    }
}
