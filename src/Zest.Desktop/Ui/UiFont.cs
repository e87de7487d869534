namespace Zest.Desktop.Ui;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// The interface's font: a system sans-serif face when one is installed (smooth at every size), else Raylib's
/// own. Loaded once per window, with the characters of <see cref="UiCodepoints"/> that the font has glyphs for.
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

    private readonly bool _owned;

    public UiFont()
    {
        Font = Raylib.GetFontDefault();
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null) return;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // One read serves both the character map and the rasteriser.
        var codepoints = UiCodepoints.For(FontCharacterMap.Read(file));
        var font = Raylib.LoadFontFromMemory(Path.GetExtension(path), file, BaseSize, codepoints, codepoints.Length);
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
