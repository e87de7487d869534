/*
 * Polls the menu's three preset flags late in the frame and recolours all three marks from them,
 * so a preset set by a button or restored at start shows without any event between the two
 * components.
 */
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Menu;

/// <summary>Lights the mark under the video panel's button of the active graphics preset.</summary>
public class PresetIndicator : Component
{
    public MainMenuNew menu = null!;
    public Image zesMark = null!;
    public Image lowMark = null!;
    public Image higMark = null!;
    public Color activeColor = new(1f, 0.85f, 0.3f);
    public Color idleColor = new(1f, 1f, 1f, 0.12f);

    protected override void OnLateUpdate()
    {
        zesMark.Color = menu.zes ? activeColor : idleColor;
        lowMark.Color = menu.low ? activeColor : idleColor;
        higMark.Color = menu.hig ? activeColor : idleColor;
    }
}
