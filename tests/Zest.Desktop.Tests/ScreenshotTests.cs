using Raylib_cs;

namespace Zest.Desktop.Tests;

using Zest.Desktop.Demo;
using EngineColor = Zest.Engine.Rendering.Color;

/// <summary>
/// Runs the real program in a window, saves a frame of the demo scene and reads the picture back: the red box
/// at +x must show on the right and the yellow box at -x on the left, the faces must be shaded by the light,
/// the far ground must fade into the fog, the sky must be drawn above, and the second camera's tool over the first.
/// </summary>
[Collection(DisplayCollection.Name)]
public class ScreenshotTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_demo_scene_is_drawn_lit_and_fogged_with_plus_x_on_the_right()
    {
        var name = display.RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("shot.png");
        var early = folder.File("early.png");
        var script = folder.Write("script.txt", $"screenshot {early}\n");

        var run = ZestProcess.Run(folder.Path, new Dictionary<string, string> { ["DISPLAY"] = name },
            "--scene", DemoScene.Name, "--screenshot", shot, "--frames", "30", "--exec", script);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(early), "the console's screenshot was not written");
        var picture = ScreenPicture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        var half = picture.Width / 2;
        var redRight = picture.Count(IsRed, half, picture.Width);
        var redLeft = picture.Count(IsRed, 0, half);
        var yellowLeft = picture.Count(IsYellow, 0, half);
        var yellowRight = picture.Count(IsYellow, half, picture.Width);
        Assert.True(redRight > 2000 && redLeft < redRight / 50, $"red box pixels: left {redLeft}, right {redRight}");
        Assert.True(yellowLeft > 2000 && yellowRight < yellowLeft / 50, $"yellow box pixels: left {yellowLeft}, right {yellowRight}");

        // Lit: the red box's faces turned toward and away from the light come out in clearly different shades.
        var brightRed = picture.Count(p => IsRedHue(p) && p.R >= 170, half, picture.Width);
        var dimRed = picture.Count(p => IsRedHue(p) && p.R is >= 50 and <= 140, half, picture.Width);
        Assert.True(brightRed > 1000 && dimRed > 1000, $"red shades: bright {brightRed}, dim {dimRed}");

        // Fogged: the ground near the horizon is the fog colour, the ground at the camera's feet is not.
        var fog = Rgb(DemoScene.FogColor);
        var farGround = picture.At(half, 200);
        var nearGround = picture.At(half, 710);
        Assert.True(Distance(farGround, fog) < 30, $"far ground {farGround} is not fogged ({fog})");
        Assert.True(Distance(nearGround, fog) > 60, $"near ground {nearGround} is lost in the fog");

        // The held camera (higher depth, depth-only clear) draws its grey tool over the lower right corner.
        var tool = picture.Count(p => p.R is > 25 and < 120 && Math.Abs(p.R - p.G) < 10 && Math.Abs(p.B - p.R) < 16, picture.Width - 256, picture.Width, picture.Height - 110);
        Assert.True(tool > 3000, $"held tool pixels: {tool}");

        var sky = picture.At(half, 4);
        Assert.True(sky.B > sky.R + 40, $"sky at the top is {sky}");
    }

    private static bool IsRedHue(Color p) => p.R > 2 * p.G && p.R > 2 * p.B;

    private static bool IsRed(Color p) => p.R > 120 && IsRedHue(p);

    private static bool IsYellow(Color p) => p.R > 120 && p.G > 100 && p.B < p.G * 0.45f && Math.Abs(p.R - p.G) < p.R * 0.3f;

    private static Color Rgb(EngineColor c) => new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)255);

    private static double Distance(Color a, Color b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
}
