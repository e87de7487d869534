/*
 * Starts two services hosts on one fresh Redis world, damages records in it directly through a
 * Redis connection, and then uses the hosts through their public client. Each test checks three
 * things: what callers still get, where the damaged key went, and how often the damage was logged.
 * Both hosts write to one log, so a count of 1 means once for the pair, not once each.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Zest.Online.Hosting;
using Zest.Online.Tests.Relay;
using Zest.Online.Tests.Storage;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Hosting;

/// <summary>
/// Two services hosts on one Redis world with a record in it that does not parse: the record is moved aside and
/// logged once, and everything else keeps working on both.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class DamagedStateTests(RedisServer redis) : IAsyncLifetime
{
    private readonly StringWriter _log = new();
    private readonly string _world = redis.NewWorld();
    /// <summary>
    /// Set in `InitializeAsync`, which xUnit awaits before the test, hence the `null!` here.
    /// </summary>
    private ILoggerFactory _loggers = null!;
    private ServicesHost _first = null!;
    private ServicesHost _second = null!;

    public async Task InitializeAsync()
    {
        // `Synchronized` is needed because two hosts log from several threads into one
        // `StringWriter`, which is not thread-safe. The factory must exist before `Start` reads
        // it.
        _loggers = LoggerFactory.Create(b => b.AddProvider(new TextWriterLoggerProvider(TextWriter.Synchronized(_log))));
        _first = await Start();
        _second = await Start();
    }

    public async Task DisposeAsync()
    {
        await _first.DisposeAsync();
        await _second.DisposeAsync();
        // Last, because the hosts may still log while they stop.
        _loggers.Dispose();
    }

    [Fact]
    public async Task AGarbageLobbyIsQuarantinedOnceAndEveryOtherLobbyCallWorksOnBothHosts()
    {
        using var first = await SignedIn(_first);
        using var second = await SignedIn(_second);
        var lobby = await first.Lobby.CreateLobbyAsync("good", 8);
        var db = redis.Connect().GetDatabase();
        // Each bad lobby needs both its value and its entry in the `lobbies` index, or a query
        // would have no reason to read it. The first has no structure at all; the second has the
        // separators but text that is no number in its second field.
        db.StringSet(_world + "lobby:bad", "garbage");
        db.SortedSetAdd(_world + "lobbies", "bad", double.MaxValue);
        db.StringSet(_world + "lobby:worse", "1|not-ticks|CODE|{}");
        db.SortedSetAdd(_world + "lobbies", "worse", double.MaxValue);

        // The second host meets the damage first and moves it aside. The first host's query then
        // finds a clean index, which is why each message is expected once.
        Assert.Equal([lobby.Id], (await second.Lobby.QueryLobbiesAsync()).Results.Select(l => l.Id));
        Assert.Equal([lobby.Id], (await first.Lobby.QueryLobbiesAsync()).Results.Select(l => l.Id));
        Assert.Equal(lobby.Id, (await second.Lobby.QuickJoinLobbyAsync()).Id);
        using var third = await SignedIn(_first);
        await third.Lobby.CreateLobbyAsync("another", 8);

        Assert.True(db.KeyExists(_world + "quarantine:lobby:bad"));
        Assert.True(db.KeyExists(_world + "quarantine:lobby:worse"));
        // The index entry must go too, or later queries would keep running into a lobby that has
        // been moved.
        Assert.Null(db.SortedSetScore(_world + "lobbies", "bad"));
        Assert.Equal(1, Lines("lobby:bad is not a valid lobby"));
        Assert.Equal(1, Lines("lobby:worse is not a valid lobby"));
    }

    [Fact]
    public async Task APlayerSetOfTheWrongTypeIsMovedAsideAndSignInsGoOnOnBothHosts()
    {
        var db = redis.Connect().GetDatabase();
        // A string where set commands are used, which Redis answers with a wrong-type error. It is
        // written after both hosts have started, so the sign-ins are what run into it.
        db.StringSet(_world + "players", "not a set");

        using var first = await SignedIn(_first);
        using var second = await SignedIn(_second);

        Assert.True(db.KeyExists(_world + "quarantine:players"));
        // A new set has taken the place of the damaged key and holds both players, one from each
        // host.
        Assert.Equal(2, db.SetLength(_world + "players"));
        Assert.Equal(1, Lines("players is not a valid set of players"));
    }

    [Fact]
    public async Task AGarbageAllocationIsClosedAsLostWhileTheRelaysOtherMatchGoesOn()
    {
        using var device = await SignedIn(_first);
        var (damagedHost, _) = await Bound(device);
        var (healthyHost, healthyClient) = await Bound(device);
        var db = redis.Connect().GetDatabase();
        // Never bound, so three allocations exist before the damage, and the count of 2 below is
        // this one and the healthy one.
        var damaged = (await device.Relay.CreateAllocationAsync(2)).AllocationId; // a third, for the count
        db.StringSet(_world + "allocation:" + damagedHost.AllocationId.ToString("N"), "garbage");

        _first.Relay.Sweep();
        // The second sweep shows that a lost allocation is closed and logged once, not on every
        // pass.
        _first.Relay.Sweep();

        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.AllocationLost], damagedHost.Peer.Receive());
        healthyClient.SendData(RelayProtocol.HostSlot, [9]);
        // The header is cut off, leaving the payload to compare.
        Assert.Equal([9], healthyHost.Peer.Receive()[RelayProtocol.DataHeaderLength..]);
        Assert.Equal(1, Lines("is not a valid relay allocation"));
        Assert.Equal(2, _first.Core.Relay.Count);
        Assert.NotEqual(Guid.Empty, damaged);
    }

    private int Lines(string fragment) => _log.ToString().Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Port 0 lets the system pick free ports, so both hosts fit on one machine. The shared prefix
    /// is what puts them in the same world.
    /// </summary>
    private Task<ServicesHost> Start() => ServicesHost.StartAsync(new ServicesHostOptions
    {
        HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = _world, LoggerFactory = _loggers,
    });

    private static async Task<OnlineServices> SignedIn(ServicesHost host)
    {
        // A new token store per call makes each device a player of its own.
        var device = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        await device.Auth.SignInAnonymouslyAsync();
        return device;
    }

    /// <summary>An allocation with its host and one client bound at the relay it names.</summary>
    private async Task<((Guid AllocationId, RawRelayPeer Peer) Host, RawRelayPeer Client)> Bound(OnlineServices device)
    {
        var allocation = await device.Relay.CreateAllocationAsync(2);
        // The same device joins its own allocation, so one signed-in player provides both ends.
        var join = await device.Relay.JoinAllocationAsync(await device.Relay.GetJoinCodeAsync(allocation.AllocationId));
        var relay = new IPEndPoint(IPAddress.Loopback, allocation.RelayServer.Port);
        var host = new RawRelayPeer(relay);
        var client = new RawRelayPeer(relay);
        // The first byte of the reply is the message kind; checking it here stops a failed bind
        // from surfacing later as a missing datagram.
        Assert.Equal((byte)RelayMessageKind.Bound, host.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false)[0]);
        Assert.Equal((byte)RelayMessageKind.Bound, client.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, secure: false)[0]);
        return ((allocation.AllocationId, host), client);
    }
}
