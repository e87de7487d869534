using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Content;

/// <summary>
/// Builds the game's on-screen controls in one consistent style. Rectangles are given in pixels of the
/// 1920×1080 reference screen, from the anchor corner the caller names.
/// </summary>
public static class UiKit
{
    public static GameObject Canvas(GameObject parent, string name, int sortOrder = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        Stretch(o);
        return o;
    }

    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        Stretch(o);
        return o;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> (0..1 of the parent), centred there plus <paramref name="offset"/>.</summary>
    public static UiRect Place(GameObject o, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = offset;
        rect.Size = size;
        return rect;
    }

    public static UiRect Stretch(GameObject o)
    {
        var rect = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Position = Vector2.Zero;
        rect.Size = Vector2.Zero;
        return rect;
    }

    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, offset, size);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        int fontSize = 36, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, offset, size);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Palette.Text;
        return label;
    }

    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Color? color = null, int fontSize = 34)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, offset, size);
        o.AddComponent<Image>().Color = color ?? Palette.AccentBlue;
        var button = o.AddComponent<Button>();
        button.OnClick += onClick;
        var label = Text(o, "Label", text, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
        label.Color = Palette.Text;
        return button;
    }

    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 offset,
        Vector2 size, int characterLimit = 32)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, offset, size);
        o.AddComponent<Image>().Color = Palette.Field;
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }
}
