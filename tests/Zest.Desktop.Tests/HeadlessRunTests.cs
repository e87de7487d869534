/*
 * Runs the built game as a separate process without a window and checks what it leaves behind:
 * exit code, console text, scene dump, stats CSV, recorded sound and profiles folder. Each test
 * makes a temporary folder, writes any script or leftover files into it, calls ZestProcess.Run and
 * reads the results once the process has ended. Scripted runs play against real time, so their
 * frame counts and times are checked as ranges, with the lower bound from MinimumFrames.
 * ExpectedDemoPaths builds the same demo scene inside the test process, to compare with the dumped
 * one.
 */
using System.Numerics;
using System.Text.Json;

namespace Zest.Desktop.Tests;

using Zest.Desktop.Demo;
using Zest.Desktop.Hosting;
using Zest.Engine;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_script_waits_dumps_the_demo_scene_and_quits_past_its_bad_lines()
    {
        using var folder = new TempFolder();
        var dump = folder.File("out.json");
        // The second line is deliberately unknown. The dump and the quit after it show that a bad
        // line is reported and passed over, and the line numbers in the messages count from 1.
        var script = folder.Write("script.txt", $"wait 1\nteleport home\ndump {dump}\nquit\n");

        var run = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--exec", script, "--seed", "3");

        // The exit code comes first, with the process's errors as the message, so a crashed run
        // explains itself before a missing dump file throws.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("line 2: unknown command 'teleport'", run.Errors);
        Assert.Contains("line 4: quit", run.Errors);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var root = json.RootElement;
        // 60 frames of 1/60 s; a machine too busy for that plays fewer, longer ones, keeping to real time.
        Assert.InRange(root.GetProperty("frame").GetInt64(), MinimumFrames(1.0), 62);
        // The wait can end up to one frame late, and a frame is at most MaximumFrameSeconds long,
        // hence the upper bound.
        Assert.InRange(root.GetProperty("time").GetDouble(), 0.99, 1.0 + HeadlessFrameClock.MaximumFrameSeconds);

        var scene = Assert.Single(root.GetProperty("scenes").EnumerateArray());
        Assert.Equal(DemoScene.Name, scene.GetProperty("name").GetString());
        // ToDictionary throws on a repeated key, so this also requires each object's path to be
        // unique in the dump.
        var dumped = scene.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        Assert.Equal(ExpectedDemoPaths(), dumped.Keys.Order());
        // The floats are compared exactly, so the dump has to write enough digits for a position
        // to read back as the same value.
        Assert.Equal(
            new[] { DemoScene.RedBoxPosition.X, DemoScene.RedBoxPosition.Y, DemoScene.RedBoxPosition.Z },
            dumped["Red Box"].GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        var camera = dumped["Main Camera"];
        Assert.Equal("MainCamera", camera.GetProperty("tag").GetString());
        Assert.Contains(camera.GetProperty("components").EnumerateArray(), c => c.GetProperty("type").GetString() == "Camera");
    }

    [Fact]
    public void A_headless_run_writes_its_stats_file_a_line_a_second()
    {
        using var folder = new TempFolder();
        var csv = folder.File("stats/frames.csv");
        var script = folder.Write("script.txt", "wait 2.5\nquit\n");

        var run = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--exec", script, "--stats-file", csv);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var lines = File.ReadAllLines(csv);
        Assert.Equal(Zest.Desktop.Stats.FrameSample.CsvHeader, lines[0]);
        // The header is taken off the count. A wait of 2.5 s passes two whole seconds, and one
        // further line is allowed.
        Assert.InRange(lines.Length - 1, 2, 3);
        // Not in a match: no link figures; the engine timed its parts (scripts and physics run every frame of the demo).
        var columns = FrameSampleColumns(lines[0]);
        // Values are found by column name, so columns can be reordered without breaking the checks
        // below.
        Assert.All(lines.Skip(1).Select(l => l.Split(',')), c =>
        {
            // Compared as text, so the one-decimal format counts too: "-1" would fail.
            Assert.Equal(("-1.0", "-1.0"), (c[columns["jitter_ms"]], c[columns["loss_pct"]]));
            // The file separates columns with commas, so numbers must be read with a decimal point
            // whatever the machine's culture.
            Assert.True(double.Parse(c[columns["scripts_ms"]], System.Globalization.CultureInfo.InvariantCulture) > 0, string.Join(",", c));
            Assert.Equal("0.000", c[columns["drawing_ms"]]);
        });
        Assert.Contains("Frame figures are written to", run.Errors + run.Output);
    }

    /// <summary>The fewest frames a busy headless game plays in <paramref name="seconds"/>: each at most the catch-up's longest.</summary>
    private static long MinimumFrames(double seconds) => (long)Math.Floor(seconds / HeadlessFrameClock.MaximumFrameSeconds);

    /// <summary>
    /// Maps each column name to its index: "a,b" gives a = 0 and b = 1. A repeated name throws.
    /// </summary>
    private static Dictionary<string, int> FrameSampleColumns(string header) =>
        header.Split(',').Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i);

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_headless_run_at_another_frame_rate_still_runs_in_real_time(int fps)
    {
        using var folder = new TempFolder();
        var dump = folder.File("out.json");
        var script = folder.Write("script.txt", $"wait 1\ndump {dump}\nquit\n");

        var run = ZestProcess.Run(folder.Path, null, "--headless", "--fps", fps.ToString(), "--scene", DemoScene.Name, "--exec", script);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // The upper bound allows 5 % in whole frames plus two: 30 + 1 + 2 = 33 at 30 a second, 144
        // + 7 + 2 = 153 at 144. The lower bound is the smaller of the rate and the busy machine's
        // minimum, so it never asks for more frames than the rate gives.
        Assert.InRange(json.RootElement.GetProperty("frame").GetInt64(), Math.Min(fps, MinimumFrames(1.0)), fps + fps / 20 + 2);
        Assert.InRange(json.RootElement.GetProperty("time").GetDouble(), 0.99, 1.0 + HeadlessFrameClock.MaximumFrameSeconds);
    }

    [Fact]
    public void A_headless_run_records_the_mixer_and_a_file_it_cannot_write_only_costs_the_recording()
    {
        using var folder = new TempFolder();
        var wav = folder.File("sound.wav");
        // A plain file used below as if it were a folder, so that no sound file can be created
        // under it.
        var blocker = folder.Write("blocker", "a file, not a folder");

        var recorded = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--frames", "30", "--record-audio", wav);
        var refused = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--frames", "3",
            "--record-audio", Path.Combine(blocker, "sound.wav"));

        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Errors}");
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // 30 frames of 1/60 s at 44.1 kHz, 16-bit mono, after the 44-byte header.
        Assert.Equal(44 + 2 * 22050, bytes.Length);
        // A recording that cannot start is reported, but the game still plays its frames and exits
        // with 0.
        Assert.True(refused.ExitCode == 0, $"exit {refused.ExitCode}: {refused.Errors}");
        Assert.Contains("Cannot record the game's sound", refused.Errors);
    }

    [Fact]
    public void A_game_clears_what_killed_games_left_in_the_profiles_folder_as_it_starts()
    {
        using var folder = new TempFolder();
        var profiles = Path.Combine(folder.Path, "zest");
        Directory.CreateDirectory(profiles);
        var stale = Path.Combine(profiles, $"default.json.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stale, "{");
        // Set back an hour so the file looks abandoned; a fresh one could belong to a game still
        // saving.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        var huge = Path.Combine(profiles, "default.session.bad-0badf00d");
        // SetLength gives the file its 50 MB without writing that much data. Its write time stays
        // current, so age cannot be why it is removed.
        using (var file = File.Create(huge)) file.SetLength(50L * 1024 * 1024);

        var run = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--frames", "3");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(huge));
    }

    [Fact]
    public void Frames_end_a_headless_run_without_a_script()
    {
        using var folder = new TempFolder();

        // With no script to quit, the frame limit is what ends this run.
        var run = ZestProcess.Run(folder.Path, null, "--headless", "--scene", DemoScene.Name, "--frames", "3");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
    }

    [Fact]
    public void A_bad_command_line_exits_with_usage()
    {
        using var folder = new TempFolder();

        var run = ZestProcess.Run(folder.Path, null, "--frames", "none");

        // A command line that cannot be read exits with 2, apart from the 0 of a normal run.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Errors);
        Assert.Contains("usage: zest", run.Errors);
    }

    /// <summary>The demo scene built in an engine of the test's own, as the list of its object paths.</summary>
    private static IEnumerable<string> ExpectedDemoPaths()
    {
        using var engine = new Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
        // ToList runs the query while the engine still exists; a lazy result would be read after
        // its disposal. The order is the one the dumped paths are sorted in, so the two sequences
        // can be compared directly.
        return engine.Objects.Select(o => o.Transform.Path).Order().ToList();
    }
}
