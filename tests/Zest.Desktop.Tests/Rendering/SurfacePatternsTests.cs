/*
 * Generates the surface patterns and checks their pixels as four bytes each: red, green, blue and
 * alpha. Tinted patterns must be opaque grey of a limited mean brightness, while the hazard
 * pattern must be about half yellow and half black.
 */
namespace Zest.Desktop.Tests.Rendering;

using Zest.Desktop.Rendering;
using Zest.Engine.Rendering;

public class SurfacePatternsTests
{
    /// <summary>
    /// Hazard is left out because it carries its own colours and would fail the grey check.
    /// </summary>
    public static TheoryData<Surface> Tinted => [Surface.Grass, Surface.Concrete, Surface.Brick, Surface.Planks, Surface.Metal, Surface.Fabric, Surface.Feathers];

    [Theory]
    [MemberData(nameof(Tinted))]
    public void A_tinted_surface_is_grey_and_keeps_the_part_colour_near_its_own_brightness(Surface surface)
    {
        var pixels = SurfacePatterns.Make(surface);

        Assert.Equal(SurfacePatterns.Size * SurfacePatterns.Size * 4, pixels.Length);
        double sum = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Assert.Equal(pixels[i], pixels[i + 1]);
            Assert.Equal(pixels[i], pixels[i + 2]);
            Assert.Equal(255, pixels[i + 3]);
            sum += pixels[i];
        }
        // Sums one channel, as all three are equal, and scales it to 0 to 1: a mean byte of 204
        // gives 0.8.
        var mean = sum / (pixels.Length / 4) / 255.0;
        // The shader brightens by 1.1, so a mean of 0.8 to 0.95 keeps the colour within about 12 %.
        Assert.InRange(mean, 0.78, 0.96);
    }

    [Fact]
    public void The_hazard_stripes_are_yellow_and_black()
    {
        var pixels = SurfacePatterns.Make(Surface.Hazard);
        var yellow = 0;
        var dark = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i] > 200 && pixels[i + 1] > 160 && pixels[i + 2] < 60) yellow++;
            else if (pixels[i] < 60 && pixels[i + 1] < 60 && pixels[i + 2] < 60) dark++;
        }
        var total = pixels.Length / 4;
        // Pixels that are neither clearly yellow nor dark, such as blended edges, are counted in
        // neither total, so each share may fall to 40 %.
        Assert.InRange(yellow, total * 0.4, total * 0.6);
        Assert.InRange(dark, total * 0.4, total * 0.6);
    }
}
