using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Stats;

using Zest.Desktop.Ui;

/// <summary>
/// The frame readout in the middle of the window's width, a sixth of the way down: under the match bar's code,
/// above the crosshair and clear of the controls along both edges. Light text on a dark box, sized to the window.
/// </summary>
internal sealed class StatsOverlay
{
    private readonly UiFont _font;
    private string _text = "measuring…";

    public StatsOverlay(UiFont font) => _font = font;

    public bool Shown { get; set; }

    public void Update(in FrameSample sample) => _text = sample.ToDisplay();

    public void Draw(int width, int height)
    {
        if (!Shown) return;
        var size = Math.Clamp(height / 48f, 11f, 20f);
        var measured = _font.Measure(_text, size);
        var pad = size * 0.5f;
        var top = height / 6f;
        var left = MathF.Max(pad, (width - measured.X) / 2f - pad);
        Raylib.DrawRectangleRec(new Rectangle(left, top, measured.X + 2 * pad, measured.Y + 2 * pad), new Raylib_cs.Color(0, 0, 0, 170));
        _font.Draw(_text, new Vector2(left + pad, top + pad), size, new Raylib_cs.Color(235, 240, 245, 255));
    }
}
