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
        var started = new TaskCompletionSource<ServicesHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = ServeCommand.RunAsync(["serve", "--http-port", "0", "--relay-port", "0", "--bind", "127.0.0.1"], output, stop.Token, h => started.SetResult(h));
        var host = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var endpoint = host.HttpEndpoint;

        Assert.Contains($"HTTP {endpoint}", output.ToString());
        Assert.Contains($"relay udp://127.0.0.1:{host.RelayPort}", output.ToString());
        Assert.True(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(30)));

        using (var hostDevice = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore()))
        using (var joiner = OnlineServices.ForEndpoint(endpoint, new MemorySessionTokenStore()))
        {
            await hostDevice.Auth.SignInAnonymouslyAsync();
            await joiner.Auth.SignInAnonymouslyAsync();
            var lobby = await hostDevice.Lobby.CreateLobbyAsync("Lobby_1", 4);
            Assert.Single((await joiner.Lobby.QueryLobbiesAsync()).Results);
            Assert.Equal(lobby.Id, (await joiner.Lobby.QuickJoinLobbyAsync()).Id);
        }

        stop.Cancel();
        Assert.Equal(ServeCommand.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(await ServicesProbe.IsAnsweringAsync(endpoint, TimeSpan.FromSeconds(2)));
        var text = output.ToString();
        Assert.Contains("POST /v1/lobbies/quickjoin 200", text);
        Assert.EndsWith("Online services stopped." + Environment.NewLine, text);
    }

    [Fact]
    public async Task APortAlreadyInUseIsReportedAndTheCommandFails()
    {
        await using var first = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        var output = new StringWriter();
        var exit = await ServeCommand.RunAsync(["--http-port", first.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--relay-port", "0"], output, CancellationToken.None);
        Assert.Equal(ServeCommand.ExitCouldNotStart, exit);
        Assert.Contains("could not start", output.ToString());
        Assert.True(await ServicesProbe.IsAnsweringAsync(first.HttpEndpoint, TimeSpan.FromSeconds(30)));
    }

    [Theory]
    [InlineData("--http-port", "70000")]
    [InlineData("--http-port", "-1")]
    [InlineData("--relay-port", "x")]
    [InlineData("--bind", "localhost:80")]
    [InlineData("--public-address", "::1")]
    [InlineData("--colour", "red")]
    [InlineData("--http-port")]
    [InlineData("--redis", "localhost")]
    [InlineData("--redis", ":6379")]
    [InlineData("--redis", "localhost:0")]
    [InlineData("--relay-loops", "0")]
    [InlineData("--relay-loops", "many")]
    [InlineData("--relay-ceiling", "0")]
    public async Task BadArgumentsPrintTheUsageAndStartNothing(params string[] args)
    {
        var output = new StringWriter();
        var exit = await ServeCommand.RunAsync(args, output, CancellationToken.None);
        Assert.Equal(ServeCommand.ExitBadArguments, exit);
        Assert.Contains(ServeArguments.Usage, output.ToString());
        Assert.DoesNotContain("running", output.ToString());
    }

    [Fact]
    public void ArgumentsDefaultToTheDefaultEndpointsPortsOnLoopbackAndTakeEachOption()
    {
        var defaults = ServeArguments.TryParse([], out var none);
        Assert.Null(none);
        // 7450 and 7451 unless ZEST_SERVICES_PORT / ZEST_RELAY_PORT move them, as they move the games' default.
        Assert.Equal(new ServeArguments(IPAddress.Loopback, DefaultServices.HttpPort, DefaultServices.RelayPort, null), defaults);

        var given = ServeArguments.TryParse(["serve", "--bind", "0.0.0.0", "--relay-port", "9001", "--http-port", "9000", "--public-address", "192.168.1.20"], out _);
        Assert.Equal(new ServeArguments(IPAddress.Any, 9000, 9001, IPAddress.Parse("192.168.1.20")), given);

        Assert.Equal("redis.lan:6380", ServeArguments.TryParse(["serve", "--redis", "redis.lan:6380"], out _)!.Redis);
        var node = ServeArguments.TryParse(["serve", "--relay-loops", "4", "--relay-ceiling", "250"], out _)!;
        Assert.Equal((4, 250), (node.RelayLoops, node.RelayCeiling));
    }
}
