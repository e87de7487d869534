/*
 * Checks how `RelayAllocator` makes, hands out, expires and places relay allocations, once on
 * in-memory state and once on Redis. The abstract class holds the tests. Each subclass passes it a
 * function that takes the test's clock and returns a factory of service states, and `_world()`
 * calls that factory for each allocator. Allocators in one test therefore share allocations only
 * through that state, as separate processes would. Time moves only when a test advances the manual
 * clock, so timeouts are exact and no test sleeps.
 */
using Zest.Online.Core;
using Zest.Online.Core.Storage;
using Zest.Online.Tests.Storage;

namespace Zest.Online.Tests.Core;

public sealed class InMemoryRelayAllocatorTests() : RelayAllocatorTests(clock =>
{
    /// <summary>
    /// Made once, outside the returned function, so that each `_world()` call gives the same
    /// object. A new in-memory state per call would leave two allocators in one test blind to each
    /// other's allocations.
    /// </summary>
    var shared = ServiceState.InMemory(clock);
    return () => shared;
});

[Collection(RedisCollection.Name)]
public sealed class RedisRelayAllocatorTests(RedisServer redis) : RelayAllocatorTests(clock =>
{
    /// <summary>
    /// The world is chosen once per test, while each call of the inner function asks for a state on
    /// it. Moving this line inside would give every allocator a world of its own.
    /// </summary>
    var world = redis.NewWorld();
    return () => redis.State(clock, world);
});

/// <summary>Run over each kind of service state; <c>world</c> gives states that share one world, as processes do.</summary>
public abstract class RelayAllocatorTests
{
    /// <summary>
    /// Only compared, never contacted: no test in this class sends to it.
    /// </summary>
    private static readonly RelayServerEndpoint Endpoint = new("127.0.0.1", 7451);
    /// <summary>
    /// Field initializers run before the constructor body, so the clock exists when `world(_clock)`
    /// is called. The state and the allocators must share it, or `Advance` would move one and not
    /// the other.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly Func<ServiceState> _world;

    protected RelayAllocatorTests(Func<IClock, Func<ServiceState>> world)
    {
        _world = world(_clock);
    }

    [Fact]
    public void AllocationCarriesIdKeyEndpointAndJoinGivesBothConnectionData()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var allocation = relay.CreateAllocation("host", 40);

        // Big-endian order writes the bytes as the id reads in text: an id starting `00112233`
        // gives 00 11 22 33, where the default `ToByteArray` gives 33 22 11 00. `FromBytes` has to
        // undo the same order.
        Assert.Equal(allocation.AllocationId.ToByteArray(bigEndian: true), allocation.AllocationIdBytes);
        Assert.Equal(allocation.AllocationId, RelayAllocator.FromBytes(allocation.AllocationIdBytes));
        Assert.Equal(32, allocation.Key.Length);
        Assert.Equal(Endpoint, allocation.RelayServer);
        Assert.Equal(40, allocation.MaxConnections);
        Assert.Equal("local", allocation.Region);

        var code = relay.GetJoinCode("host", allocation.AllocationId);
        // Six characters from 24 letters and 8 digits. I, O, 0 and 1 are left out, as they are
        // easily confused when read aloud or typed.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        // Asking again gives the same code, so one already passed to players stays good.
        Assert.Equal(code, relay.GetJoinCode("host", allocation.AllocationId));

        // Lower case on purpose: a join must accept the code however the player typed it.
        var join = relay.JoinAllocation("client", code.ToLowerInvariant());
        Assert.Equal(allocation.AllocationId, join.AllocationId);
        Assert.Equal(allocation.Key, join.Key);
        Assert.Equal(allocation.ConnectionData, join.HostConnectionData);
        Assert.NotEqual(allocation.ConnectionData, join.ConnectionData);
        // Connection data belongs to one join, not to the allocation, so a second join with the
        // same code gets different bytes.
        Assert.NotEqual(join.ConnectionData, relay.JoinAllocation("other", code).ConnectionData);
    }

    [Fact]
    public void TwoAllocationsDifferInIdKeyAndCode()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var a = relay.CreateAllocation("host", 5);
        var b = relay.CreateAllocation("host", 5);
        Assert.NotEqual(a.AllocationId, b.AllocationId);
        Assert.NotEqual(a.Key, b.Key);
        Assert.NotEqual(relay.GetJoinCode("host", a.AllocationId), relay.GetJoinCode("host", b.AllocationId));
    }

    [Theory]
    [InlineData(0, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(-1, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(101, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(5, "mars", ServiceFailureReason.InvalidArgument)]
    public void BadAllocationRequestsAreRefused(int maxConnections, string? region, ServiceFailureReason reason)
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var e = Assert.Throws<ServiceException>(() => relay.CreateAllocation("host", maxConnections, region));
        Assert.Equal(reason, e.Reason);
        Assert.Equal(ServiceKind.Relay, e.Service);
        // A refused request must leave nothing behind that would count against the node.
        Assert.Equal(0, relay.Count);
    }

    /// <summary>
    /// The first four codes are refused by their form: missing, empty, too short, or holding a 0,
    /// which the alphabet lacks. `ABCDEF` is well formed but belongs to no allocation, so only that
    /// one is looked up and not found.
    /// </summary>
    [Theory]
    [InlineData(null, ServiceFailureReason.InvalidArgument)]
    [InlineData("", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABC", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABCDE0", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABCDEF", ServiceFailureReason.NotFound)]
    public void BadJoinCodesAreRefused(string? code, ServiceFailureReason reason)
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        Assert.Equal(reason, Assert.Throws<ServiceException>(() => relay.JoinAllocation("c", code)).Reason);
    }

    [Fact]
    public void OnlyTheHostGetsTheJoinCodeAndUnknownIdsAreNotFound()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var allocation = relay.CreateAllocation("host", 5);
        // The id exists but another player made it, so the answer is `Forbidden`; an id nobody
        // made gives `NotFound`.
        Assert.Equal(ServiceFailureReason.Forbidden, Assert.Throws<ServiceException>(() => relay.GetJoinCode("other", allocation.AllocationId)).Reason);
        Assert.Equal(ServiceFailureReason.NotFound, Assert.Throws<ServiceException>(() => relay.GetJoinCode("host", Guid.NewGuid())).Reason);
    }

    [Fact]
    public void UnboundAllocationIsFreedAfterTimeoutButABoundOneStaysUntilItsHostLeaves()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var unbound = relay.CreateAllocation("host", 5);
        var bound = relay.CreateAllocation("host", 5);
        // Fetched while the allocation is alive, so that the join below fails because of the
        // expiry and not for want of a code.
        var code = relay.GetJoinCode("host", unbound.AllocationId);
        relay.HostBound(bound.AllocationId);

        _clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(relay.TryGetAllocation(unbound.AllocationId, out _));
        // 59 + 1 seconds: the allocation is still there at 59 and gone at exactly 60, so the limit
        // itself already counts as expired.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(relay.TryGetAllocation(unbound.AllocationId, out _));
        Assert.Equal(ServiceFailureReason.NotFound, Assert.Throws<ServiceException>(() => relay.JoinAllocation("c", code)).Reason);
        Assert.True(relay.TryGetAllocation(bound.AllocationId, out var info));
        Assert.Equal(bound.Key, info.Key);

        // The clock does not move here: leaving frees the allocation at once instead of letting
        // its lease run out.
        relay.HostLeft(bound.AllocationId);
        Assert.False(relay.TryGetAllocation(bound.AllocationId, out _));
    }

    [Fact]
    public void AnAllocationNamesItsNodeAndOnlyThatNodeServesIt()
    {
        var first = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations, "node-a");
        var secondEndpoint = new RelayServerEndpoint("127.0.0.1", 9999);
        var second = new RelayAllocator(_clock, ServiceLimits.Default, secondEndpoint, _world().Allocations, "node-b");
        var allocation = first.CreateAllocation("host", 4);
        var code = first.GetJoinCode("host", allocation.AllocationId);

        // Joined through the other process, the allocation still points at the relay of its own node.
        var join = second.JoinAllocation("client", code);
        Assert.Equal(Endpoint, join.RelayServer);
        Assert.True(first.TryGetAllocation(allocation.AllocationId, out _));
        Assert.False(second.TryGetAllocation(allocation.AllocationId, out _));

        // Nor can the other node free or renew it.
        second.HostLeft(allocation.AllocationId);
        // If this bind counted, the allocation would outlive the 60 seconds below, as bound ones
        // do. It is gone at 60, so only a bind through its own node renews it.
        second.HostBound(allocation.AllocationId);
        _clock.Advance(TimeSpan.FromSeconds(60));
        Assert.False(first.TryGetAllocation(allocation.AllocationId, out _));

        first.RegisterNode(_clock.UtcNow + TimeSpan.FromSeconds(30));
        Assert.Equal(Endpoint, _world().Allocations.NodeEndpoint("node-a"));
        // Only `node-a` was registered, so `node-b` has no endpoint to look up, although its
        // allocator has been used.
        Assert.Null(_world().Allocations.NodeEndpoint("node-b"));
    }

    [Fact]
    public void AllocationsGoToTheLeastLoadedLiveNodeNeverToADrainingOneAndStopAtTheCeilings()
    {
        var endpointB = new RelayServerEndpoint("127.0.0.1", 9999);
        var a = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations, "node-a");
        var b = new RelayAllocator(_clock, ServiceLimits.Default, endpointB, _world().Allocations, "node-b");
        // One end time for both registrations and both load reports; the last step relies on
        // passing it.
        var until = _clock.UtcNow + TimeSpan.FromSeconds(10);
        a.RegisterNode(until);
        b.RegisterNode(until);

        // 200 matches, all asked of one node's services: they spread evenly, each naming the node that serves it.
        var made = Enumerable.Range(0, 200).Select(i => a.CreateAllocation($"host-{i}", 15)).ToList();
        var onB = made.Where(m => m.RelayServer == endpointB).ToList();
        // An exact half: each new allocation counts at once towards its node's load, even though
        // neither node reports in between.
        Assert.Equal(100, onB.Count);
        Assert.All(onB, m => Assert.True(b.TryGetAllocation(m.AllocationId, out _)));
        Assert.All(made.Except(onB), m => Assert.True(a.TryGetAllocation(m.AllocationId, out _)));

        // With as many allocations, the node that reports less work gets the next one.
        b.ReportLoad(new RelayNodeLoad(1_600, 127_000, 0.5), until);
        // Both nodes hold 100 allocations and the first two figures are equal, so only the third,
        // 0.5 against 2.5, can decide. Afterwards `node-b` holds 101.
        a.ReportLoad(new RelayNodeLoad(1_600, 127_000, 2.5), until);
        Assert.Equal(endpointB, a.CreateAllocation("host-busy", 15).RelayServer);

        // A draining node gets none, whoever asks.
        b.Draining = true;
        // Asked through the draining node itself, which must pass all 20 to `node-a`: 100 + 20 =
        // 120.
        Assert.All(Enumerable.Range(0, 20).Select(i => b.CreateAllocation($"host-d{i}", 15)), m => Assert.Equal(Endpoint, m.RelayServer));

        // Below the ceiling only (node-a holds 120 now); with every live node full or draining there is no room.
        a.NodeCeiling = 121;
        // The two allocators share nothing but the service state, so `node-a` registers again
        // after its ceiling changes, before `node-b` places anything. At 120 of 121 one more fits;
        // the next finds `node-a` full and `node-b` draining.
        a.RegisterNode(until);
        Assert.Equal(Endpoint, b.CreateAllocation("host-last", 15).RelayServer);
        Assert.Equal(ServiceFailureReason.Unavailable, Assert.Throws<ServiceException>(() => b.CreateAllocation("host-full", 15)).Reason);
        a.NodeCeiling = 0;

        // A node whose report ran out is no longer live: the other takes everything.
        b.Draining = false;
        // Eleven seconds is past the ten given above. `node-b` no longer drains, yet it gets none
        // of the five because its registration has run out.
        _clock.Advance(TimeSpan.FromSeconds(11));
        Assert.All(Enumerable.Range(0, 5).Select(i => a.CreateAllocation($"host-late{i}", 15)), m => Assert.Equal(Endpoint, m.RelayServer));
    }

    [Fact]
    public void OnlyClientIdentitiesIssuedByJoinsAreKnownAndJoinsAreCapped()
    {
        // Two joins is below the four connections asked for, so the third join can only fail on
        // the join cap.
        var limits = ServiceLimits.Default with { MaxJoinsPerAllocation = 2 };
        var relay = new RelayAllocator(_clock, limits, Endpoint, _world().Allocations);
        var allocation = relay.CreateAllocation("host", 4);
        var code = relay.GetJoinCode("host", allocation.AllocationId);
        var a = relay.JoinAllocation("a", code);
        var b = relay.JoinAllocation("b", code);

        Assert.True(relay.IsIssuedClient(allocation.AllocationId, a.ConnectionData));
        Assert.True(relay.IsIssuedClient(allocation.AllocationId, b.ConnectionData));
        // Neither sixteen bytes that no join handed out nor the host's own connection data may
        // pass as a client.
        Assert.False(relay.IsIssuedClient(allocation.AllocationId, new byte[16]));
        Assert.False(relay.IsIssuedClient(allocation.AllocationId, allocation.ConnectionData));
        Assert.Equal(ServiceFailureReason.Full, Assert.Throws<ServiceException>(() => relay.JoinAllocation("c", code)).Reason);
    }

    [Fact]
    public void ABoundAllocationLivesOnTheLeaseItsRelayRenews()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint, _world().Allocations);
        var allocation = relay.CreateAllocation("host", 4);
        relay.HostBound(allocation.AllocationId);
        _clock.Advance(TimeSpan.FromSeconds(100));
        relay.HostBound(allocation.AllocationId);
        _clock.Advance(TimeSpan.FromSeconds(100));
        // 200 seconds after the first bind but only 100 after the second, so the renewal must have
        // moved the end. At 220, 120 seconds after the last renewal, the lease is over and the
        // allocation no longer counts.
        Assert.True(relay.TryGetAllocation(allocation.AllocationId, out _));
        _clock.Advance(TimeSpan.FromSeconds(20));
        Assert.False(relay.TryGetAllocation(allocation.AllocationId, out _));
        Assert.Equal(0, relay.Count);
    }
}
