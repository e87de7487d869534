namespace Zest.Desktop.Ui;

using Zest.Engine.UI;

/// <summary>
/// Where name tags may not be drawn: over a control of the on-screen interface, where a tag would hide the
/// button under the player's thumb. The controls are those the last layout placed and that take presses.
/// </summary>
internal static class NameTagClearance
{
    /// <summary>True when <paramref name="tag"/> (screen pixels, bottom-left origin) overlaps a shown control.</summary>
    public static bool CoversControl(in ScreenRect tag, IReadOnlyList<UiElement> elements)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Object.GetComponent<Selectable>() is not { IsActiveAndEnabled: true }) continue;
            var r = e.ScreenRect;
            if (tag.X < r.X + r.Width && r.X < tag.X + tag.Width && tag.Y < r.Y + r.Height && r.Y < tag.Y + tag.Height) return true;
        }
        return false;
    }
}
