using System.Numerics;
using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>
/// Short ways to build on-screen elements in scene and template builders. Every element is a child object
/// with a <see cref="UiRect"/> placed by anchor (a point of the parent: (0,0) bottom left, (1,1) top right),
/// position from that anchor and size, in reference units of 1920×1080; the pivot defaults to the anchor, so
/// an element anchored top right grows down and to the left from its position.
/// </summary>
public static class UiBuilder
{
    public static readonly Color ButtonColor = new(0.22f, 0.56f, 0.92f);

    /// <summary>A root object with a canvas.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element (a panel to group others); <paramref name="color"/> gives it a background image.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = Element(parent, name, anchor, position, size);
        if (color is { } c) o.AddComponent<Image>().Color = c;
        return o;
    }

    /// <summary>A panel that fills its parent.</summary>
    public static GameObject FullPanel(GameObject parent, string name, Color? color = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Stretch();
        if (color is { } c) o.AddComponent<Image>().Color = c;
        return o;
    }

    public static Image Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Element(parent, name, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Label Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36f, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Element(parent, name, anchor, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: a coloured image, the button, and a child "Text" label filling it.</summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 40f)
    {
        var o = Element(parent, name, anchor, position, size);
        o.AddComponent<Image>().Color = color ?? ButtonColor;
        var button = o.AddComponent<Button>();
        var label = o.CreateChild("Text");
        label.AddComponent<UiRect>().Stretch();
        var l = label.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        if (onClick is not null) button.OnClick += onClick;
        return button;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value = 0f)
    {
        var slider = Element(parent, name, anchor, position, size).AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static InputField InputField(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        int characterLimit = 0)
    {
        var o = Element(parent, name, anchor, position, size);
        o.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f);
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }

    public static FixedJoystick Joystick(GameObject parent, string name, Vector2 anchor, Vector2 position, float diameter = 300f)
    {
        return Element(parent, name, anchor, position, new Vector2(diameter, diameter)).AddComponent<FixedJoystick>();
    }

    /// <summary>A child element with only its rectangle.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>Anchors by name, for readable builders.</summary>
    public static class Anchors
    {
        public static readonly Vector2 BottomLeft = new(0f, 0f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 BottomRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Centre = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);
    }
}
