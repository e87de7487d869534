/*
 * Tests RelayAllocator, which hands out relay allocations and the join codes that lead other
 * players to them. A host creates an allocation and asks for its code; a client trades the code
 * for the same id and key plus connection data of its own. An allocation whose host never binds is
 * freed after a timeout, which the tests reach by advancing a manual clock.
 */
using Zest.Online.Core;

namespace Zest.Online.Tests.Core;

public sealed class RelayAllocatorTests
{
    private static readonly RelayServerEndpoint Endpoint = new("127.0.0.1", 7451);
    private readonly ManualClock _clock = new();

    [Fact]
    public void AllocationCarriesIdKeyEndpointAndJoinGivesBothConnectionData()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        var allocation = relay.CreateAllocation("host", 40);

        // The byte form is big-endian. Guid's default ToByteArray orders its first three fields
        // differently, so both directions must agree on this layout.
        Assert.Equal(allocation.AllocationId.ToByteArray(bigEndian: true), allocation.AllocationIdBytes);
        Assert.Equal(allocation.AllocationId, RelayAllocator.FromBytes(allocation.AllocationIdBytes));
        Assert.Equal(32, allocation.Key.Length);
        Assert.Equal(Endpoint, allocation.RelayServer);
        Assert.Equal(40, allocation.MaxConnections);
        Assert.Equal("local", allocation.Region);

        var code = relay.GetJoinCode("host", allocation.AllocationId);
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        // Asking again returns the same code, so a code the host has already shared stays valid.
        Assert.Equal(code, relay.GetJoinCode("host", allocation.AllocationId));

        // Codes are issued in upper case but accepted in lower case, so a player may type them
        // either way.
        var join = relay.JoinAllocation("client", code.ToLowerInvariant());
        Assert.Equal(allocation.AllocationId, join.AllocationId);
        Assert.Equal(allocation.Key, join.Key);
        Assert.Equal(allocation.ConnectionData, join.HostConnectionData);
        Assert.NotEqual(allocation.ConnectionData, join.ConnectionData);
        // Joiners share the allocation's id and key, but each receives distinct connection data.
        Assert.NotEqual(join.ConnectionData, relay.JoinAllocation("other", code).ConnectionData);
    }

    [Fact]
    public void TwoAllocationsDifferInIdKeyAndCode()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        var a = relay.CreateAllocation("host", 5);
        var b = relay.CreateAllocation("host", 5);
        Assert.NotEqual(a.AllocationId, b.AllocationId);
        Assert.NotEqual(a.Key, b.Key);
        Assert.NotEqual(relay.GetJoinCode("host", a.AllocationId), relay.GetJoinCode("host", b.AllocationId));
    }

    /// <summary>
    /// Zero, negative and too large connection counts are refused, and so is an unknown region. The
    /// region row uses a valid count of 5, so the region alone causes its failure.
    /// </summary>
    [Theory]
    [InlineData(0, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(-1, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(101, null, ServiceFailureReason.InvalidArgument)]
    [InlineData(5, "mars", ServiceFailureReason.InvalidArgument)]
    public void BadAllocationRequestsAreRefused(int maxConnections, string? region, ServiceFailureReason reason)
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        var e = Assert.Throws<ServiceException>(() => relay.CreateAllocation("host", maxConnections, region));
        Assert.Equal(reason, e.Reason);
        Assert.Equal(ServiceKind.Relay, e.Service);
        // A refused request must not leave an allocation behind.
        Assert.Equal(0, relay.Count);
    }

    /// <summary>
    /// "ABC" is too short and "ABCDE0" contains a 0, which codes never use, so both are malformed.
    /// "ABCDEF" is well formed but was never issued, hence NotFound.
    /// </summary>
    [Theory]
    [InlineData(null, ServiceFailureReason.InvalidArgument)]
    [InlineData("", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABC", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABCDE0", ServiceFailureReason.InvalidArgument)]
    [InlineData("ABCDEF", ServiceFailureReason.NotFound)]
    public void BadJoinCodesAreRefused(string? code, ServiceFailureReason reason)
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        Assert.Equal(reason, Assert.Throws<ServiceException>(() => relay.JoinAllocation("c", code)).Reason);
    }

    [Fact]
    public void OnlyTheHostGetsTheJoinCodeAndUnknownIdsAreNotFound()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        var allocation = relay.CreateAllocation("host", 5);
        Assert.Equal(ServiceFailureReason.Forbidden, Assert.Throws<ServiceException>(() => relay.GetJoinCode("other", allocation.AllocationId)).Reason);
        Assert.Equal(ServiceFailureReason.NotFound, Assert.Throws<ServiceException>(() => relay.GetJoinCode("host", Guid.NewGuid())).Reason);
    }

    [Fact]
    public void UnboundAllocationIsFreedAfterTimeoutButABoundOneStaysUntilItsHostLeaves()
    {
        var relay = new RelayAllocator(_clock, ServiceLimits.Default, Endpoint);
        var unbound = relay.CreateAllocation("host", 5);
        var bound = relay.CreateAllocation("host", 5);
        // Fetched while the allocation is alive, so the later join fails because of the expiry and
        // not because the code was wrong.
        var code = relay.GetJoinCode("host", unbound.AllocationId);
        // Binding exempts this allocation from the timeout; the other one, created at the same
        // moment, is left unbound for comparison.
        relay.HostBound(bound.AllocationId);

        _clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(relay.TryGetAllocation(unbound.AllocationId, out _));
        // This brings the total to exactly 60 seconds, at which point the unbound allocation is
        // already gone; at 59 it was still there.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(relay.TryGetAllocation(unbound.AllocationId, out _));
        Assert.Equal(ServiceFailureReason.NotFound, Assert.Throws<ServiceException>(() => relay.JoinAllocation("c", code)).Reason);
        Assert.True(relay.TryGetAllocation(bound.AllocationId, out var info));
        Assert.Equal(bound.Key, info.Key);

        relay.HostLeft(bound.AllocationId);
        Assert.False(relay.TryGetAllocation(bound.AllocationId, out _));
    }
}
