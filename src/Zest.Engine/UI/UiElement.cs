namespace Zest.Engine.UI;

/// <summary>
/// One shown element of a canvas with where it is on the screen this frame. <see cref="UiSystem.Elements"/>
/// lists them in drawing order: canvases by sort order, then each canvas's objects depth first, so a later
/// element is drawn over, and is hit before, an earlier one.
/// </summary>
public readonly record struct UiElement(GameObject Object, UiRect Rect, ScreenRect ScreenRect, Canvas Canvas, bool CatchesTouches);
