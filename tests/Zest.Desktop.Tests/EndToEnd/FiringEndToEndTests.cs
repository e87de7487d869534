using System.Buffers.Binary;
using System.Text.Json;
using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A client fires a burst across real processes: the services, a headless host that records what its mixer plays,
/// and a headless client that draws the gun and holds Fire. The host sees the client's hands and plays every shot.
/// Each process waits for the other's dump rather than for a time, so a busy machine changes no outcome.
/// </summary>
public sealed class FiringEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_host_hears_a_clients_burst_at_the_guns_rate_and_sees_the_gun_in_its_hands()
    {
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var wav = _run.Folder.File("host.wav");
        var clientWav = _run.Folder.File("client.wav");
        var hostDump = _run.Folder.File("host.json");
        var clientDump = _run.Folder.File("client.json");
        var hosting = _run.Folder.File("hosting.json");
        var firedDump = _run.Folder.File("fired.json");
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 20 Players Online: 1", $"dump {hosting}", "press Chicken",
            "waitfor 60 Players Online: 2", $"waitfile 120 {clientDump}", "wait 1", $"dump {hostDump}", "wait 4", "quit");
        var host = _run.Start("host", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services,
            "--record-audio", wav, "--exec", hostScript);
        // The client looks for the match once it is open.
        Assert.True(ZestProcesses.WaitForFile(hosting, host), _run.Describe());
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull", "press Find Match", "waitfor 60 Players Online: 2", "press Goose", "wait 1",
            "press Gun", "wait 1", "hold Fire 1.2", "wait 1.5", $"dump {firedDump}", "invoke AutomaticGunScriptVrel Reload",
            $"dump {clientDump}", $"waitfile 120 {hostDump}", "quit");
        var client = _run.Start("client", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services,
            "--record-audio", clientWav, "--exec", clientScript);

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(hostDump) && File.Exists(clientDump) && File.Exists(wav) && File.Exists(clientWav), _run.Describe());

        var fired = Gun(firedDump, "shotsFired");
        Assert.InRange(fired, 9, 14);
        Assert.Equal(30 - fired, Gun(firedDump, "currentAmmo"));
        // The console's invoke reloaded the client's own gun.
        Assert.Equal(30, Gun(clientDump, "currentAmmo"));
        // The client's hands with the gun on the host's copy of the client (the host's own are put away).
        var seenByHost = SceneDump.Read(hostDump);
        Assert.Single(seenByHost.Objects, o => o.GetProperty("name").GetString() == "HandsGun");

        // The host played every shot on its copy of the client's gun (its own gun fired none), and its mixer let
        // them through. When shots are heard on the host depends on delivery and on how the busy machine paces its
        // frames (shots that arrive in one frame sound as one), so the rate is judged where the shots are fired.
        var playedByHost = seenByHost.Objects.Where(o => o.GetProperty("name").GetString() == "ShootAudio")
            .SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Where(c => c.GetProperty("type").GetString() == "AudioSource")
            .Select(c => c.GetProperty("values").GetProperty("PlayCount").GetInt32())
            .DefaultIfEmpty(0).Max();
        Assert.True(playedByHost >= fired, $"the host played {playedByHost} of the {fired} shots fired");
        var heardByHost = LoudOnsets(wav);
        Assert.True(heardByHost.Count > 0, "the host's recording has no shot in it");

        // The client's own recording runs on its game clock, shot by shot at the gun's rate.
        var onsets = LoudOnsets(clientWav);
        var burst = LongestBurst(onsets, 0.25);
        var heard = $"onsets: {string.Join(" ", onsets.Select(t => t.ToString("0.000")))}";
        Assert.True(burst.Count >= fired - 2, $"the client's sound has a burst of {burst.Count} of the {fired} shots fired; {heard}");
        var meanGap = (burst[^1] - burst[0]) / (burst.Count - 1);
        Assert.True(meanGap is >= 0.09 and <= 0.15, $"shots {meanGap:0.000} s apart on average; {heard}");
    }

    /// <summary>A value of the gun of the dump's own player: the one that has fired or whose magazine is not full.</summary>
    private static int Gun(string dumpPath, string field)
    {
        var guns = SceneDump.Read(dumpPath).Components("AutomaticGunScriptVrel").Select(c => c.GetProperty("values")).ToList();
        var own = guns.OrderByDescending(v => v.GetProperty("shotsFired").GetInt32()).First();
        return own.GetProperty(field).GetInt32();
    }

    /// <summary>Times (seconds) where the level jumps from quiet-ish to loud within 5 ms: each shot restarts its source.</summary>
    private static List<double> LoudOnsets(string wavPath)
    {
        var bytes = File.ReadAllBytes(wavPath);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var samples = (bytes.Length - 44) / 2;
        Assert.Equal(samples * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var window = rate / 200;
        var levels = new List<double>();
        for (var start = 0; start + window <= samples; start += window)
        {
            var peak = 0;
            for (var i = start; i < start + window; i++)
                peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))));
            levels.Add(peak / 32767.0);
        }
        var onsets = new List<double>();
        for (var i = 2; i < levels.Count; i++)
        {
            if (levels[i] <= 0.3 || levels[i] <= 1.6 * Math.Max(Math.Max(levels[i - 1], levels[i - 2]), 0.01)) continue;
            var t = i * (double)window / rate;
            if (onsets.Count == 0 || t - onsets[^1] > 0.03) onsets.Add(t);
        }
        return onsets;
    }

    /// <summary>The longest stretch of times none of which is more than <paramref name="maxGap"/> after the one before.</summary>
    private static List<double> LongestBurst(List<double> times, double maxGap)
    {
        var best = new List<double>();
        var run = new List<double>();
        foreach (var t in times)
        {
            if (run.Count > 0 && t - run[^1] > maxGap) run = new List<double>();
            run.Add(t);
            if (run.Count > best.Count) best = run;
        }
        return best;
    }
}
