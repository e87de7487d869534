using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// The services process stops running for longer than the relay's idle time-out while a relayed match goes on (a
/// paused machine or container, a process starved of CPU) and then runs again: the match goes on.
/// </summary>
public sealed class ServicesPauseEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_match_outlives_services_that_stop_running_for_half_a_minute()
    {
        var (http, relay) = FreePorts.ServicesPair();
        var services = $"http://127.0.0.1:{http}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", http.ToString(), "--relay-port", relay.ToString());
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        string File(string name) => _run.Folder.File(name);
        var host = Game("host", services,
            "waitfor 30 successfull", "press Host", "waitfor 30 Players Online: 1", $"dump {File("host-open.json")}",
            "waitfor 60 Players Online: 2", $"waitfile 200 {File("back")}", "wait 1", $"dump {File("host-back.json")}", "quit");
        var client = Game("client", services,
            "waitfor 30 successfull", $"waitfile 120 {File("host-open.json")}", "press Find Match", "waitfor 30 Players Online: 2",
            $"dump {File("client-before.json")}", $"waitfile 200 {File("back")}", "wait 1", $"dump {File("client-back.json")}",
            $"waitfile 120 {File("host-back.json")}", "quit");

        Assert.True(ZestProcesses.WaitForFile(File("client-before.json"), client), _run.Describe());
        serve.Freeze(true);
        // The host's lobby heartbeat times out and its next try fails too: by then the services have been still for
        // well over the relay's 15 s, every peer's binding as silent as a peer that vanished.
        Assert.True(host.WaitForOutput("The online services still do not answer", ZestProcesses.Limit), _run.Describe());
        serve.Freeze(false);

        Assert.True(client.WaitForOutput("Back in the match.", ZestProcesses.Limit), _run.Describe());
        System.IO.File.WriteAllText(File("back"), "");
        Assert.True(client.WaitForExit(ZestProcesses.Limit) && host.WaitForExit(ZestProcesses.Limit), _run.Describe());

        Assert.Contains("this process did not run for", serve.Output);
        Assert.DoesNotContain("Could not get back into the match", client.Output);
        foreach (var seen in new[] { "client-back.json", "host-back.json" })
        {
            Assert.Equal(2, SceneDump.Read(File(seen)).Components("PlayerNetwork").Count());
        }
    }

    private RunningZest Game(string profile, string services, params string[] script) =>
        _run.Start(profile, null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--services", services,
            "--exec", _run.Script(profile + ".txt", script));
}
