using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// The whole game across real processes on loopback: the online services on their own, a headless host that
/// presses Host, and a headless client that presses Find Match, each driven by a console script. The host opens
/// the match scene directly; the client that finds the match comes in through the main menu and its loading screen.
/// </summary>
public sealed class TwoPlayersTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("find-match")]
    [InlineData("relay-code")]
    public void A_host_and_a_client_see_each_other_and_the_host_sees_the_client_leave(string howToJoin)
    {
        var (httpPort, relayPort) = (FreePorts.Tcp(), FreePorts.Udp());
        var services = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", relayPort.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var hostTwo = _run.Folder.File("host-two.json");
        var hostOne = _run.Folder.File("host-one.json");
        var clientDump = _run.Folder.File("client.json");
        var codeDump = _run.Folder.File("host-code.json");
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull",
            "type inputName Alice",
            "press Save",
            howToJoin == "find-match" ? "press Host" : "press Host with code",
            "waitfor 20 Players Online: 1",
            $"dump {codeDump}",
            "waitfor 40 Bob",
            "waitfor 10 Players Online: 2",
            $"dump {hostTwo}",
            "waitfor 30 Players Online: 1",
            $"dump {hostOne}",
            "quit");
        var host = _run.Start("host", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "host", "--services", services, "--exec", hostScript);
        Assert.True(ZestProcesses.WaitForFile(codeDump, host), host.Describe());

        var joinSteps = howToJoin == "find-match"
            ? new[] { "press Find Match" }
            : new[] { $"type inputfd {RelayCodeShownIn(codeDump)}", "press Join" };
        // Through the menu: Play, the Find Lobby tab, its button, then a key once the loading bar is full.
        string[] throughMenu = howToJoin == "find-match"
            ? ["wait 0.2", "press Play", "press Find Lobby", "press Find a match", "waitfor 10 Press any key", "key enter"]
            : [];
        var clientScript = _run.Script("client.txt", [
            .. throughMenu,
            "waitfor 30 successfull",
            "type inputName Bob",
            "press Save",
            .. joinSteps,
            "waitfor 40 Alice",
            "waitfor 10 Players Online: 2",
            $"dump {clientDump}",
            // Stays until the host has seen its name tag.
            $"waitfile 120 {hostTwo}",
            "quit"]);
        string[] firstScene = howToJoin == "find-match" ? [] : ["--scene", GameSetup.MatchSceneName];
        var client = _run.Start("client", null, null, ["--headless", .. firstScene, "--profile", "client", "--services", services, "--exec", clientScript]);

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(hostTwo) && File.Exists(clientDump) && File.Exists(hostOne), _run.Describe());

        var seenByHost = SceneDump.Read(hostTwo);
        var seenByClient = SceneDump.Read(clientDump);
        foreach (var (seen, other) in new[] { (seenByHost, "Bob"), (seenByClient, "Alice") })
        {
            Assert.True(seen.Components("PlayerNetwork").Count() == 2, _run.Describe());
            Assert.Contains(other, seen.Texts("WorldLabel"));
            Assert.Contains("Players Online: 2", seen.Texts("Label"));
        }
        var afterLeave = SceneDump.Read(hostOne);
        Assert.Single(afterLeave.Components("PlayerNetwork"));
        Assert.Contains("Players Online: 1", afterLeave.Texts("Label"));
    }

    /// <summary>The relay join code the host shows in its code label.</summary>
    private static string RelayCodeShownIn(string dumpPath)
    {
        var code = SceneDump.Read(dumpPath).Objects.Single(o => o.GetProperty("name").GetString() == "code");
        return code.GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == "Label")
            .GetProperty("values").GetProperty("Text").GetString()!;
    }
}
