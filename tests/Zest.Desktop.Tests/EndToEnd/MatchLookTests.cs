using Raylib_cs;
using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A hosted match in a real window, judged from its frames: aimed, the middle of the screen shows the world and
/// not the gun; a shot's frame shows the muzzle flash and a mark where the middle of the view meets the ground,
/// which the frame before did not; at midnight the ground is still lit well above the floor measured for a night
/// without moon or ambient floor (about 20 of 255).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MatchLookTests(DisplayFixture display) : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [SkippableFact]
    public void Aim_shot_and_midnight_frames_show_what_a_player_must_see()
    {
        var name = display.RequireDisplay();
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        string Shot(string file) => _run.Folder.File(file);
        var script = _run.Script("look.txt",
            "waitfor 30 successfull", "press Host", "waitfor 20 Players Online: 1", "press Chicken", "wait 1",
            "press Gun", "wait 1", "press Aim", "wait 1.5", $"screenshot {Shot("aimed.png")}", "press Aim", "wait 1",
            // Looking down at the ground a couple of metres ahead, the flash kept up long enough to be in the shot's frame.
            "set ShotEffects flashSeconds 0.5", "set FirstPersonController cameraPitch 35", "wait 0.3",
            $"screenshot {Shot("before.png")}", "hold Fire 0.05", "wait 0.15", $"screenshot {Shot("shot.png")}",
            "set LightingManager TimeOfDay 0", "set FirstPersonController cameraPitch 20", "wait 1.5", $"screenshot {Shot("midnight.png")}",
            "quit");
        var game = _run.Start("game", new Dictionary<string, string> { ["DISPLAY"] = name }, null, "--scene", GameSetup.MatchSceneName,
            "--services", services, "--size", "1280x720", "--quality", "1", "--exec", script);
        Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());
        foreach (var file in new[] { "aimed.png", "before.png", "shot.png", "midnight.png" }) Assert.True(File.Exists(Shot(file)), $"{file} missing\n{_run.Describe()}");

        var (cx, cy) = (640, 360);
        var aimed = ScreenPicture.Load(Shot("aimed.png"));
        // The gun is dark steel; the world there (the far targets, walls or sky) is lit.
        var dark = aimed.Count(IsGunSteel, cx - 4, cx + 5, cy - 4, cy + 5);
        Assert.True(dark == 0, $"{dark} of the 81 pixels at the middle of the aimed view are the gun's");
        Assert.True(aimed.Count(IsGunSteel, cx - 200, cx + 200, cy, cy + 300) > 5000, "the aimed gun is not under the middle of the view");

        var before = ScreenPicture.Load(Shot("before.png"));
        var shot = ScreenPicture.Load(Shot("shot.png"));
        // The flash at the muzzle, low and right of the middle.
        var flashBefore = before.Count(IsFlash, cx, cx + 320, cy, cy + 260);
        var flashShot = shot.Count(IsFlash, cx, cx + 320, cy, cy + 260);
        Assert.True(flashShot > flashBefore + 150, $"muzzle flash pixels: {flashBefore} before the shot, {flashShot} in its frame");
        // The mark (and the sparks) where the middle of the view met the ground; the shot's recoil has since
        // turned the view a little, so the box round the middle is wide.
        var markBefore = before.Count(IsMark, cx - 100, cx + 100, cy - 100, cy + 100);
        var markShot = shot.Count(IsMark, cx - 100, cx + 100, cy - 100, cy + 100);
        Assert.True(markShot > markBefore + 20, $"impact pixels: {markBefore} before the shot, {markShot} in its frame");

        var midnight = ScreenPicture.Load(Shot("midnight.png"));
        var ground = Mean(midnight, cx - 300, cx - 100, 560, 700);
        var sky = Mean(midnight, cx - 300, cx + 300, 130, 200);
        Assert.True(ground > 45f, $"the ground at midnight is {ground:0.0} of 255");
        Assert.True(ground > sky + 12f, $"the ground ({ground:0.0}) is not told apart from the sky ({sky:0.0})");
    }

    private static bool IsGunSteel(Color p) => p.R < 40 && p.G < 40 && p.B < 45;

    private static bool IsFlash(Color p) => p.R > 230 && p.G > 120 && p.B < 170;

    private static bool IsMark(Color p) => (p.R < 35 && p.G < 35 && p.B < 35) || (p.R > 230 && p.G > 150 && p.B < 140);

    private static float Mean(ScreenPicture picture, int fromX, int toX, int fromY, int toY)
    {
        var sum = 0f;
        var n = 0;
        for (var y = fromY; y < toY; y += 2)
        {
            for (var x = fromX; x < toX; x += 2)
            {
                var c = picture.At(x, y);
                sum += (c.R + c.G + c.B) / 3f;
                n++;
            }
        }
        return sum / n;
    }
}
