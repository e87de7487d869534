/*
 * Checks how ServicesConnection.ConnectAsync chooses between services that already answer at an
 * endpoint, a host it embeds itself, and neither. Each test passes log.Add as the log callback and
 * reads the outcome from IsEmbedded together with the last or only log line. In the first test the
 * order matters: the first connection has to be open and serving the port before the second one
 * looks at the same endpoint.
 */
using System.Net;
using System.Net.Sockets;
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Hosting;

public sealed class ServicesConnectionTests
{
    /// <summary>
    /// Port 0 lets the system pick a free relay port, so an embedded host does not depend on one
    /// fixed port being available.
    /// </summary>
    private static readonly ServicesHostOptions EphemeralRelay = new() { RelayPort = 0 };

    /// <summary>
    /// Gets a port from the system by listening on port 0, then disposes the listener on return so
    /// that the caller's own host can bind the same port.
    /// </summary>
    private static Uri FreeLoopbackEndpoint()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    [Fact]
    public async Task WhenNothingAnswersTheFirstProcessEmbedsTheServicesAndTheNextOneUsesThem()
    {
        var endpoint = FreeLoopbackEndpoint();
        var log = new List<string>();

        await using var first = await ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay);
        Assert.True(first.IsEmbedded);
        Assert.Equal(endpoint, first.Endpoint);
        Assert.Contains("started the embedded services", log[^1]);

        await using var second = await ServicesConnection.ConnectAsync(endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay);
        Assert.False(second.IsEmbedded);
        Assert.Equal($"Online services: using {endpoint}", log[^1]);

        // Both see the same lobbies: the embedded one through the core, the other over HTTP.
        await first.Services.Auth.SignInAnonymouslyAsync();
        await second.Services.Auth.SignInAnonymouslyAsync();
        var lobby = await first.Services.Lobby.CreateLobbyAsync("Lobby_1", 4);
        // The lobby was created through the first connection, so finding its id through the second
        // shows that both reach one core.
        Assert.Equal(lobby.Id, (await second.Services.Lobby.QuickJoinLobbyAsync()).Id);
        var allocation = await first.Services.Relay.CreateAllocationAsync(40);
        Assert.Equal(first.EmbeddedHost!.RelayEndpoint, allocation.RelayServer);
    }

    [Fact]
    public async Task AGivenEndpointThatAnswersIsUsedAsItIs()
    {
        await using var running = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0 });
        var log = new List<string>();
        await using var connection = await ServicesConnection.ConnectAsync(running.HttpEndpoint, new MemorySessionTokenStore(), log.Add);
        Assert.False(connection.IsEmbedded);
        // InitializeAsync throws when nothing answers, so completing here shows that the client
        // really talks to the given host.
        await connection.Services.InitializeAsync();
        Assert.Single(log);
    }

    [Fact]
    public async Task ARemoteEndpointThatDoesNotAnswerIsNotServedHere()
    {
        var log = new List<string>();

        // A documentation address (TEST-NET-1): nothing routes there, and it is not this machine's to serve.
        await using var connection = await ServicesConnection.ConnectAsync(
            new Uri("http://192.0.2.1:7450/"), new MemorySessionTokenStore(), log.Add, probeTimeout: TimeSpan.FromMilliseconds(200));
        // A connection is returned even though nobody answers and nothing is embedded; the caller
        // learns of it from the log, not from an exception.
        Assert.False(connection.IsEmbedded);
        Assert.Contains("only a loopback endpoint can be served", Assert.Single(log));
    }

    [Fact]
    public async Task APortHeldByAnotherProgramIsReportedAndNotEmbedded()
    {
        // This listener takes the port but never replies as the services would, so the probe finds
        // none and embedding then fails on the occupied port.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}/");
        var log = new List<string>();
        await using var connection = await ServicesConnection.ConnectAsync(
            endpoint, new MemorySessionTokenStore(), log.Add, EphemeralRelay, TimeSpan.FromMilliseconds(200));
        Assert.False(connection.IsEmbedded);
        Assert.Contains("could not start", Assert.Single(log));
    }
}
