/*
 * Checks the rules of LobbyStore, and how it works with RelayAllocator when a host is replaced,
 * over in-memory and Redis repositories. The subclasses supply only the repositories; the tests
 * are inherited. The constructor builds one store and one relay allocator, and the store is given
 * the allocator because a hand-over depends on whether the relay still hears the host. Failures
 * are checked through Reason, which turns the expected exception into its reason. Tests of several
 * processes build a second store or allocator over what _world returns. Time passes only through
 * the manual clock, so expiry can be tested to the second.
 */
using Zest.Online.Core;
using Zest.Online.Core.Storage;
using Zest.Online.Tests.Storage;

namespace Zest.Online.Tests.Core;

public sealed class InMemoryLobbyStoreTests() : LobbyStoreTests(clock =>
{
    /// <summary>
    /// Both repositories are made once and captured, so each call of the returned function hands
    /// out the same pair, and whatever is built from it sees the same lobbies.
    /// </summary>
    var lobbies = new InMemoryLobbyRepository(clock);
    var allocations = new InMemoryAllocationRepository(clock);
    return () => (lobbies, allocations);
});

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so these take turns with
/// the other tests that use the Redis server.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class RedisLobbyStoreTests(RedisServer redis) : LobbyStoreTests(clock =>
{
    var world = redis.NewWorld();
    return () =>
    {
        // Each call asks for a state over the one world chosen above, so stores built from
        // separate calls see each other's lobbies through what that world holds.
        var state = redis.State(clock, world);
        return (state.Lobbies, state.Allocations);
    };
});

/// <summary>
/// The lobby rules, run over each repository. <c>world</c> gives, for one clock, a source of repositories that
/// share one state, as the services processes of one world do.
/// </summary>
public abstract class LobbyStoreTests
{
    /// <summary>
    /// Shared by the repositories, the relay and the store. With separate clocks, one Advance would
    /// not age lobbies and heartbeats together.
    /// </summary>
    private readonly ManualClock _clock = new();
    private static readonly RelayServerEndpoint RelayEndpoint = new("127.0.0.1", 7777);

    private readonly Func<(ILobbyRepository Lobbies, IAllocationRepository Allocations)> _world;
    private readonly RelayAllocator _relay;
    private readonly LobbyStore _store;

    protected LobbyStoreTests(Func<IClock, Func<(ILobbyRepository, IAllocationRepository)>> world)
    {
        _world = world(_clock);
        var (lobbies, allocations) = _world();
        // The node name sets this allocator apart from "node-there", which one test registers over
        // the same allocations.
        _relay = new RelayAllocator(_clock, ServiceLimits.Default, RelayEndpoint, allocations, "node-here");
        _store = new LobbyStore(_clock, ServiceLimits.Default, lobbies, _relay);
    }

    /// <summary>
    /// Asks the world again instead of reusing what the constructor got, so a store built on the
    /// result stands for another process.
    /// </summary>
    private ILobbyRepository LobbiesOfThisWorld() => _world().Lobbies;

    /// <summary>
    /// The default code does not come from the relay, so a lobby made with it has no allocation to
    /// keep a member from replacing the host.
    /// </summary>
    private static CreateLobbyOptions MatchOptions(string joinCode = "ABCDEF") => new()
    {
        IsPrivate = false,
        Data = new Dictionary<string, DataObject> { ["joinCode"] = new(joinCode, DataVisibility.Member) },
    };

    /// <summary>
    /// Runs a call that must fail and returns its reason. Assert.Throws wants exactly
    /// ServiceException, so an ArgumentException or a call that succeeds fails the test, and the
    /// service check keeps a relay or auth failure from passing as a lobby one.
    /// </summary>
    private static ServiceFailureReason Reason(Action call)
    {
        var e = Assert.Throws<ServiceException>(call);
        Assert.Equal(ServiceKind.Lobby, e.Service);
        return e.Reason;
    }

    [Fact]
    public void CreatedLobbyHasCodeHostAndTimes()
    {
        var lobby = _store.Create("host", "Lobby_1", 4, MatchOptions());
        // The pattern leaves out I, O, 0 and 1 from the six characters.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", lobby.LobbyCode);
        Assert.Equal("host", lobby.HostId);
        // The host counts as a player from the start: 4 places less 1 leaves 3.
        Assert.Equal(3, lobby.AvailableSlots);
        Assert.Equal(_clock.UtcNow, lobby.Created);
        Assert.Equal("host", Assert.Single(lobby.Players).Id);
        Assert.Equal("ABCDEF", lobby.Data["joinCode"].Value);
    }

    [Fact]
    public void MemberDataIsHiddenFromNonMembersAndShownAfterJoining()
    {
        // The entries without a visibility are the contrast: "mode" and "team" must stay readable
        // to outsiders while the Member entries disappear.
        var created = _store.Create("host", "m", 16, new CreateLobbyOptions
        {
            Data = new Dictionary<string, DataObject> { ["joinCode"] = new("ABCDEF", DataVisibility.Member), ["mode"] = new("ffa") },
            Player = new LobbyPlayerOptions { Data = new Dictionary<string, PlayerDataObject> { ["PlayerName"] = new("Ann", DataVisibility.Member), ["team"] = new("red") } },
        });

        var outside = _store.Get("stranger", created.Id);
        Assert.False(outside.Data.ContainsKey("joinCode"));
        Assert.Equal("ffa", outside.Data["mode"].Value);
        Assert.False(outside.Players[0].Data.ContainsKey("PlayerName"));
        Assert.Equal("red", outside.Players[0].Data["team"].Value);
        // Listing is a second way to read a lobby, so it has to leave out the member-only code as
        // well.
        Assert.DoesNotContain(_store.Query("stranger").Results, l => l.Data.ContainsKey("joinCode"));

        // The join answers with the lobby as a member sees it, so the code and the host's name
        // arrive without a further Get.
        var joined = _store.JoinById("stranger", created.Id);
        Assert.Equal("ABCDEF", joined.Data["joinCode"].Value);
        Assert.Equal("Ann", joined.Players[0].Data["PlayerName"].Value);
    }

    [Fact]
    public void OnlyTheHostMayUpdateHeartbeatOrDelete()
    {
        var lobby = _store.Create("host", "m", 4);
        _store.JoinById("p2", lobby.Id);

        // p2 is a member, so these refusals come from lacking the host role and not from being
        // outside the lobby.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Heartbeat("p2", lobby.Id)));
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Update("p2", lobby.Id, new UpdateLobbyOptions { Name = "mine" })));
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Delete("p2", lobby.Id)));
        Assert.Equal("m", _store.Get("host", lobby.Id).Name);

        _store.Heartbeat("host", lobby.Id);
        Assert.Equal("new", _store.Update("host", lobby.Id, new UpdateLobbyOptions { Name = "new" }).Name);
        _store.Delete("host", lobby.Id);
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.Get("host", lobby.Id)));
    }

    [Fact]
    public void FullLobbyRefusesJoinsAndAMemberCannotJoinTwice()
    {
        var lobby = _store.Create("host", "m", 2);
        // Asked while a slot is still free, so the answer is Conflict for the double join and
        // cannot be confused with Full.
        Assert.Equal(ServiceFailureReason.Conflict, Reason(() => _store.JoinById("host", lobby.Id)));
        Assert.Equal(0, _store.JoinById("p2", lobby.Id).AvailableSlots);
        Assert.Equal(ServiceFailureReason.Full, Reason(() => _store.JoinById("p3", lobby.Id)));
        Assert.Equal(2, _store.Get("host", lobby.Id).Players.Count);
        // Quick-join answers Full rather than NoOpenLobby, because the one lobby p3 could have
        // joined has no slot left.
        Assert.Equal(ServiceFailureReason.Full, Reason(() => _store.QuickJoin("p3")));
    }

    [Fact]
    public void QuickJoinPicksTheNewestPublicListedLobbyWithAFreeSlot()
    {
        var older = _store.Create("h1", "older", 4);
        // Creation times must differ, or "newest" would have no single answer.
        _clock.Advance(TimeSpan.FromSeconds(1));
        var newest = _store.Create("h2", "newest", 4);
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.Create("h3", "private", 4, new CreateLobbyOptions { IsPrivate = true });
        // With one place, the lobby is full as soon as its host creates it.
        var full = _store.Create("h4", "full", 1);

        // The private and the full lobby are newer but passed over. "newest" has 4 places less its
        // host, so p1, p2 and p3 fill it and p4 falls back to "older".
        Assert.Equal(newest.Id, _store.QuickJoin("p1").Id);
        Assert.Equal(newest.Id, _store.QuickJoin("p2").Id);
        Assert.Equal(newest.Id, _store.QuickJoin("p3").Id);
        Assert.Equal(older.Id, _store.QuickJoin("p4").Id);

        // Only the name "older" contains "old". That lobby holds h1 and p4 by now, so p5 still
        // fits.
        var filtered = new QuickJoinLobbyOptions { Filters = [new QueryFilter(QueryField.Name, "old", QueryOperator.Contains)] };
        Assert.Equal(older.Id, _store.QuickJoin("p5", filtered).Id);
        Assert.Single(_store.Get("h4", full.Id).Players);
    }

    [Fact]
    public void QuickJoinWithRejoinAnswersTheListedLobbyTheCallerIsStillInEvenWhenItIsFull()
    {
        var hidden = _store.Create("h0", "private", 4, new CreateLobbyOptions { IsPrivate = true });
        // p1 is also in this private lobby, which rejoin must not answer with, since it is not
        // listed. Joining it takes the code even though the id is known.
        _store.JoinById("p1", hidden.Id, new JoinLobbyOptions { LobbyCode = hidden.LobbyCode });
        var match = _store.Create("host", "match", 2);
        // p1 takes the second of 2 places, so the match is full from here on.
        Assert.Equal(match.Id, _store.QuickJoin("p1").Id);
        _clock.Advance(TimeSpan.FromSeconds(1));
        // Newer and with free slots, so it is what a quick-join without rejoin would pick.
        _store.Create("h2", "newer", 4);

        var rejoin = new QuickJoinLobbyOptions { Rejoin = true };
        var again = _store.QuickJoin("p1", rejoin);
        Assert.Equal(match.Id, again.Id);
        // Still two players: rejoin returned the lobby without adding p1 a second time.
        Assert.Equal(2, _store.Get("host", match.Id).Players.Count);
        Assert.Equal("newer", _store.QuickJoin("p1").Name);

        // Not in any listed lobby: rejoin is a plain quick-join.
        Assert.Equal("newer", _store.QuickJoin("p3", rejoin).Name);

        // A lobby whose host stopped its heartbeat is not answered any more.
        _clock.Advance(TimeSpan.FromMinutes(1));
        // A minute is past the 30 seconds after which a silent lobby drops out of the listing, so
        // p1 gets neither the match nor "newer", though it joined both.
        Assert.Equal(ServiceFailureReason.NoOpenLobby, Reason(() => _store.QuickJoin("p1", rejoin)));
    }

    [Fact]
    public void QuickJoinSaysFullWhenEveryOpenLobbyItCouldJoinIsFull()
    {
        var lobby = _store.Create("host", "m", 2);
        _store.QuickJoin("p1");
        // Host and p1 hold both places. p2 is in no lobby, so a full one is the only thing in its
        // way and the reason says so.
        Assert.Equal(ServiceFailureReason.Full, Reason(() => _store.QuickJoin("p2")));
        // The caller's own lobby being full is not the reason it finds none.
        Assert.Equal(ServiceFailureReason.NoOpenLobby, Reason(() => _store.QuickJoin("p1")));
        // Leaving frees one of the 2 places, and the same quick-join that p2 was refused now goes
        // through.
        _store.RemovePlayer("p1", lobby.Id, "p1");
        Assert.Equal(lobby.Id, _store.QuickJoin("p2").Id);
    }

    [Fact]
    public void QuickJoinSkipsLobbiesTheCallerIsAlreadyIn()
    {
        var only = _store.Create("host", "only", 4);
        // Three slots are free, so it is the caller's membership alone that rules the lobby out.
        Assert.Equal(ServiceFailureReason.NoOpenLobby, Reason(() => _store.QuickJoin("host")));
        Assert.Equal(only.Id, _store.QuickJoin("p1").Id);
    }

    [Fact]
    public void WithoutHeartbeatALobbyStopsBeingListedThenIsDeleted()
    {
        var quiet = _store.Create("h1", "quiet", 4);
        var alive = _store.Create("h2", "alive", 4);
        // At 29 seconds both lobbies are still listed. One second later "quiet" has been silent
        // for 30 and drops out, while "alive", heard 1 second before, stays.
        _clock.Advance(TimeSpan.FromSeconds(29));
        _store.Heartbeat("h2", alive.Id);
        Assert.Equal(2, _store.Query("x").Results.Count);

        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(alive.Id, Assert.Single(_store.Query("x").Results).Id);
        Assert.Equal(alive.Id, _store.QuickJoin("x").Id);
        // Dropping out of the listing is not deletion: the lobby can still be read by id, and one
        // heartbeat lists it again.
        Assert.Equal(quiet.Id, _store.Get("h1", quiet.Id).Id);

        _store.Heartbeat("h1", quiet.Id);
        Assert.Equal(2, _store.Query("y").Results.Count);

        // The last heartbeats came at 30 seconds for "quiet" and 29 for "alive". At 150 seconds
        // both have been silent for at least 120, so both are deleted and the count falls to 0.
        _clock.Advance(TimeSpan.FromSeconds(120));
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.Get("h1", quiet.Id)));
        Assert.Equal(0, _store.Count);
    }

    [Fact]
    public void HostLeavingHandsOverToTheNextPlayerAndTheLastLeavingDeletes()
    {
        var lobby = _store.Create("host", "m", 4);
        _store.JoinById("p2", lobby.Id);
        _store.JoinById("p3", lobby.Id);

        // A host may remove itself. The role then goes to the next player in join order, and the
        // remaining players keep their order.
        _store.RemovePlayer("host", lobby.Id, "host");
        var after = _store.Get("p2", lobby.Id);
        Assert.Equal("p2", after.HostId);
        Assert.Equal(["p2", "p3"], after.Players.Select(p => p.Id));

        // p3 goes first so that the host p2 is the last one out; with nobody left to take the
        // role, the lobby is deleted.
        _store.RemovePlayer("p3", lobby.Id, "p3");
        _store.RemovePlayer("p2", lobby.Id, "p2");
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.Get("p2", lobby.Id)));
        Assert.Equal(0, _store.Count);
    }

    [Fact]
    public void ALostHostIsHandedOverToTheEarliestJoinedMemberWhoeverAsksAndHowOften()
    {
        var lobby = _store.Create("host", "m", 4, MatchOptions());
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.JoinById("p2", lobby.Id);
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.JoinById("p3", lobby.Id);

        // p3 notices first; p2 asks after and learns the same answer, the lobby left as it was.
        var told = _store.HandOverHost("p3", lobby.Id, "host");
        // p3 asked, but asking gives no claim to the role: join order decides.
        Assert.Equal("p2", told.HostId);
        Assert.Equal(["p2", "p3"], told.Players.Select(p => p.Id));
        // The call names a host who has already been replaced. It answers with the present host
        // instead of failing or passing the role on to p3, so several members may report the same
        // loss without harm.
        var again = _store.HandOverHost("p2", lobby.Id, "host");
        Assert.Equal("p2", again.HostId);
        Assert.Equal(told.LastUpdated, again.LastUpdated);

        // The new host runs the lobby; the old one no longer may, nor take part in handing it over.
        _store.Update("p2", lobby.Id, new UpdateLobbyOptions { Data = new Dictionary<string, DataObject?> { ["joinCode"] = new("NEWJC", DataVisibility.Member) } });
        _store.Heartbeat("p2", lobby.Id);
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Heartbeat("host", lobby.Id)));
        // The hand-over also took the old host out of the player list, so it is refused as an
        // outsider here.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.HandOverHost("host", lobby.Id, "p2")));
        Assert.Equal("NEWJC", _store.Get("p3", lobby.Id).Data["joinCode"].Value);

        // A second migration in a row, then the last player handing over leaves no lobby behind.
        Assert.Equal("p3", _store.HandOverHost("p3", lobby.Id, "p2").HostId);
        // p3 names itself as the host that goes. Nobody remains to take over, so the lobby is
        // deleted rather than kept without a host.
        _store.HandOverHost("p3", lobby.Id, "p3");
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.Get("p3", lobby.Id)));
    }

    [Fact]
    public void AForgedHostHandOverFromANonMemberIsRefusedAndChangesNothing()
    {
        var lobby = _store.Create("host", "m", 4, MatchOptions());
        _store.JoinById("p2", lobby.Id);

        // The relay does not vouch for this host, so a member could replace it now; the stranger
        // is refused for not being a member.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.HandOverHost("stranger", lobby.Id, "host")));
        // Update is the other way to move the host role, so it must be closed to outsiders too.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Update("stranger", lobby.Id, new UpdateLobbyOptions { HostId = "stranger" })));
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.HandOverHost("p2", "no-such-lobby", "host")));
        var after = _store.Get("host", lobby.Id);
        Assert.Equal("host", after.HostId);
        Assert.Equal(["host", "p2"], after.Players.Select(p => p.Id));
        // The refused calls did not make the stranger a member by accident: the member-only code
        // is still hidden from it.
        Assert.False(_store.Get("stranger", lobby.Id).Data.ContainsKey("joinCode"));
    }

    /// <summary>A match lobby of "host" with p2 in it, over a relay allocation whose host is bound and heard.</summary>
    private (Lobby Lobby, Guid AllocationId, string JoinCode) LiveMatch(RelayAllocator? relay = null)
    {
        // A test of another relay node passes its own allocator; the lobby is made through _store
        // either way.
        relay ??= _relay;
        var allocation = relay.CreateAllocation("host", 4);
        var joinCode = relay.GetJoinCode("host", allocation.AllocationId);
        // A slot alone does not count. Until its host is bound, the relay does not vouch for it
        // and a member could take over the lobby.
        relay.HostBound(allocation.AllocationId);
        var lobby = _store.Create("host", "m", 4, MatchOptions(joinCode));
        _clock.Advance(TimeSpan.FromSeconds(1));
        _store.JoinById("p2", lobby.Id);
        // Read again after p2 has joined, so callers compare against a lobby with both players and
        // its latest update time.
        return (_store.Get("host", lobby.Id), allocation.AllocationId, joinCode);
    }

    [Fact]
    public void AMemberCannotHandOverAHostTheRelayStillHearsButTheHostItselfCan()
    {
        var (lobby, allocationId, _) = LiveMatch();

        // p2 is a member and names the right host, so only the relay's word stands in the way. The
        // message tells this Conflict from others, such as joining twice.
        var refused = Assert.Throws<ServiceException>(() => _store.HandOverHost("p2", lobby.Id, "host"));
        Assert.Equal(ServiceFailureReason.Conflict, refused.Reason);
        Assert.Equal(LobbyStore.HostStillThere, refused.Message);
        var after = _store.Get("host", lobby.Id);
        Assert.Equal("host", after.HostId);
        Assert.Equal(["host", "p2"], after.Players.Select(p => p.Id));
        Assert.Equal(lobby.LastUpdated, after.LastUpdated);

        // Quiet for a moment and heard again: the host is there once more.
        _relay.HostQuiet(allocationId, _clock.UtcNow);
        // Null takes back the quiet time set just before.
        _relay.HostQuiet(allocationId, null);
        Assert.Equal(ServiceFailureReason.Conflict, Reason(() => _store.HandOverHost("p2", lobby.Id, "host")));

        // A host giving up its own role needs no word from the relay, so this works although the
        // relay still hears it.
        Assert.Equal("p2", _store.HandOverHost("host", lobby.Id, "host").HostId);
    }

    /// <summary>
    /// Two ways for a bound host to be gone: quiet since a time as early as the Unix epoch, or its
    /// allocation released. The text names the case when a test fails.
    /// </summary>
    public static TheoryData<string, Action<RelayAllocator, Guid>> HostGoneFromTheRelay => new()
    {
        { "the relay stopped hearing it", (relay, id) => relay.HostQuiet(id, DateTimeOffset.UnixEpoch) },
        { "its allocation was freed", (relay, id) => relay.HostLeft(id) },
    };

    [Theory]
    [MemberData(nameof(HostGoneFromTheRelay))]
    public void AMemberHandsOverAHostTheRelayNoLongerHears(string how, Action<RelayAllocator, Guid> goes)
    {
        var (lobby, allocationId, _) = LiveMatch();
        // Until this step the setting is the one in which the hand-over is refused with Conflict,
        // so success below is due to this step.
        goes(_relay, allocationId);

        var after = _store.HandOverHost("p2", lobby.Id, "host");
        // Assert.True is used because it takes a message, which here names the failing case.
        Assert.True(after.HostId == "p2", how);
        Assert.Equal(["p2"], after.Players.Select(p => p.Id));
    }

    [Fact]
    public void AMemberHandsOverAHostThatNeverBoundItsSlotOrHoldsNone()
    {
        // HostBound is left out on purpose: the allocation and its join code exist, but no host
        // was ever heard on the slot.
        var unbound = _relay.CreateAllocation("host", 4);
        var lobby = _store.Create("host", "m", 4, MatchOptions(_relay.GetJoinCode("host", unbound.AllocationId)));
        _store.JoinById("p2", lobby.Id);
        Assert.Equal("p2", _store.HandOverHost("p2", lobby.Id, "host").HostId);

        // The join code is someone else's slot: p2 took the host role but has not opened its own yet.
        var other = _relay.CreateAllocation("host", 4);
        // This slot is live, but its owner is "host" while the lobby's host is now p2. The relay
        // has to compare the two, or it would vouch for p2 on the strength of another player's
        // connection.
        _relay.HostBound(other.AllocationId);
        _store.Update("p2", lobby.Id, new UpdateLobbyOptions
        {
            Data = new Dictionary<string, DataObject?> { ["joinCode"] = new(_relay.GetJoinCode("host", other.AllocationId), DataVisibility.Member) },
        });
        _store.JoinById("p3", lobby.Id);
        Assert.Equal("p3", _store.HandOverHost("p3", lobby.Id, "p2").HostId);
    }

    [Fact]
    public void ARelayNodeOfAnotherProcessVouchesForItsHostOnlyWhileItReports()
    {
        // Taken from the same world, so both allocators work on shared allocations and differ in
        // node name and endpoint.
        var (_, allocations) = _world();
        var otherNode = new RelayAllocator(_clock, ServiceLimits.Default, new RelayServerEndpoint("127.0.0.2", 7777), allocations, "node-there");
        // Five minutes reach well beyond the one second by which LiveMatch moves the clock, so the
        // node still counts as reporting below.
        otherNode.RegisterNode(_clock.UtcNow + TimeSpan.FromMinutes(5));
        // A node allocates among the nodes that report, itself always among them: this one does not report.
        var (lobby, allocationId, joinCode) = LiveMatch(otherNode);
        // This node does not find the allocation as its own, yet it can answer for the host below;
        // that answer has to come from what the nodes share.
        Assert.False(_relay.TryGetAllocation(allocationId, out _));

        Assert.Equal(ServiceFailureReason.Conflict, Reason(() => _store.HandOverHost("p2", lobby.Id, "host")));
        Assert.True(_relay.IsHostStillThere(joinCode, "host"));

        // The slot was never released and its host never went quiet. Losing the node's
        // registration is enough for its word to stop counting.
        otherNode.UnregisterNode();
        Assert.Equal("p2", _store.HandOverHost("p2", lobby.Id, "host").HostId);
    }

    [Fact]
    public void TheHostLeavingOnPurposeHandsOverItself()
    {
        var lobby = _store.Create("host", "m", 4, MatchOptions());
        _store.JoinById("p2", lobby.Id);

        // The old host leaves the player list together with the role, so p2 is alone in the lobby
        // afterwards.
        var after = _store.HandOverHost("host", lobby.Id, "host");
        Assert.Equal("p2", after.HostId);
        Assert.Equal("p2", Assert.Single(_store.Get("p2", lobby.Id).Players).Id);
    }

    [Fact]
    public void PlayersRemoveThemselvesAndTheHostRemovesAnyone()
    {
        var lobby = _store.Create("host", "m", 4);
        _store.JoinById("p2", lobby.Id);
        _store.JoinById("p3", lobby.Id);

        // p3 is in the lobby, so the refusal is about p2's rights; a player who is not there would
        // give NotFound to the host.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.RemovePlayer("p2", lobby.Id, "p3")));
        _store.RemovePlayer("host", lobby.Id, "p3");
        Assert.Equal(["host", "p2"], _store.Get("host", lobby.Id).Players.Select(p => p.Id));
    }

    [Fact]
    public void UpdateLobbyHandsTheHostRoleOnlyToAMember()
    {
        var lobby = _store.Create("host", "m", 4);
        _store.JoinById("p2", lobby.Id);

        // A valid new name travels with the unknown host. The update must fail as a whole, so the
        // name is still "m" afterwards.
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.Update("host", lobby.Id, new UpdateLobbyOptions { HostId = "ghost", Name = "changed" })));
        Assert.Equal("m", _store.Get("host", lobby.Id).Name);

        var updated = _store.Update("host", lobby.Id, new UpdateLobbyOptions { HostId = "p2" });
        Assert.Equal("p2", updated.HostId);
        // The role moves at once: the old host's heartbeat is refused and the new host's is
        // accepted.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.Heartbeat("host", lobby.Id)));
        _store.Heartbeat("p2", lobby.Id);
    }

    [Fact]
    public void TheLobbyCountsFollowCreatesHostChangesDeletesAndExpiry()
    {
        // A limit of one lobby per host lets a second create show whom a lobby is counted for.
        // This store gets no relay, as nothing here hands over a lost host.
        var store = new LobbyStore(_clock, new ServiceLimits { MaxLobbiesPerHost = 1 }, LobbiesOfThisWorld());
        // Asked for separately, so the counts read from it show the shared state and not something
        // the store keeps to itself.
        var repository = LobbiesOfThisWorld();
        var first = store.Create("host", "m", 4);
        Assert.Equal(ServiceFailureReason.Conflict, Reason(() => store.Create("host", "again", 4)));
        var other = store.Create("p3", "n", 4);
        // Total, then "host", then p2. The refused create must have added to none of them.
        Assert.Equal((2, 1, 0), (repository.Count(), repository.CountOfHost("host"), repository.CountOfHost("p2")));

        // The lobby goes with its host: the old host may open another, the new one may not.
        store.JoinById("p2", first.Id);
        store.Update("host", first.Id, new UpdateLobbyOptions { HostId = "p2" });
        // The count per host has to move with the role. If it stayed with "host", the limit would
        // block the old host and let p2 open a second lobby.
        Assert.Equal((0, 1), (repository.CountOfHost("host"), repository.CountOfHost("p2")));
        Assert.Equal(ServiceFailureReason.Conflict, Reason(() => store.Create("p2", "mine", 4)));
        // Now there are three lobbies, of p2, p3 and "host"; deleting p3's leaves the 2 checked
        // below.
        store.Create("host", "again", 4);

        store.Delete("p3", other.Id);
        Assert.Equal((2, 0), (repository.Count(), repository.CountOfHost("p3")));

        // No heartbeat was sent, so both remaining lobbies expire. The count per host must fall
        // with them, or p2 would stay blocked by a lobby that is gone.
        _clock.Advance(ServiceLimits.Default.LobbyDeletedAfter + TimeSpan.FromSeconds(1));
        Assert.Equal((0, 0), (repository.Count(), repository.CountOfHost("p2")));
    }

    [Fact]
    public void UpdateLobbyChangesAndRemovesDataEntries()
    {
        var lobby = _store.Create("host", "m", 4, MatchOptions());
        _clock.Advance(TimeSpan.FromSeconds(3));
        // A null value removes its key and any other value sets it: "joinCode" goes and "map"
        // comes, which leaves "map" as the only key.
        var updated = _store.Update("host", lobby.Id, new UpdateLobbyOptions
        {
            Data = new Dictionary<string, DataObject?> { ["joinCode"] = null, ["map"] = new("dunes") },
            MaxPlayers = 8,
        });
        Assert.Equal(["map"], updated.Data.Keys);
        Assert.Equal(8, updated.MaxPlayers);
        Assert.Equal(lobby.Created + TimeSpan.FromSeconds(3), updated.LastUpdated);
    }

    [Fact]
    public void UpdatePlayerOfANonMemberIsNotFoundAndChangesNothing()
    {
        var lobby = _store.Create("host", "m", 16, MatchOptions());
        var before = _store.Get("host", lobby.Id);
        // Without this step a LastUpdated written by mistake would equal the old one and go
        // unnoticed.
        _clock.Advance(TimeSpan.FromSeconds(5));

        // The host may change other players, so the failure is about the missing player and not
        // about rights.
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.UpdatePlayer("host", lobby.Id, "1", new UpdatePlayerOptions())));
        Assert.Equal(ServiceFailureReason.NotFound, Reason(() => _store.RemovePlayer("host", lobby.Id, "2")));

        var after = _store.Get("host", lobby.Id);
        Assert.Equal(before.LastUpdated, after.LastUpdated);
        Assert.Equal(before.Players.Select(p => p.Id), after.Players.Select(p => p.Id));
        Assert.Equal(before.Data.Keys, after.Data.Keys);
        Assert.Equal("host", after.HostId);
    }

    [Fact]
    public void UpdatePlayerChangesOwnDataAndOnlyTheHostMayChangeOthers()
    {
        var lobby = _store.Create("host", "m", 4);
        _store.JoinById("p2", lobby.Id);
        _store.JoinById("p3", lobby.Id);
        var change = new UpdatePlayerOptions { Data = new Dictionary<string, PlayerDataObject?> { ["ready"] = new("yes") } };

        // Players are listed in join order with the host first, so p2 is at index 1 and p3 at
        // index 2.
        Assert.Equal("yes", _store.UpdatePlayer("p2", lobby.Id, "p2", change).Players[1].Data["ready"].Value);
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.UpdatePlayer("p2", lobby.Id, "p3", change)));
        Assert.Equal("yes", _store.UpdatePlayer("host", lobby.Id, "p3", change).Players[2].Data["ready"].Value);
    }

    [Fact]
    public void QueryFiltersOrdersCountsAndSkips()
    {
        var ids = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            ids.Add(_store.Create("h" + i, "lobby" + i, 2).Id);
            // Gives each lobby its own creation time, which the orderings below rely on. Five
            // seconds in all keep the oldest one well inside the 30 seconds of listing without a
            // heartbeat.
            _clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Fills lobby 1, whose 2 places now hold h1 and p.
        _store.JoinById("p", ids[1]);
        // Filter values are text even for number fields. This one is read as a number, and text
        // that is not one is refused, as a row of BadInput checks.
        var open = new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.Greater);

        var newestFirst = _store.Query("x", new QueryLobbiesOptions
        {
            Count = 25,
            Filters = [open],
            Order = [new QueryOrder(false, QueryField.Created)],
        });
        // Newest first would be 4, 3, 2, 1, 0; lobby 1 has no free slot, so the filter drops it.
        Assert.Equal([ids[4], ids[3], ids[2], ids[0]], newestFirst.Results.Select(l => l.Id));

        // Skip counts after ordering: from 0, 1, 2, 3, 4 it passes over 0 and the count of 2 takes
        // 1 and 2. Without the filter, the full lobby 1 is listed again.
        var oldestFirst = _store.Query("x", new QueryLobbiesOptions { Count = 2, Skip = 1, Order = [new QueryOrder(true, QueryField.Created)] });
        Assert.Equal([ids[1], ids[2]], oldestFirst.Results.Select(l => l.Id));

        Assert.Equal(ids.Count, _store.Query("x").Results.Count);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a call and the expected reason. The call gets
    /// the store and the id of a lobby with "host" and p2 in it; rows that ignore the id create,
    /// query or ask for a lobby of their own. A new row must fail without changing that lobby,
    /// since the test compares it before and after.
    /// </summary>
    public static TheoryData<string, Action<LobbyStore, string>, ServiceFailureReason> BadInput => new()
    {
        { "empty name", (s, _) => s.Create("h", "", 4), ServiceFailureReason.InvalidArgument },
        { "long name", (s, _) => s.Create("h", new string('n', 65), 4), ServiceFailureReason.InvalidArgument },
        { "zero players", (s, _) => s.Create("h", "n", 0), ServiceFailureReason.InvalidArgument },
        { "huge players", (s, _) => s.Create("h", "n", 100_000), ServiceFailureReason.InvalidArgument },
        { "long data value", (s, _) => s.Create("h", "n", 4, new CreateLobbyOptions { Data = new Dictionary<string, DataObject> { ["k"] = new(new string('v', 1025)) } }), ServiceFailureReason.InvalidArgument },
        { "empty data key", (s, _) => s.Create("h", "n", 4, new CreateLobbyOptions { Data = new Dictionary<string, DataObject> { [""] = new("v") } }), ServiceFailureReason.InvalidArgument },
        { "too many entries", (s, _) => s.Create("h", "n", 4, new CreateLobbyOptions { Data = Enumerable.Range(0, 21).ToDictionary(i => "k" + i, _ => new DataObject("v")) }), ServiceFailureReason.InvalidArgument },
        { "bad visibility", (s, _) => s.Create("h", "n", 4, new CreateLobbyOptions { Data = new Dictionary<string, DataObject> { ["k"] = new("v", (DataVisibility)9) } }), ServiceFailureReason.InvalidArgument },
        { "negative count", (s, _) => s.Query("h", new QueryLobbiesOptions { Count = -1 }), ServiceFailureReason.InvalidArgument },
        { "huge count", (s, _) => s.Query("h", new QueryLobbiesOptions { Count = 1_000_000 }), ServiceFailureReason.InvalidArgument },
        { "negative skip", (s, _) => s.Query("h", new QueryLobbiesOptions { Skip = -5 }), ServiceFailureReason.InvalidArgument },
        { "filter not a number", (s, _) => s.Query("h", new QueryLobbiesOptions { Filters = [new QueryFilter(QueryField.AvailableSlots, "lots", QueryOperator.Greater)] }), ServiceFailureReason.InvalidArgument },
        { "contains on a number", (s, _) => s.Query("h", new QueryLobbiesOptions { Filters = [new QueryFilter(QueryField.MaxPlayers, "4", QueryOperator.Contains)] }), ServiceFailureReason.InvalidArgument },
        { "unknown lobby", (s, _) => s.JoinById("h", "nope"), ServiceFailureReason.NotFound },
        { "over-long lobby id", (s, _) => s.Get("h", new string('i', 5000)), ServiceFailureReason.InvalidArgument },
        { "shrink below players", (s, id) => s.Update("host", id, new UpdateLobbyOptions { MaxPlayers = 1 }), ServiceFailureReason.InvalidArgument },
        { "null update options", (s, id) => s.Update("host", id, null!), ServiceFailureReason.InvalidArgument },
        { "update with long value", (s, id) => s.UpdatePlayer("host", id, "host", new UpdatePlayerOptions { Data = new Dictionary<string, PlayerDataObject?> { ["k"] = new(new string('v', 2000)) } }), ServiceFailureReason.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputFailsTypedAndLeavesTheStoreUnchanged(string name, Action<LobbyStore, string> call, ServiceFailureReason reason)
    {
        // Two players are needed for the row that shrinks MaxPlayers to 1 to be too small, and the
        // data entry gives the key comparison below something to lose.
        var existing = _store.Create("host", "kept", 4, MatchOptions());
        _store.JoinById("p2", existing.Id);
        var before = _store.Get("host", existing.Id);

        // Reason accepts only a ServiceException, so null options must be refused by the store
        // itself and not surface as a NullReferenceException.
        Assert.True(reason == Reason(() => call(_store, existing.Id)), name);

        var after = _store.Get("host", existing.Id);
        // A refused create must leave no half-made lobby behind, so only the existing one is
        // counted.
        Assert.Equal(1, _store.Count);
        Assert.Equal(before.Name, after.Name);
        Assert.Equal(before.MaxPlayers, after.MaxPlayers);
        Assert.Equal(before.Players.Select(p => (p.Id, p.Data.Count)), after.Players.Select(p => (p.Id, p.Data.Count)));
        Assert.Equal(before.Data.Keys, after.Data.Keys);
    }

    [Fact]
    public void ConcurrentJoinsNeverOverfillALobby()
    {
        var lobby = _store.Create("host", "m", 10);
        // The host holds one of 10 places. Of 64 joins 9 must go through and 55 must find the
        // lobby full, in whatever order they run.
        var outcomes = JoinAtOnce(64, lobby.Id, _ => _store);

        Assert.Equal(9, outcomes.Count(r => r == ServiceFailureReason.Unknown));
        Assert.Equal(55, outcomes.Count(r => r == ServiceFailureReason.Full));
        Assert.Equal(10, _store.Get("host", lobby.Id).Players.Count);
    }

    /// <summary>Players p0..p(n-1) join at once, each through the store <paramref name="through"/> picks;
    /// <see cref="ServiceFailureReason.Unknown"/> stands for a join that went through.</summary>
    private static List<ServiceFailureReason> JoinAtOnce(int players, string lobbyId, Func<int, LobbyStore> through) =>
        Enumerable.Range(0, players).AsParallel().Select(i =>
        {
            // Failures become values here, because an exception leaving the parallel query would
            // end it with an AggregateException and lose the other outcomes.
            try
            {
                through(i).JoinById("p" + i, lobbyId);
                return ServiceFailureReason.Unknown;
            }
            catch (ServiceException e)
            {
                return e.Reason;
            }
        }).ToList();

    [Fact]
    public void ConcurrentJoinsThroughTwoProcessesNeverOverfillALobby()
    {
        // A lock inside one LobbyStore cannot hold back another, so with two stores the player
        // limit has to be kept where the lobby itself is stored.
        var other = new LobbyStore(_clock, ServiceLimits.Default, LobbiesOfThisWorld());
        var lobby = _store.Create("host", "m", 10);
        // Even players join through the first store and odd ones through the second, 32 each, all
        // competing for the same 9 places.
        var outcomes = JoinAtOnce(64, lobby.Id, i => i % 2 == 0 ? _store : other);

        Assert.Equal(9, outcomes.Count(r => r == ServiceFailureReason.Unknown));
        Assert.Equal(55, outcomes.Count(r => r == ServiceFailureReason.Full));
        Assert.Equal(10, other.Get("host", lobby.Id).Players.Count);
    }

    [Fact]
    public void ALobbyMadeThroughOneProcessIsFoundJoinedAndHeartbeatedThroughAnother()
    {
        var other = new LobbyStore(_clock, ServiceLimits.Default, LobbiesOfThisWorld());
        var lobby = _store.Create("host", "m", 4, MatchOptions("QWERTY"));

        Assert.Equal(lobby.Id, Assert.Single(other.Query("p2").Results).Id);
        Assert.Equal("QWERTY", other.QuickJoin("p2").Data["joinCode"].Value);
        // A lobby silent for 120 seconds is deleted. At 200 seconds this one is still there only
        // because the heartbeat at 100, sent through the other store, counts for the first one
        // too.
        _clock.Advance(TimeSpan.FromSeconds(100));
        other.Heartbeat("host", lobby.Id);
        _clock.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal(2, _store.Get("host", lobby.Id).Players.Count);
        other.RemovePlayer("p2", lobby.Id, "p2");
        Assert.Single(_store.Get("host", lobby.Id).Players);
    }

    [Fact]
    public void APrivateLobbyKeepsItsCodeFromNonMembersAndIsJoinedByIdOnlyWithIt()
    {
        var lobby = _store.Create("host", "secret", 4, new CreateLobbyOptions { IsPrivate = true });
        // An outsider who knows the id may look at the lobby, but gets an empty code, so looking
        // does not give away what joining needs.
        Assert.Equal("", _store.Get("stranger", lobby.Id).LobbyCode);
        Assert.Equal(lobby.LobbyCode, _store.Get("host", lobby.Id).LobbyCode);

        // A missing code and a wrong one get the same answer, and the check below shows that
        // neither added a player.
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.JoinById("stranger", lobby.Id)));
        Assert.Equal(ServiceFailureReason.Forbidden, Reason(() => _store.JoinById("stranger", lobby.Id, new JoinLobbyOptions { LobbyCode = "ABCDEF" })));
        Assert.Single(_store.Get("host", lobby.Id).Players);

        // Lower case on purpose: the code is matched without regard to case, so a player may type
        // it either way.
        var joined = _store.JoinById("friend", lobby.Id, new JoinLobbyOptions { LobbyCode = lobby.LobbyCode.ToLowerInvariant() });
        Assert.Equal(lobby.LobbyCode, joined.LobbyCode);
        Assert.Equal(2, joined.Players.Count);
    }
}
