/*
 * Loads a saved picture into managed memory so that tests can read single pixels or count those
 * matching a colour rule. Load is the only way to make one, and the native image is released
 * before it returns, so a ScreenPicture needs no disposal.
 */
namespace Zest.Desktop.Tests;

using Raylib_cs;

/// <summary>A saved frame's pixels (top-left origin), read with Raylib's image loader.</summary>
internal sealed class ScreenPicture
{
    private readonly Color[] _pixels;

    private ScreenPicture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe ScreenPicture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a picture");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // ToArray copies the pixels out while the native buffer is still alive; the
                // finally blocks then free the colours and the image, even when an assertion
                // throws.
                return new ScreenPicture(image.Width, image.Height, new Span<Color>(colors, image.Width * image.Height).ToArray());
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pixels lie row after row, so x must stay below Width: a larger x lands in a later row.
    /// </summary>
    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>Pixels matching in columns [fromX, toX) and rows [fromY, toY).</summary>
    public int Count(Func<Color, bool> match, int fromX, int toX, int fromY = 0, int toY = int.MaxValue)
    {
        var count = 0;
        for (var y = Math.Max(0, fromY); y < Math.Min(Height, toY); y++)
        {
            for (var x = Math.Max(0, fromX); x < Math.Min(Width, toX); x++)
            {
                if (match(_pixels[y * Width + x])) count++;
            }
        }
        return count;
    }
}
