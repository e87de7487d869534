/*
 * Runs real headless games as separate processes and checks the life of the online services they
 * start: one shared instance, survival after its starter is closed, a restart after being killed,
 * and an end once idle. Each test moves the default ports, writes console scripts for its games,
 * and starts them with one environment and one user folder. The scripts keep in step through
 * files: one side dumps its scene to a path and the other waits for that path. Results are read
 * from the dumps, the games' output and the services' log.
 */
using Zest.Game;
using Zest.Game.Session;
using Zest.Net;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// Games on the machine's default endpoint (moved to free ports, so a running copy is never met) start the
/// services as a process of their own, which outlives the game that started it and ends once nobody uses it.
/// </summary>
public sealed class BackgroundServicesTests : IDisposable
{
    /// <summary>
    /// Handed to the services through the environment. It is kept short because two tests wait for
    /// the idle stop, and it is also part of the log text one of them expects.
    /// </summary>
    private const int IdleSeconds = 6;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so folder and processes are not
    /// shared between tests.
    /// </summary>
    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Two_games_started_at_the_same_instant_both_sign_in_and_play_one_match()
    {
        var (environment, http) = MovedDefault();
        var config = Path.Combine(_run.Folder.Path, "user");
        var hostOpen = _run.Folder.File("host-open.json");
        var hostDump = _run.Folder.File("host.json");
        var clientDump = _run.Folder.File("client.json");
        // The client looks for the match once the host's lobby is there (the host shows its own player by then).
        var hostScript = _run.Script("host.txt",
            "waitfor 60 successfull", "type inputName Alice", "press Save", "press Host",
            "waitfor 60 Players Online: 1", $"dump {hostOpen}",
            "waitfor 60 Players Online: 2", "waitfor 20 Bob", $"dump {hostDump}",
            "waitfor 60 Players Online: 1", "quit");
        // The client stays in the match until the host's dump exists. If it quit right after its
        // own dump, the host could see the count fall back to 1 before recording both players. The
        // host in turn quits only after the client has left.
        var clientScript = _run.Script("client.txt",
            "waitfor 60 successfull", "type inputName Bob", "press Save", $"waitfile 120 {hostOpen}", "press Find Match",
            "waitfor 60 Players Online: 2", "waitfor 20 Alice", $"dump {clientDump}", $"waitfile 120 {hostDump}", "quit");

        // Nothing is awaited between the two starts, so both games can find the services missing
        // at the same moment.
        var host = _run.Start("host", environment, config, Game("host", hostScript));
        var client = _run.Start("client", environment, config, Game("client", clientScript));

        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());
        // Each dump is searched for the other player's name, which shows that the players see each
        // other and not just themselves.
        foreach (var (dump, other) in new[] { (hostDump, "Bob"), (clientDump, "Alice") })
        {
            Assert.True(File.Exists(dump), _run.Describe());
            var seen = SceneDump.Read(dump);
            Assert.True(seen.Components("PlayerNetwork").Count() == 2, _run.Describe());
            Assert.Contains(other, seen.Texts("WorldLabel"));
        }
        Assert.DoesNotContain("Sign-in failed", host.Output + client.Output);

        // Both games have exited by now, so the stop line has to come from the services ending by
        // themselves. The wait is the idle time plus 30 seconds of slack, 36 in all.
        var log = ServicesLog(config, http);
        Assert.True(ZestProcesses.WaitForText(log, "Online services stopped.", TimeSpan.FromSeconds(IdleSeconds + 30)),
            ZestProcesses.ReadShared(log));
        var served = ZestProcesses.ReadShared(log);
        // Exactly one start line means that the race between the two games left one running
        // instance, not two.
        Assert.Single(served.Split('\n'), line => line.StartsWith("Online services running", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_game_that_started_the_services_leaves_the_others_playing_and_the_services_end_once_unused()
    {
        var (environment, http) = MovedDefault();
        var config = Path.Combine(_run.Folder.Path, "user");
        // The second wait is for a text that does not appear, which keeps this game open until the
        // test kills it.
        var starter = _run.Start("starter", environment, config,
            Game("starter", _run.Script("starter.txt", "waitfor 60 successfull", "waitfor 600 never shown")));
        // Host and client may start only after this line is printed. Otherwise one of them could
        // be the game that starts the services, and killing the starter would prove nothing.
        Assert.True(starter.WaitForOutput("started them in the background", ZestProcesses.Limit), _run.Describe());

        var hostOpen = _run.Folder.File("host-open.json");
        var joined = _run.Folder.File("joined.json");
        var later = _run.Folder.File("later.json");
        var hostScript = _run.Script("host.txt",
            "waitfor 60 successfull", "type inputName Alice", "press Save", "press Host",
            "waitfor 60 Players Online: 1", $"dump {hostOpen}",
            "waitfor 60 Players Online: 2", "waitfor 90 Players Online: 1", "quit");
        var clientScript = _run.Script("client.txt",
            "waitfor 60 successfull", "type inputName Bob", "press Save", $"waitfile 120 {hostOpen}", "press Find Match",
            "waitfor 60 Players Online: 2", "waitfor 20 Alice", $"dump {joined}",
            // The starter is closed meanwhile; the match goes on through the services it started.
            "wait 10", "waitfor 5 Players Online: 2", $"dump {later}", "quit");
        var host = _run.Start("host", environment, config, Game("host", hostScript));
        var client = _run.Start("client", environment, config, Game("client", clientScript));

        // The starter is killed only once the client has recorded the joined match, so the loss
        // falls in the middle of play. The client then waits 10 seconds before it checks the
        // player count again.
        Assert.True(ZestProcesses.WaitForFile(joined, client), _run.Describe());
        starter.Kill();
        Assert.True(client.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());

        Assert.True(File.Exists(later), _run.Describe());
        var seen = SceneDump.Read(later);
        Assert.True(seen.Components("PlayerNetwork").Count() == 2, _run.Describe());
        Assert.Contains("Alice", seen.Texts("WorldLabel"));
        // The labels are joined into one string so that a notice for any disconnect cause would be
        // found, wherever it is shown.
        var shown = string.Concat(seen.Texts("Label"));
        Assert.All(Enum.GetValues<DisconnectCause>(), cause => Assert.DoesNotContain(DisconnectNotice.For(cause), shown));

        var log = ServicesLog(config, http);
        Assert.True(ZestProcesses.WaitForText(log, "Online services stopped.", TimeSpan.FromSeconds(IdleSeconds + 30)),
            ZestProcesses.ReadShared(log));
        // The reason is checked too: the services must have stopped for lack of use, not along
        // with the starter.
        Assert.Contains($"Online services unused for {IdleSeconds} s.", ZestProcesses.ReadShared(log));
    }

    [Fact]
    public void Background_services_that_are_killed_are_started_again_and_the_host_opens_its_match_anew()
    {
        var (environment, http) = MovedDefault();
        var config = Path.Combine(_run.Folder.Path, "user");
        // The games write first and second as dumps. The test itself creates restarted, as the
        // signal that lets the host's script go on.
        var (first, restarted, second) = (_run.Folder.File("first.json"), _run.Folder.File("restarted"), _run.Folder.File("second.json"));
        var host = _run.Start("host", environment, config, Game("host", _run.Script("host.txt",
            "press Host", "waitfor 60 Players Online: 1", $"dump {first}",
            $"waitfile 150 {restarted}", "waitfor 60 Players Online: 1", $"dump {second}", "quit")));
        Assert.True(ZestProcesses.WaitForFile(first, host), _run.Describe());

        var log = ServicesLog(config, http);
        // The process id is taken from the log because the services were started by the game, so
        // the test holds no handle to them. Disposing the object releases only that handle; Kill
        // is what ends the process.
        using (var services = System.Diagnostics.Process.GetProcessById(ServicesProcessIn(ZestProcesses.ReadShared(log))))
        {
            services.Kill();
            services.WaitForExit(10_000);
        }
        // The host's game starts them again by itself and, signed in anew, hosts a new match through them.
        Assert.True(host.WaitForOutput("no longer answers; starting them again", ZestProcesses.Limit), _run.Describe());
        // The output accumulates, so the first match already accounts for one such line and the
        // second line marks the new match.
        bool Hosted() => host.Output.Split('\n').Count(l => l.Contains("hosting through the relay", StringComparison.Ordinal)) >= 2;
        // Each pass waits up to 100 ms on the host's exit, which spares the processor and ends the
        // loop early if the game dies. The assertion after it tells success from a timeout.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Hosted() && !host.HasExited && watch.Elapsed < ZestProcesses.Limit) host.WaitForExit(TimeSpan.FromMilliseconds(100));
        Assert.True(Hosted(), _run.Describe());
        // Creating the file releases the script. Without this gate, "Players Online: 1" could be
        // met by the first match still on screen, and the second dump would show the old code.
        File.WriteAllText(restarted, "");
        Assert.True(host.WaitForExit(ZestProcesses.Limit), _run.Describe());

        Assert.True(File.Exists(second), _run.Describe());
        // A different code proves that a new match was opened and that the old one was not just
        // shown again.
        Assert.NotEqual(CodeShownIn(first), CodeShownIn(second));
        var served = ZestProcesses.ReadShared(log);
        // Both starts are found in the same log, because its name depends on the port and the
        // restarted services use the same one.
        Assert.Equal(2, served.Split('\n').Count(line => line.StartsWith("Online services running", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Finds the first process id in the log, for example 4321 in "Process 4321;". After a restart
    /// the first entry would belong to the killed process, so it has to be read before then.
    /// </summary>
    private static int ServicesProcessIn(string log)
    {
        var match = System.Text.RegularExpressions.Regex.Match(log, @"Process (\d+);");
        Assert.True(match.Success, log);
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the match code from a scene dump. Single throws unless there is exactly one object
    /// named code with exactly one Label on it.
    /// </summary>
    private static string CodeShownIn(string dumpPath) =>
        SceneDump.Read(dumpPath).Objects.Single(o => o.GetProperty("name").GetString() == "code")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Label")
            .GetProperty("values").GetProperty("Text").GetString()!;

    private static string[] Game(string profile, string script) =>
        ["--headless", "--scene", GameSetup.MatchSceneName, "--profile", profile, "--exec", script];

    /// <summary>
    /// Picks free ports and returns the environment that moves the services there. All games of a
    /// test must be given this same result, or they would not meet. The HTTP port is returned as
    /// well because the log is named after it.
    /// </summary>
    private static (Dictionary<string, string> Environment, int Http) MovedDefault()
    {
        var (http, relay) = FreePorts.ServicesPair();
        return (new Dictionary<string, string>
        {
            ["ZEST_SERVICES_PORT"] = http.ToString(),
            ["ZEST_RELAY_PORT"] = relay.ToString(),
            ["ZEST_SERVICES_IDLE_SECONDS"] = IdleSeconds.ToString(),
        }, http);
    }

    /// <summary>
    /// Must agree with where the services write their log: port 6000 gives services-6000.log in the
    /// zest folder under the user folder.
    /// </summary>
    private static string ServicesLog(string config, int http) => Path.Combine(config, "zest", $"services-{http}.log");
}
