using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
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
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    private readonly TempFolder _folder = new();
    private readonly List<RunningZest> _processes = new();
    private readonly RedisServer _redis = new();

    public void Dispose()
    {
        foreach (var process in _processes) process.Dispose();
        _redis.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_host_and_a_client_on_two_services_processes_play_one_match_that_outlives_the_clients_services()
    {
        var first = StartServices("serve-a");
        var second = StartServices("serve-b");

        var clientBoth = _folder.File("client-both.json");
        var clientAfter = _folder.File("client-after.json");
        var hostAfter = _folder.File("host-after.json");
        var hostOpen = _folder.File("host-open.json");
        // Written by the test once it has stopped the client's services process.
        var stopped = _folder.File("serve-b-stopped");
        var hostScript = _folder.Write("host.txt", string.Join('\n',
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
            "quit"));
        var host = Start("host", "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "host", "--services", first, "--exec", hostScript);
        Assert.True(WaitForFile(hostOpen, host), Describe());
        var clientScript = _folder.Write("client.txt", string.Join('\n',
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
            "quit"));
        var client = Start("client", "--headless", "--scene", GameSetup.MatchSceneName, "--profile", "client", "--services", second, "--exec", clientScript);

        Assert.True(WaitForFile(clientBoth, client), Describe());
        _processes.Single(p => p.Name == "serve-b").Dispose();
        File.WriteAllText(stopped, "");

        Assert.True(client.WaitForExit(Limit), Describe());
        Assert.True(host.WaitForExit(Limit), Describe());
        foreach (var (dump, other) in new[] { (clientBoth, "Alice"), (clientAfter, "Alice"), (hostAfter, "Bob") })
        {
            Assert.True(File.Exists(dump), Describe());
            var seen = SceneDumpOf(dump);
            Assert.True(seen.Count(c => c.Type == "PlayerNetwork") == 2, Describe());
            Assert.Contains(seen, c => c.Type == "WorldLabel" && c.Text == other);
            Assert.Contains(seen, c => c.Type == "Label" && c.Text == "Players Online: 2");
        }
    }

    private string StartServices(string name)
    {
        var httpPort = FreeTcpPort();
        var url = $"http://127.0.0.1:{httpPort}";
        var serve = Start(name, "serve", "--http-port", httpPort.ToString(), "--relay-port", "0", "--redis", _redis.Endpoint);
        Assert.True(serve.WaitForOutput(url, Limit), serve.Describe());
        Assert.Contains($"state in redis {_redis.Endpoint}", serve.Output);
        return url;
    }

    private RunningZest Start(string name, params string[] args)
    {
        var config = Path.Combine(_folder.Path, name);
        Directory.CreateDirectory(config);
        var process = RunningZest.Start(name, config, args);
        _processes.Add(process);
        return process;
    }

    private string Describe() => string.Join('\n', _processes.Select(p => p.Describe()));

    private static bool WaitForFile(string path, RunningZest writer)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit && !writer.HasExited)
        {
            if (File.Exists(path)) return true;
            writer.WaitForExit(TimeSpan.FromMilliseconds(100));
        }
        return File.Exists(path);
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The active components of a scene dump, with the text of those that show one.</summary>
    private static List<(string Type, string? Text)> SceneDumpOf(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.GetProperty("scenes").EnumerateArray()
            .SelectMany(s => s.GetProperty("objects").EnumerateArray())
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Select(c => (c.GetProperty("type").GetString()!,
                c.GetProperty("values").TryGetProperty("Text", out var text) ? text.GetString() : null))
            .ToList();
    }
}
