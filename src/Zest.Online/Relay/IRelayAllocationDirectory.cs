namespace Zest.Online.Relay;

/// <summary>What the relay server needs to know about an allocation to admit its peers.</summary>
public sealed record RelayAllocationInfo(Guid AllocationId, byte[] Key, byte[] HostConnectionData, int MaxConnections);

/// <summary>The relay server's view of the allocator: looks allocations up and reports the host's presence.</summary>
public interface IRelayAllocationDirectory
{
    bool TryGetAllocation(Guid allocationId, out RelayAllocationInfo info);

    void HostBound(Guid allocationId);

    void HostLeft(Guid allocationId);
}
