using Zest.Game;
using Zest.Online.Tests.Storage;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// Two services processes on one Redis serve one world: a host signed in through the first and a client
/// through the second play one match, and losing the second leaves the match, whose relay is the first's, alone.
/// Its six processes load the machine, so it runs apart from the screenshot tests, whose pictures depend on
/// how long each frame took.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SharedServicesTests : IDisposable
{
    private readonly ZestProcesses _run = new();
    private readonly RedisServer _redis = new();

    public void Dispose()
    {
        _run.Dispose();
        _redis.Dispose();
    }

    [Fact]
    public void A_host_and_a_client_on_two_services_processes_play_one_match_that_outlives_the_clients_services()
    {
        var (first, _) = StartServices("serve-a");

        var clientBoth = _run.Folder.File("client-both.json");
        var clientAfter = _run.Folder.File("client-after.json");
        var hostAfter = _run.Folder.File("host-after.json");
        var hostOpen = _run.Folder.File("host-open.json");
        // Written by the test once it has stopped the client's services process.
        var stopped = _run.Folder.File("serve-b-stopped");
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull",
            "type inputName Alice",
            "press Save",
            "press Host",
            "waitfor 20 Players Online: 1",
            $"dump {hostOpen}",
            "waitfor 40 Bob",
            "waitfor 10 Players Online: 2",
            $"waitfile 120 {stopped}",
            "wait 6",
            $"dump {hostAfter}",
            "waitfor 30 Players Online: 1",
            "quit");
        var host = _run.Start("host", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "host", "--services", first, "--exec", hostScript);
        Assert.True(ZestProcesses.WaitForFile(hostOpen, host), _run.Describe());
        // Started once the match's relay slot is allocated, so the slot is on the first node (allocations go to the
        // least-loaded live node): stopping the client's services process leaves the match its relay.
        var (second, secondServices) = StartServices("serve-b");
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull",
            "type inputName Bob",
            "press Save",
            "press Find Match",
            "waitfor 40 Alice",
            "waitfor 10 Players Online: 2",
            $"dump {clientBoth}",
            // The test stops the second services process now; the match must not notice for longer than the
            // relay's and the transport's timeouts.
            $"waitfile 120 {stopped}",
            "wait 8",
            $"dump {clientAfter}",
            "quit");
        var client = _run.Start("client", null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "client", "--services", second, "--exec", clientScript);

        Assert.True(ZestProcesses.WaitForFile(clientBoth, client), _run.Describe());
        secondServices.Dispose();
        File.WriteAllText(stopped, "");

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        foreach (var (dump, other) in new[] { (clientBoth, "Alice"), (clientAfter, "Alice"), (hostAfter, "Bob") })
        {
            Assert.True(File.Exists(dump), _run.Describe());
            var seen = SceneDump.Read(dump);
            Assert.True(seen.Components("PlayerNetwork").Count() == 2, _run.Describe());
            Assert.Contains(other, seen.Texts("WorldLabel"));
            Assert.Contains("Players Online: 2", seen.Texts("Label"));
        }
    }

    private (string Url, RunningZest Process) StartServices(string name)
    {
        var httpPort = FreePorts.Tcp();
        var url = $"http://127.0.0.1:{httpPort}";
        var serve = _run.Start(name, null, null, "serve", "--http-port", httpPort.ToString(), "--relay-port", "0", "--redis", _redis.Endpoint);
        Assert.True(serve.WaitForOutput(url, ZestProcesses.Limit), serve.Describe());
        Assert.Contains($"state in redis {_redis.Endpoint}", serve.Output);
        return (url, serve);
    }
}
