namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>
/// The pictures of the surfaces, made in code at start: square RGBA images that repeat without seams. Most are
/// shades of white that the part's colour tints (mean near 0.9); the hazard stripes carry their own colours.
/// Each comes with the world size one repeat covers.
/// </summary>
internal static class SurfacePatterns
{
    public const int Size = 128;

    /// <summary>World units one repeat of the picture covers.</summary>
    public static float TileOf(Surface surface) => surface switch
    {
        Surface.Grass => 3f,
        Surface.Concrete => 4f,
        Surface.Brick => 2f,
        Surface.Planks => 1.2f,
        Surface.Metal => 1.2f,
        Surface.Hazard => 1.5f,
        Surface.Fabric => 0.5f,
        Surface.Feathers => 0.4f,
        _ => 1f,
    };

    /// <summary>Surfaces drawn with the plain white texture: only their light differs.</summary>
    public static bool IsPlain(Surface surface) => surface is Surface.Plain or Surface.Gloss or Surface.Glow;

    /// <summary>The gain that brings a texture's mean back to the part's colour (1 for the plain white one).</summary>
    public static float GainOf(Surface surface) => IsPlain(surface) ? 1f : 1.1f;

    /// <summary>
    /// How strongly a surface mirrors the sun as a highlight, 0 to 1. The matte, textured surfaces that cover most
    /// of the screen (grass, concrete, brick, planks) have none, so their pixels skip the highlight's cost.
    /// </summary>
    public static float GlossOf(Surface surface) => surface switch
    {
        Surface.Gloss => 0.9f,
        Surface.Metal => 0.55f,
        Surface.Plain => 0.2f,
        _ => 0f,
    };

    /// <summary>The picture of <paramref name="surface"/>, <see cref="Size"/>² pixels, 4 bytes each.</summary>
    public static byte[] Make(Surface surface)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b) = surface switch
                {
                    Surface.Grass => Grey(Grass(x, y)),
                    Surface.Concrete => Grey(Concrete(x, y)),
                    Surface.Brick => Grey(Brick(x, y)),
                    Surface.Planks => Grey(Planks(x, y)),
                    Surface.Metal => Grey(Metal(x, y)),
                    Surface.Hazard => Hazard(x, y),
                    Surface.Fabric => Grey(Fabric(x, y)),
                    Surface.Feathers => Grey(Feathers(x, y)),
                    _ => (1f, 1f, 1f),
                };
                var i = (y * Size + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    private static float Grass(int x, int y)
    {
        var patches = Noise(x, y, 32, 1) * 0.12f + Noise(x, y, 8, 2) * 0.1f;
        // Short blades: streaks a few pixels tall.
        var blade = Hash(x, y / 3, 3) > 0.82f ? 0.12f : 0f;
        var speck = Hash(x, y, 4) > 0.97f ? -0.18f : 0f;
        return 0.78f + patches + blade + speck;
    }

    private static float Concrete(int x, int y)
    {
        var v = 0.86f + Noise(x, y, 16, 5) * 0.08f + (Hash(x, y, 6) - 0.5f) * 0.06f;
        // Slab seams every half repeat.
        if (x % 64 < 2 || y % 64 < 2) v -= 0.22f;
        return v;
    }

    private static float Brick(int x, int y)
    {
        const int rowHeight = 16;
        const int brickWidth = 32;
        var row = y / rowHeight;
        var shifted = x + (row % 2 == 0 ? 0 : brickWidth / 2);
        var column = shifted / brickWidth;
        if (y % rowHeight < 2 || shifted % brickWidth < 2) return 1f;   // mortar
        var face = 0.72f + Hash(column, row, 7) * 0.14f;
        return face + (Hash(x, y, 8) - 0.5f) * 0.08f;
    }

    private static float Planks(int x, int y)
    {
        const int border = 12;
        // A crate's frame round each face, planks inside, and a diagonal brace.
        if (x < border || y < border || x >= Size - border || y >= Size - border) return 0.7f + Noise(x, y, 8, 9) * 0.08f;
        if (Math.Abs(x - y) < 7) return 0.74f + Noise(x, y, 8, 10) * 0.08f;
        var plank = (y - border) / 26;
        if ((y - border) % 26 < 2) return 0.55f;
        var grain = MathF.Sin(x * 0.35f + Noise(x, y, 16, 11) * 6f) * 0.05f;
        return 0.86f + Hash(plank, 0, 12) * 0.1f + grain;
    }

    private static float Metal(int x, int y)
    {
        // Ribs round a barrel at a quarter and three quarters of its height, brushed streaks between.
        var band = Math.Abs(y - Size / 4) < 5 || Math.Abs(y - 3 * Size / 4) < 5;
        var brushed = (Hash(x / 1, y / 9, 13) - 0.5f) * 0.08f;
        return (band ? 0.68f : 0.9f) + brushed + Noise(x, y, 32, 14) * 0.05f;
    }

    private static (float, float, float) Hazard(int x, int y)
    {
        var stripe = ((x + y) / 32) % 2 == 0;
        var wear = (Hash(x, y, 15) - 0.5f) * 0.08f;
        return stripe ? (0.98f + wear, 0.78f + wear, 0.08f) : (0.12f + wear, 0.12f + wear, 0.12f + wear);
    }

    private static float Fabric(int x, int y)
    {
        var weave = ((x / 2 + y / 2) % 2 == 0 ? 0.05f : -0.03f) + (Hash(x, y, 16) - 0.5f) * 0.05f;
        return 0.9f + weave;
    }

    private static float Feathers(int x, int y)
    {
        // Rows of rounded feather tips, each row shifted by half a feather.
        const int w = 32;
        const int h = 24;
        var row = y / h;
        var fx = (x + (row % 2 == 0 ? 0 : w / 2)) % w - w / 2f;
        var fy = y % h;
        var edge = fx * fx / (w * w / 4f) + (fy - h) * (fy - h) / (float)(h * h);
        var shade = edge > 0.85f && edge < 1.05f ? -0.14f : 0f;
        return 0.93f + shade + (Hash(x, y, 17) - 0.5f) * 0.04f;
    }

    private static (float, float, float) Grey(float v) => (v, v, v);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A repeatable value in [0, 1) for a lattice point, wrapped to the picture so edges meet.</summary>
    private static float Hash(int x, int y, int seed)
    {
        x = ((x % Size) + Size) % Size;
        y = ((y % Size) + Size) % Size;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>Smooth value noise in [-0.5, 0.5) with lattice cells of <paramref name="cell"/> pixels.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        var cells = Size / cell;
        var gx = x / (float)cell;
        var gy = y / (float)cell;
        var x0 = (int)gx;
        var y0 = (int)gy;
        var tx = Smooth(gx - x0);
        var ty = Smooth(gy - y0);
        float At(int i, int j) => Hash(((i % cells) + cells) % cells, ((j % cells) + cells) % cells, seed);
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return a + (b - a) * ty - 0.5f;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
