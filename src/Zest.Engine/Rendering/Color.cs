/*
 * Holds an immutable colour as four floats and derives new ones by blending, scaling or replacing
 * alpha; channels are not clamped, so results can leave [0, 1].
 */
using System.Numerics;

namespace Zest.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits the blend to the span from a to b: t = 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Alpha is scaled too: White * 0.5 has alpha 0.5, so use WithAlpha afterwards to keep the old
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
