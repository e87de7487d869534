/*
 * Runs two services hosts against one Redis server and checks that lobbies, join codes and relay
 * allocations made through one are usable through the other. Each relay still serves just the
 * allocations placed on it, so an answer from either API must name the right relay port. The
 * two-host tests give both hosts the same prefix from NewWorld, which is what joins them. They
 * stop the second host part way through to see what the first keeps and where new allocations go.
 */
using System.Net;
using Zest.Online.Hosting;
using Zest.Online.Relay;
using Zest.Online.Tests.Relay;
using Zest.Online.Tests.Storage;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Hosting;

/// <summary>Two services hosts on one Redis serve one world: what one hands out, the other knows.</summary>
[Collection(RedisCollection.Name)]
public sealed class SharedStateHostsTests(RedisServer redis)
{
    [Fact]
    public async Task AHostThroughOneAndAClientThroughTheOtherMeetOnTheFirstsRelayWhichOutlivesTheSecond()
    {
        var world = redis.NewWorld();
        await using var first = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = world });
        // Stopped explicitly later in the test, since its disappearance is part of what is
        // checked.
        var second = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = world });

        using var hostDevice = OnlineServices.ForEndpoint(first.HttpEndpoint, new MemorySessionTokenStore());
        using var clientDevice = OnlineServices.ForEndpoint(second.HttpEndpoint, new MemorySessionTokenStore());
        await hostDevice.Auth.SignInAnonymouslyAsync();
        await clientDevice.Auth.SignInAnonymouslyAsync();
        var allocation = await hostDevice.Relay.CreateAllocationAsync(5);
        var code = await hostDevice.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var lobby = await hostDevice.Lobby.CreateLobbyAsync("m", 16, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new(code, DataVisibility.Member) },
        });

        // The lobby was created through the first host, so finding it through the second proves
        // that the lobby list is shared.
        var found = await clientDevice.Lobby.QuickJoinLobbyAsync();
        Assert.Equal(lobby.Id, found.Id);
        // The join code is visible to members only, and the quick join has just made this device a
        // member.
        var join = await clientDevice.Relay.JoinAllocationAsync(found.Data["joinCode"].Value);
        // The client asked the second host, yet must be sent to the first one's relay. Both relays
        // run on this machine, so the port tells them apart.
        Assert.Equal(first.RelayPort, join.RelayServer.Port);

        var relay = new IPEndPoint(IPAddress.Loopback, join.RelayServer.Port);
        using var hostPeer = new RawRelayPeer(relay);
        using var clientPeer = new RawRelayPeer(relay);
        Assert.Equal((byte)RelayMessageKind.Bound, hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false)[0]);
        Assert.Equal((byte)RelayMessageKind.Bound, clientPeer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false)[0]);

        // The second node does not serve the first's allocation, even with valid credentials.
        using var wrongNode = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, second.RelayPort));
        Assert.Equal((byte)RelayMessageKind.Refused, wrongNode.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false)[0]);

        // The second process goes away; the first's relay and the shared lobby carry on.
        await second.StopAsync();
        clientPeer.SendData(RelayProtocol.HostSlot, [1, 2, 3]);
        Assert.Equal([1, 2, 3], hostPeer.Receive()[RelayProtocol.DataHeaderLength..]);
        await hostDevice.Lobby.SendHeartbeatPingAsync(lobby.Id);
        // The two players are the host and the client, whose membership was written through the
        // host that has now stopped.
        Assert.Equal(2, (await hostDevice.Lobby.GetLobbyAsync(lobby.Id)).Players.Count);
    }

    [Fact]
    public async Task TwoNodesShareTheAllocationsByLoadAndADrainingOrStoppedNodeGetsNone()
    {
        var world = redis.NewWorld();
        await using var first = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = world });
        var second = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = world });

        // 200 matches created through one node's services.
        var made = Enumerable.Range(0, 200).Select(i => first.Core.Relay.CreateAllocation($"host-{i}", 15)).ToList();
        var onSecond = made.Where(m => m.RelayServer.Port == second.RelayPort).ToList();
        // An even split would be 100 each, and the range allows 20 either way.
        Assert.InRange(onSecond.Count, 80, 120);
        // Together the two ports must account for all 200: with 95 on the second relay, the first
        // must hold 105.
        Assert.Equal(200 - onSecond.Count, made.Count(m => m.RelayServer.Port == first.RelayPort));

        // An allocation placed on the second node is served there: its host and a client joined through the first meet on it.
        var allocation = onSecond[0];
        // The position in the list gives back the creator's name, so the allocation at index 7 is
        // asked for as "host-7".
        var join = first.Core.Relay.JoinAllocation("client", first.Core.Relay.GetJoinCode("host-" + made.IndexOf(allocation), allocation.AllocationId));
        var relay = new IPEndPoint(IPAddress.Loopback, second.RelayPort);
        using var hostPeer = new RawRelayPeer(relay);
        using var clientPeer = new RawRelayPeer(relay);
        Assert.Equal((byte)RelayMessageKind.Bound, hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false)[0]);
        Assert.Equal((byte)RelayMessageKind.Bound, clientPeer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false)[0]);
        clientPeer.SendData(RelayProtocol.HostSlot, [4, 5]);
        Assert.Equal([4, 5], hostPeer.Receive()[RelayProtocol.DataHeaderLength..]);

        // Draining, the second node gets none, even from its own services; the first's relay takes them.
        second.Core.Relay.Draining = true;
        // The Select is lazy, so these allocations are made while Assert.All runs; the draining
        // flag must stay set until it returns.
        Assert.All(Enumerable.Range(0, 20).Select(i => second.Core.Relay.CreateAllocation($"host-d{i}", 15)), m => Assert.Equal(first.RelayPort, m.RelayServer.Port));

        // Stopped, it leaves the shared state at once.
        second.Core.Relay.Draining = false;
        await second.StopAsync();
        Assert.All(Enumerable.Range(0, 20).Select(i => first.Core.Relay.CreateAllocation($"host-s{i}", 15)), m => Assert.Equal(first.RelayPort, m.RelayServer.Port));
    }

    [Fact]
    public async Task ARedisThatDoesNotAnswerFailsTheStart()
    {
        var e = await Assert.ThrowsAsync<IOException>(() => ServicesHost.StartAsync(
            new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = $"127.0.0.1:{redis.Port + 1}" }));
        Assert.Contains("Redis", e.Message, StringComparison.Ordinal);
    }
}
