using Zest.Game;

namespace Zest.Desktop.Tests.EndToEnd;

/// <summary>
/// A game on the machine's default endpoint (moved to free ports) uses only services that prove they are its
/// user's, and gets its own services going when the usual place for their log cannot be written.
/// </summary>
public sealed class ServicesOwnershipTests : IDisposable
{
    private const int IdleSeconds = 6;

    private readonly ZestProcesses _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Services_of_another_user_on_the_default_ports_get_nothing_and_the_game_signs_in_with_its_own_on_the_next()
    {
        var (environment, http, relay) = MovedDefault();
        // Another user's services: they read a key of their own, from a config folder this user's game never sees.
        var foreign = _run.Start("other-user", environment, null, "serve", "--http-port", http.ToString(), "--relay-port", relay.ToString());
        Assert.True(foreign.WaitForOutput("Online services running", ZestProcesses.Limit), foreign.Describe());

        var game = _run.Start("game", environment, null, Game(_run.Script("game.txt", "waitfor 60 successfull", "waitfor 5 are not yours", "quit")));

        Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.Contains($"http://127.0.0.1:{http}/ answers but does not prove it is yours; it seems to be ", game.Output);
        // The lobby console tells the player too.
        Assert.Contains("'are not yours' is shown", game.Output);
        Assert.Contains($"Online services: using http://127.0.0.1:{http + 2}/", game.Output);
        Assert.Contains("'successfull' is shown", game.Output);
        // The other user's services saw a health probe and the proof asked for, no sign-in and no other call.
        var served = foreign.Output.Split('\n').Where(l => l.Contains(" from=", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(served);
        Assert.All(served, line => Assert.True(line.Contains("GET /health ", StringComparison.Ordinal) || line.Contains("GET /owner-proof ", StringComparison.Ordinal), line));
    }

    [Fact]
    public void A_services_log_that_cannot_be_written_moves_and_the_game_says_so_and_signs_in()
    {
        var (environment, http, _) = MovedDefault();
        var config = Path.Combine(_run.Folder.Path, "user");
        // Something that is no file stands where the services' log goes.
        Directory.CreateDirectory(Path.Combine(config, "zest", $"services-{http}.log"));

        var game = _run.Start("game", environment, config, Game(_run.Script("game.txt", "waitfor 60 successfull", "quit")));

        Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());
        Assert.Contains($"the log {Path.Combine(config, "zest", $"services-{http}.log")} cannot be written", game.Output);
        Assert.Contains("'successfull' is shown", game.Output);
        Assert.DoesNotContain("did not start", game.Output);
    }

    private static string[] Game(string script) => ["--headless", "--scene", GameSetup.MatchSceneName, "--exec", script];

    private static (Dictionary<string, string> Environment, int Http, int Relay) MovedDefault()
    {
        var (http, relay) = FreePorts.ServicesPair();
        return (new Dictionary<string, string>
        {
            ["ZEST_SERVICES_PORT"] = http.ToString(),
            ["ZEST_RELAY_PORT"] = relay.ToString(),
            ["ZEST_SERVICES_IDLE_SECONDS"] = IdleSeconds.ToString(),
        }, http, relay);
    }
}
