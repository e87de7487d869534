using System.Globalization;
using System.Numerics;
using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A short match through the impairment rig under `phone`: the services send both games to the relay through
/// `zest impair`, so every datagram between host and client passes the profile twice. The client walks and fires;
/// both games trace every player's drawn position each frame. The host's drawing of the walker is compared frame by
/// frame with where the walker really was at the moment the host's copy shows (its own trace, on its own clock), and
/// every shot fired must be played on the host once, each within a time of its firing (by the wall clock of the frames
/// in which the client's count of shots fired and the host's count of shots heard grow). The limits are wider than the in-memory
/// tests' figures, so a busy machine's uneven frames do not fail it; what it catches is a copy that jumps, trails
/// by seconds, or misses shots.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BadNetworkEndToEndTests(DisplayFixture display, Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [SkippableFact]
    public void Under_phone_the_host_draws_the_walking_client_close_to_its_path_and_plays_each_of_its_shots()
    {
        // The games run in windows: a window's frames take the time they really took, so on a machine too busy for the
        // frame rate both games' clocks still keep to real time (a headless game's fixed frames would fall behind it).
        var screen = new Dictionary<string, string> { ["DISPLAY"] = display.RequireDisplay() };
        string[] windowed = ["--quality", "0", "--size", "640x360", "--scene", GameSetup.MatchSceneName];
        var (httpPort, relayPort, proxyPort) = (FreePorts.Tcp(), FreePorts.Udp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var proxy = _run.Start("impair", null, null, "impair", "--relay", $"127.0.0.1:{relayPort}", "--listen", proxyPort.ToString(), "--profile", "phone");
        Assert.True(proxy.WaitForOutput("Impairing", ZestProcesses.Limit), proxy.Describe());
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString(),
            "--relay-public", $"127.0.0.1:{proxyPort}");
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var f = _run.Folder;
        var (hosting, ready, tracing, walked, hostDump) = (f.File("hosting.json"), f.File("ready.json"), f.File("tracing.json"), f.File("walked.json"), f.File("host.json"));
        var (hostTrace, clientTrace) = (f.File("host.csv"), f.File("client.csv"));
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 20 Players Online: 1", $"dump {hosting}", "press Chicken",
            "waitfor 60 Players Online: 2", $"waitfile 120 {ready}", $"trace 12 {hostTrace}", $"dump {tracing}",
            $"waitfile 120 {walked}", "wait 2", $"dump {hostDump}", "quit");
        var host = _run.Start("host", screen, null, [.. windowed, "--services", services, "--exec", hostScript]);
        Assert.True(ZestProcesses.WaitForFile(hosting, host), _run.Describe());
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull", "press Find Match", "waitfor 60 Players Online: 2", "press Goose", "wait 1", $"dump {ready}",
            $"waitfile 120 {tracing}", $"trace 9 {clientTrace}", "wait 0.5", "stick 0 1", "wait 5", "stick 0 0", "wait 0.5",
            "press Gun", "wait 1", "hold Fire 1", "wait 1.5", $"dump {walked}", $"waitfile 120 {hostDump}", "quit");
        var client = _run.Start("client", screen, null, [.. windowed, "--services", services, "--exec", clientScript]);

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(hostDump) && File.Exists(walked), _run.Describe());

        // Each copy draws its owner's poses at a moment of the owner's own clock (stamped on every pose): the drawn
        // position is compared with where the walker was at that moment, by its own trace. Both are engine time, so a
        // busy machine's uneven frames change neither side.
        var truth = Trace(clientTrace, own: true);
        var drawn = Trace(hostTrace, own: false);
        var moving = truth.Zip(truth.Skip(1)).Where(p => Vector3.Distance(p.First.Position, p.Second.Position) > 0.001f).ToList();
        Assert.True(moving.Count > 60, $"the client hardly walked: {moving.Count} moving frames");
        var (walkStart, walkEnd) = (moving[0].First.Time, moving[^1].Second.Time);
        var speed = moving.Max(p => Vector3.Distance(p.First.Position, p.Second.Position) / (p.Second.Time - p.First.Time));

        // The stamps are the owner's milliseconds modulo 2^16; the walk is short, so one turn of that lines them up.
        var turn = 65.536;
        var offset = Math.Round((walkStart - drawn[0].Time) / turn) * turn;
        var window = drawn.Select(d => d with { Time = d.Time + offset }).Where(d => d.Time > walkStart + 0.5 && d.Time < walkEnd - 0.2).ToList();
        Assert.True(window.Count > 60, $"{window.Count} host frames while the client walked");
        var errors = window.Select(w => (double)Vector3.Distance(w.Position, At(truth, w.Time))).Order().ToList();
        var p95 = errors[(int)Math.Ceiling(errors.Count * 0.95) - 1];
        var steps = window.Zip(window.Skip(1)).Max(p => Vector3.Distance(p.First.Position, p.Second.Position) - speed * Math.Abs(p.Second.Time - p.First.Time));
        var figures = string.Create(CultureInfo.InvariantCulture,
            $"error p50 {errors[errors.Count / 2]:0.000} m, p95 {p95:0.000} m, max {errors[^1]:0.000} m, worst step beyond {speed:0.00} m/s {steps:0.000} m over {window.Count} frames");

        output.WriteLine(figures);
        Assert.True(p95 <= 0.2, figures);
        Assert.True(steps <= 0.5, figures);

        var fired = SceneDump.Read(walked).Components("AutomaticGunScriptVrel").Select(c => c.GetProperty("values").GetProperty("shotsFired").GetInt32()).Max();
        Assert.InRange(fired, 5, 14);
        var played = SceneDump.Read(hostDump).Objects.Where(o => o.GetProperty("name").GetString() == "ShootAudio")
            .SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Where(c => c.GetProperty("type").GetString() == "AudioSource")
            .Select(c => c.GetProperty("values").GetProperty("PlayCount").GetInt32())
            .DefaultIfEmpty(0).Max();
        output.WriteLine($"shots fired {fired}, played on the host {played}");
        Assert.True(played == fired, $"the host played {played} of the {fired} shots fired; {figures}");

        // Client → relay → host crosses the profile twice, as between two phones: about 150 ms one way, a tick's wait
        // for the datagram, the frames on both sides; a lost datagram's copy comes a tick later.
        var firedAt = ShotTimes(clientTrace, own: true);
        var heardAt = ShotTimes(hostTrace, own: false);
        var delays = firedAt.Where(f => heardAt.ContainsKey(f.Key)).Select(f => heardAt[f.Key] - f.Value).Order().ToList();
        var shots = string.Create(CultureInfo.InvariantCulture, $"shot heard on the host after {string.Join(", ", delays.Select(d => $"{d:0}"))} ms");
        output.WriteLine(shots);
        Assert.True(delays.Count == fired, $"{delays.Count} of {fired} shots timed; {shots}");
        Assert.True(delays[^1] <= 800, shots);
    }

    /// <summary>Wall-clock milliseconds of the first frame in which the client's player's count of shots reached each number.</summary>
    private static Dictionary<int, double> ShotTimes(string path, bool own)
    {
        var times = new Dictionary<int, double>();
        var last = 0;
        foreach (var c in File.ReadLines(path).Skip(1).Select(l => l.Split(',')).Where(c => c[4] == (own ? "1" : "0") && c[3] != "0"))
        {
            var count = int.Parse(c[9], CultureInfo.InvariantCulture);
            for (var n = last + 1; n <= count; n++) times[n] = double.Parse(c[0], CultureInfo.InvariantCulture);
            last = Math.Max(last, count);
        }
        return times;
    }

    private readonly record struct Point(double Time, Vector3 Position);

    /// <summary>The trace's rows of the client's player, its own (on the client) or the copy (on the host), at the moment shown on the owner's clock.</summary>
    private static List<Point> Trace(string path, bool own) =>
        File.ReadLines(path).Skip(1).Select(l => l.Split(','))
            .Where(c => c[4] == (own ? "1" : "0") && c[3] != "0")
            .Select(c => new Point(double.Parse(c[8], CultureInfo.InvariantCulture),
                new Vector3(float.Parse(c[5], CultureInfo.InvariantCulture), float.Parse(c[6], CultureInfo.InvariantCulture), float.Parse(c[7], CultureInfo.InvariantCulture))))
            .ToList();

    private static Vector3 At(List<Point> path, double time)
    {
        if (time <= path[0].Time) return path[0].Position;
        for (var i = 1; i < path.Count; i++)
        {
            if (path[i].Time < time) continue;
            var span = path[i].Time - path[i - 1].Time;
            return span <= 0 ? path[i].Position : Vector3.Lerp(path[i - 1].Position, path[i].Position, (float)((time - path[i - 1].Time) / span));
        }
        return path[^1].Position;
    }
}
