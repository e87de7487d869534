using Zest.Game;
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Net;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A client floods the host with grenade throws through its own player object, about a thousand a second for a
/// second, from the game's own console (each invoke starts a throw the grenade button's cool-down never sees).
/// Real processes: the services, a headless host and the flooding client. The host takes the first two and refuses
/// the rest, its log stays within the refusal budget, and both peers hold two grenades, not hundreds.
/// </summary>
public sealed class GrenadeFloodEndToEndTests : IDisposable
{
    private const int ThrowsPerFrame = 16;
    private const int FloodFrames = 60;

    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_thousand_throws_a_second_leave_the_host_with_two_grenades_and_a_few_log_lines()
    {
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var hosting = _run.Folder.File("hosting.json");
        var flooded = _run.Folder.File("flooded.json");
        var hostDump = _run.Folder.File("host.json");
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 20 Players Online: 1", $"dump {hosting}",
            "waitfor 60 Players Online: 2", $"waitfile 120 {flooded}", $"dump {hostDump}", "quit");
        var host = _run.Start("host", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services,
            "--exec", hostScript);
        Assert.True(ZestProcesses.WaitForFile(hosting, host), _run.Describe());

        var flood = Enumerable.Range(0, FloodFrames)
            .SelectMany(_ => Enumerable.Repeat("invoke AutomaticGunScriptVrel throwNade", ThrowsPerFrame).Append("wait 0"));
        var clientScript = _run.Script("client.txt",
            ["waitfor 30 successfull", "press Find Match", "waitfor 60 Players Online: 2", "press Goose", "wait 1",
             "press Gun", "wait 1", .. flood, "wait 1", $"dump {flooded}", $"waitfile 120 {hostDump}", "quit"]);
        var client = _run.Start("client", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--services", services,
            "--exec", clientScript);

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(flooded) && File.Exists(hostDump), _run.Describe());

        // Every throw started on the client; the host took a burst of two, with the fuse still running on both peers.
        Assert.True(client.Output.Split('\n').Count(l => l.Contains("throwNade", StringComparison.Ordinal)) >= FloodFrames * ThrowsPerFrame, _run.Describe());
        Assert.Equal(PlayerCallLimits.Throws.Burst, Grenades(hostDump));
        Assert.Equal(PlayerCallLimits.Throws.Burst, Grenades(flooded));
        var refused = host.Output.Split('\n').Count(l => l.Contains("was refused", StringComparison.Ordinal));
        Assert.True(refused is > 0 and <= RefusalLog.LinesPerWindow, $"{refused} refusal lines\n{_run.Describe()}");
    }

    private static int Grenades(string dump) =>
        SceneDump.Read(dump).Objects.Count(o => o.GetProperty("name").GetString() == GrenadeTemplate.Name);
}
