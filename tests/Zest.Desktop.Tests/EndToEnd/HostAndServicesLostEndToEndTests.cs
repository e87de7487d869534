/*
 * Runs the services against a Redis server of its own, with a headless host and client driven by
 * scripts. The scripts and the test keep step through dump files: the client searches once the
 * host's dump exists, and the test cuts Redis and the host once the client's does. The verdict is
 * read from the client's output after it quits.
 */
using Zest.Game;
using Zest.Game.Session;
using Zest.Net;
using Zest.Online.Tests.Storage;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// The host falls silent while the services' store is away, so no new host can take the match over: the client is
/// told what became of its host, not that the host ended the match.
/// </summary>
public sealed class HostAndServicesLostEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();
    private readonly RedisServer _redis = new();

    public void Dispose()
    {
        // The games and services stop before the Redis server that the services use.
        _run.Dispose();
        _redis.Dispose();
    }

    [Fact]
    public void A_client_whose_host_falls_silent_while_redis_is_away_is_told_the_host_stopped_answering()
    {
        var (http, relay) = FreePorts.ServicesPair();
        var services = $"http://127.0.0.1:{http}";
        var serve = _run.Start("serve", null, null, "serve", "--http-port", http.ToString(), "--relay-port", relay.ToString(), "--redis", _redis.Endpoint);
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var hostOpen = _run.Folder.File("host-open.json");
        var clientIn = _run.Folder.File("client-in.json");
        // The long last wait keeps the host's script from ending while the client waits up to 90
        // for its notice.
        var host = Game("host", services, "waitfor 30 successfull", "press Host", "waitfor 30 Players Online: 1", $"dump {hostOpen}", "wait 300");
        var client = Game("client", services, "waitfor 30 successfull", $"waitfile 120 {hostOpen}", "press Find Match",
            "waitfor 30 Players Online: 2", $"dump {clientIn}", "waitfor 90 No new host could take over", "quit");

        Assert.True(ZestProcesses.WaitForFile(clientIn, client), _run.Describe());
        // Redis goes first, so no takeover can be arranged between the two losses.
        _redis.Stop();
        // Frozen rather than killed, the host sends no goodbye, so the client can only time out.
        host.Freeze(true);

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        host.Freeze(false);
        // The match ends at the colon, leaving the reason that follows unchecked.
        Assert.Contains($"The match did not go on under a new host: {DisconnectNotice.For(DisconnectCause.TimedOut)} No new host could take over: ", client.Output);
        Assert.DoesNotContain(DisconnectNotice.For(DisconnectCause.ClosedByRemote), client.Output);
    }

    private RunningZest Game(string profile, string services, params string[] script) =>
        _run.Start(profile, null, null, "--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--services", services,
            "--exec", _run.Script(profile + ".txt", script));
}
