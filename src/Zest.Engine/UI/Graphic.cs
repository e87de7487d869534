using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>Something drawn in an element's rectangle. Shown while enabled on an active object.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether touches that land on this graphic stop here (and reach this element).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect? Rect => GameObject.GetComponent<UiRect>();
}
