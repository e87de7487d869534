namespace Zest.Desktop.Tests.Ui;

using Raylib_cs;

/// <summary>
/// Runs the program on the match scene and plays a rewarded video from the lobby screen's offer: the banner is a
/// strip at the top centre, the video covers the whole window, the game's buttons under it cannot be pressed,
/// and closing it early pays nothing.
/// </summary>
[Collection(DisplayCollection.Name)]
public class AdOverlayTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_rewarded_video_covers_the_game_until_closed_and_pays_nothing_when_closed_early()
    {
        var name = display.RequireDisplay();
        using var folder = new TempFolder();
        var banner = folder.File("banner.png");
        var video = folder.File("video.png");
        var script = folder.Write("ads.txt", string.Join('\n',
            "wait 2.6",
            $"screenshot {banner}",
            "wait 0.1",
            "press watchadForTokens",
            "wait 1",
            $"screenshot {video}",
            "wait 0.1",
            "press Host",
            "press Close",
            "wait 1",
            "quit"));

        // No services answer there: the lobby screen says so, and nothing is started in the background.
        var run = ZestProcess.Run(folder.Path, new Dictionary<string, string> { ["DISPLAY"] = name },
            "--scene", "Match", "--services", "http://127.0.0.1:9/", "--profile", "ads", "--exec", script);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var log = run.Errors + run.Output;
        Assert.Contains("press: an ad covers the screen", log);
        Assert.Contains("closed the rewarded video", log);

        var strip = ScreenPicture.Load(banner);
        // The banner: one colour along a row under its text, across the middle of the window's width; the game's
        // own picture at the same height outside the strip is not that colour.
        var row = 78 * strip.Height / 1080;
        var stripColour = strip.At(strip.Width / 2, row);
        var (from, to) = (strip.Width * 3 / 10, strip.Width * 11 / 20);
        var sameAlongStrip = strip.Count(p => Near(p, stripColour), from, to, row, row + 1);
        Assert.True(sameAlongStrip > (to - from) * 9 / 10, $"banner row pixels: {sameAlongStrip} of {to - from}");
        Assert.False(Near(strip.At(strip.Width / 2, 100 * strip.Height / 1080), stripColour), "the strip reaches too far down");

        var shot = ScreenPicture.Load(video);
        // Covered: the left and right thirds of the window, where the lobby's panels are, are the ad's one background.
        var background = shot.At(40, shot.Height / 2);
        var covered = shot.Count(p => Near(p, background), 0, shot.Width / 3, shot.Height / 4, shot.Height * 3 / 4)
                    + shot.Count(p => Near(p, background), shot.Width * 2 / 3, shot.Width, shot.Height / 4, shot.Height * 3 / 4);
        var area = 2 * (shot.Width / 3) * (shot.Height / 2);
        Assert.True(covered > area * 95 / 100, $"covered {covered} of {area}");

        var settings = File.ReadAllText(Path.Combine(folder.Path, "zest", "ads.json"));
        Assert.Matches("\"tkn\":\\s*0", settings);
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 12;
}
