using System.Net;
using System.Net.Sockets;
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

    [Theory]
    [InlineData("answers as a web server")]
    [InlineData("listens and says nothing")]
    public async Task Another_program_on_the_default_port_is_passed_by_and_the_game_signs_in_with_its_own_services_on_the_next(string how)
    {
        var (environment, http, _) = MovedDefault();
        using var squatter = new TcpListener(IPAddress.Loopback, http);
        squatter.Start();
        using var stop = new CancellationTokenSource();
        var answering = how == "answers as a web server" ? AnswerNotFound(squatter, stop.Token) : Task.CompletedTask;

        // A silent holder is waited for as services that are starting, so this game takes the start wait longer.
        var game = _run.Start("game", environment, null, Game(_run.Script("game.txt", "waitfor 90 successfull", "waitfor 5 are not yours", "quit")));

        Assert.True(game.WaitForExit(ZestProcesses.Limit), _run.Describe());
        stop.Cancel();
        Assert.Contains($"the ports of http://127.0.0.1:{http}/ are held by ", game.Output);
        Assert.Contains($"Online services: using http://127.0.0.1:{http + 2}/", game.Output);
        Assert.Contains("'successfull' is shown", game.Output);
        Assert.Contains("'are not yours' is shown", game.Output);
        await answering.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Answers every request with 404, as a web server that is not the services would.</summary>
    private static Task AnswerNotFound(TcpListener listener, CancellationToken stop) => Task.Run(async () =>
    {
        var answer = "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();
        try
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                try
                {
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[4096], stop);
                    await stream.WriteAsync(answer, stop);
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    // A caller that went away.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    });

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
