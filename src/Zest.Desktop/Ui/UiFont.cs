namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// The interface's font: a system sans-serif face when one is installed (smooth at every size), else Raylib's
/// own. Loaded once per window, with the glyphs of <see cref="Codepoints"/>.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const int BaseSize = 64;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>
    /// The characters the face is loaded with: Latin-1 (without its control codes), Latin Extended-A, Greek and
    /// Cyrillic for players' names (scripts written left to right letter by letter, as the text drawing does), the
    /// general punctuation (dashes, quotes, "…") and the euro sign. Anything else draws as "?".
    /// </summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(Enumerable.Range(0x100, 0x80))
        .Concat(Enumerable.Range(0x370, 0x90)).Concat(Enumerable.Range(0x400, 0x100))
        .Concat(Enumerable.Range(0x2010, 0x18)).Append(0x20AC).ToArray();

    private readonly bool _owned;

    public UiFont()
    {
        Font = Raylib.GetFontDefault();
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null) return;
        var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font)) return;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Font = font;
        _owned = true;
    }

    public Font Font { get; }

    public static float Spacing(float size) => size / 20f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>Draws text with its top left at <paramref name="topLeft"/> (window pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, topLeft, size, Spacing(size), color);

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
