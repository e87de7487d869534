/*
 * Exercises sign-in, lobbies and relay allocations through the HTTP clients, with each simulated
 * player on its own signed-in device. LoopbackServices supplies the host, the devices and a clock
 * that tests move by hand, so expiry and creation order need no real waiting. xUnit builds a new
 * instance per test case, so lobbies and clock changes do not carry over from one to the next.
 * Failures go through Fails, which checks the service and reason of the typed exception, and
 * several tests then read the lobby again to see that a refused call changed nothing.
 */
namespace Zest.Online.Tests.Http;

/// <summary>The lobby and relay calls the game makes, through the HTTP clients against a real Kestrel on loopback.</summary>
public sealed class HttpLobbyApiTests : IAsyncLifetime
{
    private LoopbackServices _services = null!;

    public async Task InitializeAsync() => _services = await LoopbackServices.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// The join code is marked for members only, so a player has to join the lobby before it can
    /// read the code and go on to the relay.
    /// </summary>
    private static CreateLobbyOptions MatchOptions(string joinCode) => new()
    {
        IsPrivate = false,
        Data = new Dictionary<string, DataObject> { ["joinCode"] = new(joinCode, DataVisibility.Member) },
    };

    /// <summary>
    /// ThrowsAsync accepts exactly ServiceException, not a derived type, so a raw HTTP or JSON
    /// exception leaking out of the client fails here. The message must hold some text, but its
    /// wording is left open.
    /// </summary>
    private static async Task<ServiceException> Fails(Func<Task> call, ServiceKind service, ServiceFailureReason reason)
    {
        var e = await Assert.ThrowsAsync<ServiceException>(call);
        Assert.Equal((service, reason), (e.Service, e.Reason));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e;
    }

    [Fact]
    public async Task SignInKeepsThePlayerForAStoredSessionAndMakesANewOneForANewDevice()
    {
        var tokens = new MemorySessionTokenStore();
        var first = await _services.SignedInDevice(tokens);
        var other = await _services.SignedInDevice();
        // Using the first device's token store again is what makes this the same device signing in
        // a second time.
        var again = await _services.SignedInDevice(tokens);

        Assert.NotNull(first.Auth.PlayerId);
        Assert.Equal(first.Auth.PlayerId, again.Auth.PlayerId);
        Assert.NotEqual(first.Auth.PlayerId, other.Auth.PlayerId);
        // The player is the same, but each sign-in hands out a new access token.
        Assert.NotEqual(first.Auth.AccessToken, again.Auth.AccessToken);
    }

    [Fact]
    public async Task HostOpensAMatchAndAClientQuickJoinsReadsTheJoinCodeAndJoinsTheRelay()
    {
        var host = await _services.SignedInDevice();
        var client = await _services.SignedInDevice();

        var allocation = await host.Relay.CreateAllocationAsync(40);
        Assert.Equal(_services.Host.RelayEndpoint, allocation.RelayServer);
        // The bytes follow the order of the written id: one starting 00112233 gives 00 11 22 33.
        // The default ToByteArray would reverse that group to 33 22 11 00.
        Assert.Equal(allocation.AllocationId.ToByteArray(bigEndian: true), allocation.AllocationIdBytes);
        var joinCode = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // Six characters from upper-case letters and digits, without I, O, 0 and 1.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", joinCode);

        var lobby = await host.Lobby.CreateLobbyAsync(host.Auth.PlayerId!, 16, MatchOptions(joinCode));
        // The creator takes a slot itself, so 16 places leave 15 free.
        Assert.Equal((16, 15, false, host.Auth.PlayerId), (lobby.MaxPlayers, lobby.AvailableSlots, lobby.IsPrivate, lobby.HostId));
        Assert.Equal(joinCode, lobby.Data["joinCode"].Value);
        await host.Lobby.SendHeartbeatPingAsync(lobby.Id);

        // Not yet a member: the lobby is listed but its member-only join code is not shown.
        var listed = Assert.Single((await client.Lobby.QueryLobbiesAsync()).Results);
        Assert.Equal(lobby.LobbyCode, listed.LobbyCode);
        Assert.Empty(listed.Data);

        var joined = await client.Lobby.QuickJoinLobbyAsync();
        Assert.Equal(lobby.Id, joined.Id);
        Assert.Equal(2, joined.Players.Count);
        // The code was issued in upper case and is sent here in lower case, so the lookup must
        // ignore case.
        var join = await client.Relay.JoinAllocationAsync(joined.Data["joinCode"].Value.ToLowerInvariant());
        Assert.Equal(allocation.AllocationId, join.AllocationId);
        Assert.Equal(allocation.AllocationIdBytes, join.AllocationIdBytes);
        Assert.Equal(allocation.Key, join.Key);
        // The client receives the creator's connection data next to its own, which must differ, so
        // that each side of the relay can be told apart.
        Assert.Equal(allocation.ConnectionData, join.HostConnectionData);
        Assert.NotEqual(allocation.ConnectionData, join.ConnectionData);
        Assert.Equal(allocation.RelayServer, join.RelayServer);
    }

    [Fact]
    public async Task OnlyTheHostMayUpdateHeartbeatOrDeleteAndAPlayerMayOnlyRemoveThemselves()
    {
        var host = await _services.SignedInDevice();
        var guest = await _services.SignedInDevice();
        var third = await _services.SignedInDevice();
        var lobby = await host.Lobby.CreateLobbyAsync("Lobby_1", 4);
        await guest.Lobby.JoinLobbyByIdAsync(lobby.Id);
        await third.Lobby.JoinLobbyByIdAsync(lobby.Id);

        // The guest is a member in each of these calls, so membership alone must not be enough.
        // The last two aim at another member's entry, not the guest's own.
        await Fails(() => guest.Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Name = "mine" }), ServiceKind.Lobby, ServiceFailureReason.Forbidden);
        await Fails(() => guest.Lobby.SendHeartbeatPingAsync(lobby.Id), ServiceKind.Lobby, ServiceFailureReason.Forbidden);
        await Fails(() => guest.Lobby.DeleteLobbyAsync(lobby.Id), ServiceKind.Lobby, ServiceFailureReason.Forbidden);
        await Fails(() => guest.Lobby.RemovePlayerAsync(lobby.Id, third.Auth.PlayerId!), ServiceKind.Lobby, ServiceFailureReason.Forbidden);
        await Fails(() => guest.Lobby.UpdatePlayerAsync(lobby.Id, third.Auth.PlayerId!, new UpdatePlayerOptions()), ServiceKind.Lobby, ServiceFailureReason.Forbidden);

        // Reads the lobby back through the host: the old name and all three players show that the
        // refused rename, delete and removal had no effect.
        var unchanged = await host.Lobby.GetLobbyAsync(lobby.Id);
        Assert.Equal(("Lobby_1", 3), (unchanged.Name, unchanged.Players.Count));

        // Both permitted kinds of removal: the host removes somebody else, and a guest removes
        // itself.
        await host.Lobby.RemovePlayerAsync(lobby.Id, third.Auth.PlayerId!);
        await guest.Lobby.RemovePlayerAsync(lobby.Id, guest.Auth.PlayerId!);
        Assert.Equal([host.Auth.PlayerId], (await host.Lobby.GetLobbyAsync(lobby.Id)).Players.Select(p => p.Id));

        await host.Lobby.DeleteLobbyAsync(lobby.Id);
        await Fails(() => host.Lobby.GetLobbyAsync(lobby.Id), ServiceKind.Lobby, ServiceFailureReason.NotFound);
    }

    [Fact]
    public async Task HostHandOverUpdatesAndTheLastPlayerLeavingDeletesTheLobby()
    {
        var host = await _services.SignedInDevice();
        var guest = await _services.SignedInDevice();
        var lobby = await host.Lobby.CreateLobbyAsync("Lobby_1", 4, new CreateLobbyOptions
        {
            Player = new LobbyPlayerOptions { Data = new Dictionary<string, PlayerDataObject> { ["PlayerName"] = new("Ann", DataVisibility.Member) } },
        });
        await guest.Lobby.JoinLobbyByIdAsync(lobby.Id);

        // The console's host migration: the second player becomes host; the old host loses the host's rights.
        var migrated = await host.Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { HostId = guest.Auth.PlayerId });
        Assert.Equal(guest.Auth.PlayerId, migrated.HostId);
        await Fails(() => host.Lobby.SendHeartbeatPingAsync(lobby.Id), ServiceKind.Lobby, ServiceFailureReason.Forbidden);
        await guest.Lobby.SendHeartbeatPingAsync(lobby.Id);

        // The guest is host by now but edits its own entry, and the answer must still show the
        // other player's name untouched.
        var renamed = await guest.Lobby.UpdatePlayerAsync(lobby.Id, guest.Auth.PlayerId!, new UpdatePlayerOptions
        {
            Data = new Dictionary<string, PlayerDataObject?> { ["PlayerName"] = new("Bo", DataVisibility.Member) },
        });
        Assert.Equal("Bo", renamed.Players.Single(p => p.Id == guest.Auth.PlayerId).Data["PlayerName"].Value);
        Assert.Equal("Ann", renamed.Players.Single(p => p.Id == host.Auth.PlayerId).Data["PlayerName"].Value);

        // The host leaving hands the lobby to the next player; the last one leaving deletes it.
        await guest.Lobby.RemovePlayerAsync(lobby.Id, guest.Auth.PlayerId!);
        Assert.Equal(host.Auth.PlayerId, (await host.Lobby.GetLobbyAsync(lobby.Id)).HostId);
        await host.Lobby.RemovePlayerAsync(lobby.Id, host.Auth.PlayerId!);
        await Fails(() => host.Lobby.GetLobbyAsync(lobby.Id), ServiceKind.Lobby, ServiceFailureReason.NotFound);
    }

    [Fact]
    public async Task MemberOnlyEntriesAreHiddenFromNonMembersInEveryAnswer()
    {
        var host = await _services.SignedInDevice();
        var stranger = await _services.SignedInDevice();
        // The "mode" entry gives no visibility and is expected to be public, while "joinCode" and
        // the player's name are for members.
        var lobby = await host.Lobby.CreateLobbyAsync("m", 4, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new("SECRET", DataVisibility.Member), ["mode"] = new("ffa") },
            Player = new LobbyPlayerOptions { Data = new Dictionary<string, PlayerDataObject> { ["PlayerName"] = new("Ann", DataVisibility.Member) } },
        });

        // Covers both ways to read a lobby without joining it, by id and through a query.
        var seen = new List<Lobby>
        {
            await stranger.Lobby.GetLobbyAsync(lobby.Id),
            Assert.Single((await stranger.Lobby.QueryLobbiesAsync()).Results),
        };
        foreach (var view in seen)
        {
            Assert.Equal(["mode"], view.Data.Keys);
            // A non-member still sees that there is a player, just without the data.
            Assert.Empty(Assert.Single(view.Players).Data);
        }

        // The answer to the join itself must already show the member view, so no second read is
        // needed. The creator comes first in the player list.
        var joined = await stranger.Lobby.JoinLobbyByIdAsync(lobby.Id);
        Assert.Equal("SECRET", joined.Data["joinCode"].Value);
        Assert.Equal("Ann", joined.Players[0].Data["PlayerName"].Value);
    }

    [Fact]
    public async Task QueryFiltersOnFreeSlotsOrdersNewestFirstAndQuickJoinTakesTheNewestOpenLobby()
    {
        var hosts = new List<OnlineServices>();
        var ids = new List<string>();
        // Each host fills one slot: the first lobby has 1 free, the second is full from the start
        // and the third has 2 free.
        foreach (var max in new[] { 2, 1, 3 })
        {
            var host = await _services.SignedInDevice();
            hosts.Add(host);
            ids.Add((await host.Lobby.CreateLobbyAsync("L" + max, max)).Id);
            // Moves the clock between lobbies so that their creation times differ and newest first
            // has one possible order.
            _services.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var seeker = await _services.SignedInDevice();
        var open = await seeker.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Count = 25,
            Filters = [new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.Greater)],
            Order = [new QueryOrder(false, QueryField.Created)],
        });
        // The full lobby, ids[1], is filtered out, and the newer of the other two comes first.
        Assert.Equal([ids[2], ids[0]], open.Results.Select(l => l.Id));

        // The first two seekers fill the newest lobby, from 1 to 3 players, so the third is sent
        // to the older one and fills that to 2 of 2.
        Assert.Equal(ids[2], (await seeker.Lobby.QuickJoinLobbyAsync()).Id);
        var second = await _services.SignedInDevice();
        Assert.Equal(ids[2], (await second.Lobby.QuickJoinLobbyAsync()).Id);
        var third = await _services.SignedInDevice();
        Assert.Equal(ids[0], (await third.Lobby.QuickJoinLobbyAsync()).Id);

        // A player still in a full lobby gets it back when it asks to rejoin.
        var again = await second.Lobby.QuickJoinLobbyAsync(new QuickJoinLobbyOptions { Rejoin = true });
        Assert.Equal(ids[2], again.Id);
        // Still three players, so rejoining returns the existing membership and does not add a
        // second entry.
        Assert.Equal(3, again.Players.Count);

        var late = await _services.SignedInDevice();
        // Live lobbies exist but none has room, which is reported as Full. The heartbeat test
        // below gets NoOpenLobby when no live lobby is left.
        await Fails(() => late.Lobby.QuickJoinLobbyAsync(), ServiceKind.Lobby, ServiceFailureReason.Full);
        await Fails(() => late.Lobby.JoinLobbyByIdAsync(ids[1]), ServiceKind.Lobby, ServiceFailureReason.Full);
        // The refused join must not have added the player, so the host is still alone.
        Assert.Single((await late.Lobby.GetLobbyAsync(ids[1])).Players);
    }

    [Fact]
    public async Task ALobbyWithoutHeartbeatFor30SecondsIsNoLongerListedOrQuickJoinable()
    {
        var kept = await _services.SignedInDevice();
        var dropped = await _services.SignedInDevice();
        var keptLobby = await kept.Lobby.CreateLobbyAsync("kept", 4);
        await dropped.Lobby.CreateLobbyAsync("dropped", 4);

        _services.Clock.Advance(TimeSpan.FromSeconds(15));
        await kept.Lobby.SendHeartbeatPingAsync(keptLobby.Id);
        // At 30 seconds the dropped lobby has had no heartbeat since its creation, while the kept
        // one had its last 15 seconds ago. Exactly 30 seconds already counts as too long.
        _services.Clock.Advance(TimeSpan.FromSeconds(15));

        var seeker = await _services.SignedInDevice();
        Assert.Equal(["kept"], (await seeker.Lobby.QueryLobbiesAsync()).Results.Select(l => l.Name));
        Assert.Equal(keptLobby.Id, (await seeker.Lobby.QuickJoinLobbyAsync()).Id);

        // The kept lobby's last heartbeat is now 45 seconds old, so it drops out too, although a
        // player joined it in the meantime.
        _services.Clock.Advance(TimeSpan.FromSeconds(30));
        var late = await _services.SignedInDevice();
        Assert.Empty((await late.Lobby.QueryLobbiesAsync()).Results);
        await Fails(() => late.Lobby.QuickJoinLobbyAsync(), ServiceKind.Lobby, ServiceFailureReason.NoOpenLobby);
    }

    [Fact]
    public async Task CallsWithoutSignInFailUnauthorizedForTheirOwnService()
    {
        // The device is initialized but never signs in, so its calls carry no player.
        var device = _services.Device();
        await device.InitializeAsync();
        // The cause is the same for both calls, but each failure must name the service that was
        // called, so callers can handle it where they made the call.
        await Fails(() => device.Lobby.QueryLobbiesAsync(), ServiceKind.Lobby, ServiceFailureReason.Unauthorized);
        await Fails(() => device.Relay.CreateAllocationAsync(40), ServiceKind.Relay, ServiceFailureReason.Unauthorized);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below, where the call can use that test's
    /// own host and lobby. A new row needs a matching arm, or the test throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, ServiceKind, ServiceFailureReason> BadCalls => new()
    {
        { "unknown lobby", ServiceKind.Lobby, ServiceFailureReason.NotFound },
        { "over-long name", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "over-long data value", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "zero players", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "negative count", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "huge count", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "bad filter number", ServiceKind.Lobby, ServiceFailureReason.InvalidArgument },
        { "unknown player", ServiceKind.Lobby, ServiceFailureReason.NotFound },
        { "new host not a member", ServiceKind.Lobby, ServiceFailureReason.NotFound },
        { "already a member", ServiceKind.Lobby, ServiceFailureReason.Conflict },
        { "malformed join code", ServiceKind.Relay, ServiceFailureReason.InvalidArgument },
        { "unknown join code", ServiceKind.Relay, ServiceFailureReason.NotFound },
        { "unknown allocation", ServiceKind.Relay, ServiceFailureReason.NotFound },
        { "relay too large", ServiceKind.Relay, ServiceFailureReason.InvalidArgument },
        { "unknown region", ServiceKind.Relay, ServiceFailureReason.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task BadCallsComeBackAsTheirTypedFailureAndChangeNothing(string call, ServiceKind service, ServiceFailureReason reason)
    {
        var host = await _services.SignedInDevice();
        var lobby = await host.Lobby.CreateLobbyAsync("m", 4, MatchOptions("ABCDEF"));
        // Builds the call without running it, so that a failure occurs inside Fails.
        // Near-identical rows separate two kinds of failure: "no!" is not shaped like a join code
        // and gives InvalidArgument, while "ZZZZZZ" is well formed but unknown and gives NotFound.
        // "already a member" works because creating the lobby made the host its first player.
        Func<Task> attempt = call switch
        {
            "unknown lobby" => () => host.Lobby.JoinLobbyByIdAsync("no-such-lobby"),
            "over-long name" => () => host.Lobby.CreateLobbyAsync(new string('n', 65), 4),
            "over-long data value" => () => host.Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions
            {
                Data = new Dictionary<string, DataObject?> { ["joinCode"] = new(new string('v', 1025)) },
            }),
            "zero players" => () => host.Lobby.CreateLobbyAsync("m", 0),
            "negative count" => () => host.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions { Count = -1 }),
            "huge count" => () => host.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions { Count = int.MaxValue }),
            "bad filter number" => () => host.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions { Filters = [new QueryFilter(QueryField.AvailableSlots, "many", QueryOperator.Greater)] }),
            "unknown player" => () => host.Lobby.UpdatePlayerAsync(lobby.Id, "0", new UpdatePlayerOptions()),
            "new host not a member" => () => host.Lobby.UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { HostId = "1" }),
            "already a member" => () => host.Lobby.JoinLobbyByIdAsync(lobby.Id),
            "malformed join code" => () => host.Relay.JoinAllocationAsync("no!"),
            "unknown join code" => () => host.Relay.JoinAllocationAsync("ZZZZZZ"),
            "unknown allocation" => () => host.Relay.GetJoinCodeAsync(Guid.NewGuid()),
            "relay too large" => () => host.Relay.CreateAllocationAsync(100_000),
            "unknown region" => () => host.Relay.CreateAllocationAsync(5, "mars"),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };

        await Fails(attempt, service, reason);
        // Read back after each bad call: name, player count, join code and host must be as
        // created. A partly applied update, such as storing the over-long value before refusing
        // it, would show up here.
        var after = await host.Lobby.GetLobbyAsync(lobby.Id);
        Assert.Equal(("m", 1, "ABCDEF", host.Auth.PlayerId), (after.Name, after.Players.Count, after.Data["joinCode"].Value, after.HostId));
    }
}
