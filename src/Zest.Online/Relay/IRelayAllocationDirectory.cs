namespace Zest.Online.Relay;

/// <summary>What the relay server needs to know about an allocation to admit its peers.</summary>
public sealed record RelayAllocationInfo(Guid AllocationId, byte[] Key, byte[] HostConnectionData, int MaxConnections);

/// <summary>The relay server's view of the allocator: looks allocations up and reports the host's presence.</summary>
public interface IRelayAllocationDirectory
{
    /// <summary>An allocation this relay serves; allocations of other relay nodes are not found here.</summary>
    bool TryGetAllocation(Guid allocationId, out RelayAllocationInfo info);

    /// <summary>Whether the services issued this client identity (connection data) for the allocation.</summary>
    bool IsIssuedClient(Guid allocationId, ReadOnlySpan<byte> connectionData);

    /// <summary>
    /// The signed-in player the services issued this client identity to (null: not issued). The relay vouches for
    /// it to the host, which can trust it where it cannot trust what a client says of itself.
    /// </summary>
    string? PlayerOfClient(Guid allocationId, ReadOnlySpan<byte> connectionData) => null;

    /// <summary>The host is bound; also renews a bound allocation's lease, which the relay does while the host stays.</summary>
    void HostBound(Guid allocationId);

    /// <summary>
    /// The bound host has sent nothing since <paramref name="lastHeard"/> for the relay's quiet time (a time), or is
    /// heard again (null). The relay says so on each change only.
    /// </summary>
    void HostQuiet(Guid allocationId, DateTimeOffset? lastHeard)
    {
    }

    void HostLeft(Guid allocationId);
}
