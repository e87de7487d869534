using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>
/// The rectangle of an on-screen element inside its parent's rectangle (or the screen). Anchors are
/// fractions of the parent; <see cref="Position"/> moves the pivot from the anchor point and <see cref="Size"/>
/// is added to the anchored span, both in reference units of the canvas.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size beyond the anchored span, reference units (the whole size when both anchors coincide).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point of the parent (0,0 bottom left; 1,1 top right).</summary>
    public UiRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference units on each side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>Places the element: anchor and pivot at one point, offset and size in reference units.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Where the element is on the screen now, in pixels from the bottom left. A canvas's own rectangle is the screen.</summary>
    public ScreenRect GetScreenRect()
    {
        var screen = Engine.Screen;
        var full = new ScreenRect(0f, 0f, screen.Width, screen.Height);
        if (GameObject.GetComponent<Canvas>() is not null) return full;
        var scale = Canvas.ScaleFor(screen.Width, screen.Height);
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<UiRect>();
            if (rect is not null) return Resolve(rect.GetScreenRect(), scale);
        }
        return Resolve(full, scale);
    }

    /// <summary>This rectangle inside <paramref name="parent"/> with <paramref name="scale"/> pixels per reference unit.</summary>
    public ScreenRect Resolve(in ScreenRect parent, float scale)
    {
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var size = anchorMax - anchorMin + Size * scale;
        var pivot = Vector2.Lerp(anchorMin, anchorMax, Pivot) + Position * scale;
        var min = pivot - size * Pivot;
        return new ScreenRect(min.X, min.Y, size.X, size.Y);
    }
}
