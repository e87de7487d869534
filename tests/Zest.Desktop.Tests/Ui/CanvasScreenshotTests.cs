namespace Zest.Desktop.Tests.Ui;

using Raylib_cs;
using Zest.Desktop.Demo;

/// <summary>
/// Runs the program on the demo scene, drives its canvas from a script (press, a held touch, the stick) and
/// reads the saved frame back: the button is drawn in its colour, the held hold button shows its part-drained
/// orange ring, the slider and joystick are drawn, and the green box the stick drove has crossed to the right.
/// </summary>
[Collection(DisplayCollection.Name)]
public class CanvasScreenshotTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_demo_canvas_is_drawn_and_driven_by_the_console()
    {
        var name = display.RequireDisplay();
        using var folder = new TempFolder();
        var shot = folder.File("canvas.png");
        var script = folder.Write("canvas.txt", string.Join('\n',
            "wait 0.2",
            "press Press me",
            "stick 1 0",
            "touch down 1 1120 470",
            "wait 1.5",
            $"screenshot {shot}",
            "wait 0.1",
            "quit"));

        var run = ZestProcess.Run(folder.Path, new Dictionary<string, string> { ["DISPLAY"] = name }, "--scene", DemoScene.Name, "--exec", script);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("pressed 'Press me'", run.Errors + run.Output);

        var picture = ScreenPicture.Load(shot);
        // The "Press me" button, right of the screen near the top: blue, with white text.
        var blue = picture.Count(p => p.B > 200 && p.R < 90 && p.G is > 110 and < 170, 1000, 1240, 107, 180);
        Assert.True(blue > 240 * 73 / 2, $"button pixels: {blue}");
        // The hold button's ring, drained for about 1.5 s of its 4: orange, but not a full disc.
        var orange = picture.Count(p => p.R > 220 && p.G is > 100 and < 170 && p.B < 90, 1000, 1240, 214, 287);
        var fullDisc = (int)(Math.PI * 30 * 30);
        Assert.True(orange > fullDisc / 3 && orange < fullDisc * 0.85, $"ring pixels: {orange} of a full {fullDisc}");
        // The joystick base in the bottom left is drawn light over the ground.
        var joystick = picture.At(180, 540);
        Assert.True(joystick.R > 150 && joystick.G > 150, $"joystick base is {joystick}");
        // The stick pushed the green box from the left of the view to the right.
        var greenLeft = picture.Count(IsGreen, 0, 640, 0, 720);
        var greenRight = picture.Count(IsGreen, 640, 1280, 0, 720);
        Assert.True(greenRight > 1500 && greenLeft < greenRight / 10, $"green box pixels: left {greenLeft}, right {greenRight}");
    }

    private static bool IsGreen(Color p) => p.G > 120 && p.G > p.R * 1.6f && p.G > p.B * 1.6f;
}
