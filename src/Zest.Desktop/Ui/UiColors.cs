/*
 * Tints interface colours by multiplying channels, alpha included, so white changes nothing, and
 * converts them through DrawContext3D.
 */
namespace Zest.Desktop.Ui;

using Zest.Desktop.FrontEnd;
using EngineColor = Zest.Engine.Rendering.Color;

internal static class UiColors
{
    public static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => DrawContext3D.ToRaylib(c);
}
