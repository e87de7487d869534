/*
 * Runs the online services, a host and a client as real processes and checks that a match survives
 * the client leaving or the services dying. Each game follows a console script that waits for
 * label text and for files the other game dumps, so the processes pace one another. The test
 * starts the services first, because both games need their address, and in the second case kills
 * and restarts them while the scripts run. When the games have exited, it reads their scene dumps
 * and compares what each saw. Every process and file belongs to one ZestProcesses, whose disposal
 * ends them.
 */
using Zest.Game;
using Zest.Game.Session;
using Zest.Net;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>Leaving and rejoining, and the services going away and coming back, across real processes.</summary>
public sealed class SessionSurvivalEndToEndTests : IDisposable
{
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_client_that_exits_finds_the_same_match_again()
    {
        var (services, serveArgs) = Services();
        // The services print their address once they are up, so waiting for it in their output
        // keeps the games from starting against nothing.
        var serve = _run.Start("serve", null, null, serveArgs);
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var back = _run.Folder.File("back.json");
        var hostOpen = _run.Folder.File("host-open.json");
        // The expected player counts follow the client: 1 alone, 2 when it joins, 1 when it exits,
        // 2 when it returns, 1 when it quits. If the host quit any sooner, the client's second
        // search would have no match to find.
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 30 Players Online: 1", $"dump {hostOpen}", "waitfor 30 Players Online: 2",
            "waitfor 30 Players Online: 1", "waitfor 30 Players Online: 2", "waitfor 30 Players Online: 1", "quit");
        var host = _run.Start("host", null, null, Game("host", services, hostScript));
        // Find Match is pressed only once host-open.json exists, which the host dumps after its
        // own player is counted. The second "successfull" comes after Exit, and back.json is
        // written only in the match joined for the second time.
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull", $"waitfile 120 {hostOpen}", "press Find Match", "waitfor 30 Players Online: 2",
            "press Exit", "waitfor 30 successfull", "press Find Match", "waitfor 30 Players Online: 2", $"dump {back}",
            "quit");
        var client = _run.Start("client", null, null, Game("client", services, clientScript));

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(File.Exists(back), _run.Describe());
        var seen = SceneDump.Read(back);
        // Two networked players in the client's second view are the host's and its own.
        Assert.True(seen.Components("PlayerNetwork").Count() == 2, _run.Describe());
        Assert.DoesNotContain(seen.Texts("Label"), t => t.Contains("No open lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void Services_killed_mid_match_send_the_client_back_and_the_host_opens_its_match_again_when_they_return()
    {
        // The argument array is kept because the restart must reuse both ports: the games were
        // given the address at launch and look for the services there.
        var (services, serveArgs) = Services();
        var serve = _run.Start("serve", null, null, serveArgs);
        Assert.True(serve.WaitForOutput(services, ZestProcesses.Limit), serve.Describe());

        var hostLost = _run.Folder.File("host-lost.json");
        var rejoined = _run.Folder.File("rejoined.json");
        var clientLost = _run.Folder.File("client-lost.json");
        var hostOpen = _run.Folder.File("host-open.json");
        var hostAgain = _run.Folder.File("host-again.json");
        // The dump to host-again.json comes after the match has reopened with one player. The
        // client waits for that file, so it can't search while the host is still recovering.
        var hostScript = _run.Script("host.txt",
            "waitfor 30 successfull", "press Host", "waitfor 30 Players Online: 1", $"dump {hostOpen}", "waitfor 30 Players Online: 2",
            "waitfor 40 Lost the online services", $"dump {hostLost}",
            "waitfor 90 opening the match again", "waitfor 30 Players Online: 1", $"dump {hostAgain}", "waitfor 30 Players Online: 2", "waitfor 30 Players Online: 1", "quit");
        var host = _run.Start("host", null, null, Game("host", services, hostScript));
        var clientScript = _run.Script("client.txt",
            "waitfor 30 successfull", $"waitfile 120 {hostOpen}", "press Find Match", "waitfor 30 Players Online: 2",
            "waitfor 40 The online services went away", $"dump {clientLost}",
            "waitfor 90 successfull", $"waitfile 120 {hostAgain}", "press Find Match", "waitfor 30 Players Online: 2", $"dump {rejoined}", "quit");
        var client = _run.Start("client", null, null, Game("client", services, clientScript));

        // The kill has to land while both are in the match; any earlier and the scripts would
        // still be waiting for two players.
        Assert.True(WaitForBoth(host, client), _run.Describe());
        serve.Kill();
        // New services start only after the host has logged its heartbeat line, so the outage
        // lasts long enough for the host to run into it.
        Assert.True(host.WaitForOutput("The lobby heartbeat of", ZestProcesses.Limit), _run.Describe());
        var again = _run.Start("serve-again", null, null, serveArgs);
        Assert.True(again.WaitForOutput(services, ZestProcesses.Limit), again.Describe());

        // The client gets twice the limit, 360 seconds, since it sits through the outage, the
        // return and a second join.
        Assert.True(client.WaitForExit(ZestProcesses.Limit + ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        foreach (var dump in new[] { hostLost, clientLost, rejoined }) Assert.True(File.Exists(dump), _run.Describe());

        Assert.Contains(SceneDump.Read(hostLost).Texts("Label"), t => t.StartsWith("Lost the online services", StringComparison.Ordinal));
        var lost = SceneDump.Read(clientLost);
        // No networked player may be left on the client after the loss: it has left the match, and
        // a label tells the player why.
        Assert.Empty(lost.Components("PlayerNetwork"));
        Assert.Contains(lost.Texts("Label"), t => t.Contains(DisconnectNotice.For(DisconnectCause.ServicesLost), StringComparison.Ordinal));
        Assert.Equal(2, SceneDump.Read(rejoined).Components("PlayerNetwork").Count());
    }

    /// <summary>True once both games are in one match (the host's script goes on only then).</summary>
    private static bool WaitForBoth(RunningZest host, RunningZest client) =>
        host.WaitForOutput("waitfor 'Lost the online services'", ZestProcesses.Limit) && !client.HasExited;

    private static (string Url, string[] ServeArgs) Services()
    {
        var (http, relay) = FreePorts.ServicesPair();
        return ($"http://127.0.0.1:{http}", ["serve", "--http-port", http.ToString(), "--relay-port", relay.ToString()]);
    }

    private static string[] Game(string profile, string services, string script) =>
        ["--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--services", services, "--exec", script];
}
