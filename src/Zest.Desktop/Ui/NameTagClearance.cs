namespace Zest.Desktop.Ui;

using Zest.Engine.UI;

/// <summary>
/// Keeps name tags of other players off the on-screen controls. A tag that would lie over a shown control moves to
/// the nearest spot beside the controls, so it stays by its player and the button under it stays visible and
/// pressable. Rectangles are in window pixels with a bottom-left origin, as the UI lays them out.
/// </summary>
internal static class NameTagClearance
{
    /// <summary>Pixels left between a moved tag and the control it steps around.</summary>
    public const float Gap = 4f;

    /// <summary>True when <paramref name="tag"/> overlaps a shown control.</summary>
    public static bool CoversControl(in ScreenRect tag, IReadOnlyList<UiElement> elements)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            if (IsControl(elements[i]) && Overlap(tag, elements[i].ScreenRect)) return true;
        }
        return false;
    }

    /// <summary>
    /// Where to draw <paramref name="tag"/>: where it is when it covers no control, else the nearest place clear of
    /// every shown control and on the screen (no further off it than the tag already was, when its middle is off the
    /// screen); null when the controls leave no room at all.
    /// </summary>
    public static ScreenRect? Place(in ScreenRect tag, IReadOnlyList<UiElement> elements, float screenWidth, float screenHeight)
    {
        if (!CoversControl(tag, elements)) return tag;
        // The nearest clear spot has each axis either where it was, flush against a side of some control or against
        // the screen's edge.
        var xs = new List<float> { tag.X, 0f, screenWidth - tag.Width };
        var ys = new List<float> { tag.Y, 0f, screenHeight - tag.Height };
        for (var i = 0; i < elements.Count; i++)
        {
            if (!IsControl(elements[i])) continue;
            var r = elements[i].ScreenRect;
            xs.Add(r.X - tag.Width - Gap);
            xs.Add(r.X + r.Width + Gap);
            ys.Add(r.Y - tag.Height - Gap);
            ys.Add(r.Y + r.Height + Gap);
        }
        // A tag that has to move comes wholly onto the screen, unless its player stands off the screen's edge.
        var centre = tag.Center;
        var onScreen = centre.X >= 0f && centre.X <= screenWidth && centre.Y >= 0f && centre.Y <= screenHeight;
        var (minX, maxX) = onScreen ? (0f, screenWidth) : (MathF.Min(0f, tag.X), MathF.Max(screenWidth, tag.X + tag.Width));
        var (minY, maxY) = onScreen ? (0f, screenHeight) : (MathF.Min(0f, tag.Y), MathF.Max(screenHeight, tag.Y + tag.Height));
        var candidates = new List<(float Distance, ScreenRect Rect)>(xs.Count * ys.Count);
        foreach (var x in xs)
        {
            if (x < minX || x + tag.Width > maxX) continue;
            foreach (var y in ys)
            {
                if (y < minY || y + tag.Height > maxY) continue;
                var (dx, dy) = (x - tag.X, y - tag.Y);
                candidates.Add((dx * dx + dy * dy, tag with { X = x, Y = y }));
            }
        }
        candidates.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, rect) in candidates)
        {
            if (!CoversControl(rect, elements)) return rect;
        }
        return null;
    }

    private static bool IsControl(UiElement e) => e.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true };

    private static bool Overlap(in ScreenRect a, in ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
