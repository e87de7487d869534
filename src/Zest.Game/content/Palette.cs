/*
 * Fixed red, green, blue and, for a few, alpha values that scene and HUD builders such as
 * PlayerAim read directly, so changing one recolours each place that uses it.
 */
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>Colours of the game's level, characters and screens.</summary>
public static class Palette
{
    public static readonly Color Grass = new(0.36f, 0.55f, 0.3f);
    public static readonly Color Concrete = new(0.62f, 0.6f, 0.57f);
    public static readonly Color Wall = new(0.78f, 0.72f, 0.62f);
    public static readonly Color Crate = new(0.6f, 0.42f, 0.22f);
    public static readonly Color CrateBand = new(0.42f, 0.28f, 0.14f);
    public static readonly Color Ramp = new(0.5f, 0.5f, 0.56f);
    /// <summary>
    /// The fourth value is alpha: blended at 0.35, roughly two thirds of what lies behind still
    /// shows.
    /// </summary>
    public static readonly Color BombSite = new(0.9f, 0.2f, 0.15f, 0.35f);
    public static readonly Color Target = new(0.95f, 0.95f, 0.9f);
    public static readonly Color TargetRing = new(0.85f, 0.1f, 0.1f);
    public static readonly Color Barrel = new(0.8f, 0.15f, 0.1f);
    public static readonly Color Marker = new(1f, 0.85f, 0.1f);

    public static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.82f);
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.24f, 0.9f);
    /// <summary>
    /// PlayerAim lights the active stance button with this, so keep it distinct from PanelLight and
    /// AccentBlue, its unlit colours.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.55f, 0.1f);
    /// <summary>
    /// Colours the aim button and, made translucent, the run button while unlit.
    /// </summary>
    public static readonly Color AccentBlue = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.96f);
    public static readonly Color TextDim = new(0.7f, 0.72f, 0.78f);
    public static readonly Color Field = new(0.95f, 0.95f, 0.95f);
}
