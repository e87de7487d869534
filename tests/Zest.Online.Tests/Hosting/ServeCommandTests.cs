/*
 * Runs the serve command inside the test process and judges it by its exit code, its text output
 * and the services it starts. The tests that need a live server start RunAsync without awaiting
 * it, receive the host through the started callback, use it, then cancel the token and await the
 * exit code. Failing starts return by themselves and are awaited directly. Argument defaults and
 * values are checked through ServeOptionTable.Parse alone, with no server.
 */
using System.Net;
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

public sealed class ServeCommandTests
{
    [Fact]
    public async Task ServeAnswersSignInCreateQueryAndQuickJoinThenStopsCleanlyOnCancellation()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Completed from the command's own callback. Asynchronous continuations keep the rest of
        // the test from running inside SetResult, which would hold up the command that called it.
        var started = new TaskCompletionSource<ServicesHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Not awaited here, because the command runs until the token is cancelled. Port 0 lets the
        // system choose free ports, so the real ones are known only from the host passed to the
        // callback.
        var run = ServeCommand.RunAsync(["serve", "--http-port", "0", "--relay-port", "0", "--bind", "127.0.0.1"], output, stop.Token, h => started.SetResult(h));
        var host = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var endpoint = host.HttpEndpoint;

        Assert.Contains($"HTTP {endpoint}", output.ToString());
        Assert.Contains($"relay udp://127.0.0.1:{host.RelayPort}", output.ToString());
        Assert.True(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(30)));

        // Both clients are disposed at the end of this block, before the stop, so the shutdown is
        // not tested with clients still open.
        using (var hostDevice = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore()))
        using (var joiner = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore()))
        {
            await hostDevice.Auth.SignInAnonymouslyAsync();
            await joiner.Auth.SignInAnonymouslyAsync();
            var lobby = await hostDevice.Lobby.CreateLobbyAsync("Lobby_1", 4);
            Assert.Single((await joiner.Lobby.QueryLobbiesAsync()).Results);
            // The joiner names no lobby, so it can only land in the one lobby that the query above
            // found.
            Assert.Equal(lobby.Id, (await joiner.Lobby.QuickJoinLobbyAsync()).Id);
        }

        stop.Cancel();
        Assert.Equal(ServeCommand.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        // No answer is expected here, so a short limit is enough.
        Assert.False(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(2)));
        // Read only after the command has returned, because the stopped message must be the very
        // last text written.
        var text = output.ToString();
        Assert.Contains("POST /v1/lobbies/quickjoin 200", text);
        Assert.EndsWith("Online services stopped." + Environment.NewLine, text);
    }

    [Fact]
    public async Task APortAlreadyInUseIsReportedAndTheCommandFails()
    {
        // Holds a real HTTP port for the whole test, so the command below is sure to collide with
        // it. The command's relay port stays 0, which leaves the HTTP port as the only conflict.
        await using var first = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        var output = new StringWriter();
        var exit = await ServeCommand.RunAsync(["--http-port", first.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--relay-port", "0"], output, CancellationToken.None);
        Assert.Equal(ServeCommand.ExitCouldNotStart, exit);
        Assert.Contains("could not start", output.ToString());
        // The failed start must leave the host that already owned the port working.
        Assert.True(await ServicesProbe.IsAnsweringAsync(first.HttpEndpoint, TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Each row is a whole command line, with the option at fault first. The row with a lone
    /// --http-port covers an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--http-port", "70000")]
    [InlineData("--http-port", "-1")]
    [InlineData("--relay-port", "x")]
    [InlineData("--bind", "localhost:80")]
    [InlineData("--public-address", "::1")]
    [InlineData("--colour", "red")]
    [InlineData("--http-port")]
    [InlineData("--redis", ":6379")]
    [InlineData("--redis", "localhost:0")]
    [InlineData("--redis", "localhost:6379,colour=red")]
    [InlineData("--drain-seconds", "-1")]
    [InlineData("--log-format", "xml")]
    [InlineData("--trusted-proxy", "10.0.0.0/99")]
    [InlineData("--relay-loops", "0")]
    [InlineData("--relay-loops", "many")]
    [InlineData("--relay-ceiling", "0")]
    [InlineData("--relay-public", "127.0.0.1")]
    [InlineData("--relay-public", "127.0.0.1:0")]
    [InlineData("--relay-public", "[::1]:7000")]
    [InlineData("--relay-public", "relay.example:7000")]
    public async Task BadArgumentsNameTheOptionAndStartNothing(params string[] args)
    {
        var output = new StringWriter();
        // The empty environment lookup keeps variables set on the machine from adding errors of
        // their own.
        var exit = await ServeCommand.RunAsync(args, output, CancellationToken.None, environment: _ => null);
        Assert.Equal(ServeCommand.ExitBadArguments, exit);
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line for the error and one for the usage, so a single bad option may not produce a
        // second complaint.
        Assert.Equal(2, lines.Length);
        // A known option with a bad value reads "--http-port needs ...", while a name not in the
        // table is reported as unknown.
        Assert.StartsWith($"zest serve: {(args[0] == "--colour" ? "unknown option '--colour'" : args[0] + " needs")}", lines[0]);
        Assert.StartsWith(ServeOptionTable.UsageLine, lines[1]);
    }

    [Fact]
    public void ArgumentsDefaultToTheDefaultEndpointsPortsOnLoopbackAndTakeEachOption()
    {
        // 7450 and 7451 unless ZEST_SERVICES_PORT / ZEST_RELAY_PORT move them, as they move the games' default.
        var defaults = ServeOptionTable.Parse([], Environment.GetEnvironmentVariable).Options!;
        Assert.Equal(IPAddress.Loopback, defaults.Bind);
        Assert.Equal(DefaultServices.HttpPort, defaults.HttpPort);
        Assert.Equal(DefaultServices.RelayPort, defaults.EffectiveRelayPort);

        var given = ServeOptionTable.Parse(["serve", "--bind", "0.0.0.0", "--relay-port", "9001", "--http-port", "9000", "--public-address", "192.168.1.20"], _ => null).Options!;
        Assert.Equal((IPAddress.Any, 9000, 9001, IPAddress.Parse("192.168.1.20")), (given.Bind, given.HttpPort, given.EffectiveRelayPort, given.PublicAddress));

        Assert.Equal("redis.lan:6380", ServeOptionTable.Parse(["serve", "--redis", "redis.lan:6380"], _ => null).Options!.Redis);
        // With no relay port given, the relay takes the port after the HTTP port: 9000 gives 9001.
        Assert.Equal(9001, ServeOptionTable.Parse(["--http-port", "9000"], _ => null).Options!.EffectiveRelayPort);
        var node = ServeOptionTable.Parse(["serve", "--relay-loops", "4", "--relay-ceiling", "250"], _ => null).Options!;
        Assert.Equal((4, 250), (node.RelayLoops, node.RelayCeiling));
        Assert.Equal(IPEndPoint.Parse("10.0.0.5:7642"), ServeOptionTable.Parse(["serve", "--relay-public", "10.0.0.5:7642"], _ => null).Options!.RelayPublic);
    }

    [Fact]
    public async Task WithARelayInFrontAllocationsNameItWhileTheRelayListensOnItsOwnPort()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var started = new TaskCompletionSource<ServicesHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = ServeCommand.RunAsync(["serve", "--http-port", "0", "--relay-port", "0", "--relay-public", "127.0.0.9:7642"], output, stop.Token, h => started.SetResult(h),
            environment: _ => null);
        var host = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));

        // Asks the host's core directly, so no sign-in or HTTP request is needed to see which
        // address players would be given.
        var allocation = host.Core.Relay.CreateAllocation("host-1", 4);
        Assert.Equal(("127.0.0.9", 7642), (allocation.RelayServer.Address, allocation.RelayServer.Port));
        Assert.Equal(host.Relay.Port, host.RelayPort);
        // The public port 7642 is only advertised. The relay itself is bound to the port the
        // system chose for --relay-port 0.
        Assert.NotEqual(7642, host.RelayPort);
        Assert.Contains($"relay udp://127.0.0.1:{host.RelayPort}", output.ToString());
        Assert.Contains("players sent to udp://127.0.0.9:7642", output.ToString());

        stop.Cancel();
        Assert.Equal(ServeCommand.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
