using Zest.Engine.Rendering;

namespace Zest.Game.Menu;

/// <summary>A colour with four 8-bit channels, as text colours of the theme asset are kept.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    /// <summary>Each channel divided by 255.</summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
