namespace Zest.Online.Core.Storage;

/// <summary>
/// Where relay allocations are kept: the records, the join-code index, the client identities issued for each
/// allocation, and the relay nodes that serve them. Changes to a record are compare-and-set on its version;
/// expired records are gone.
/// </summary>
public interface IAllocationRepository
{
    AllocationRecord? Get(Guid id);

    /// <summary>Stores a new allocation with version 1 until its <see cref="AllocationRecord.Expires"/>; false when the id is taken.</summary>
    bool TryInsert(AllocationRecord record);

    /// <summary>Replaces the allocation (with its code and issued clients, until the new expiry) when its version is still <paramref name="expectedVersion"/>.</summary>
    bool TryReplace(AllocationRecord record, long expectedVersion);

    /// <summary>Forgets the allocation, its code and its issued clients.</summary>
    void Delete(Guid id);

    /// <summary>Points <paramref name="code"/> at the allocation unless another one holds it.</summary>
    bool TryClaimCode(string code, Guid id, DateTimeOffset expires);

    void ReleaseCode(string code);

    Guid? FindByCode(string code);

    /// <summary>
    /// Records a client identity issued for the allocation to the signed-in player <paramref name="playerId"/>;
    /// false when <paramref name="limit"/> were issued already.
    /// </summary>
    bool TryIssueClient(Guid id, byte[] connectionData, string playerId, int limit, DateTimeOffset expires);

    bool IsIssuedClient(Guid id, ReadOnlySpan<byte> connectionData);

    /// <summary>The player a client identity was issued to; null when it was not issued for the allocation.</summary>
    string? PlayerOfClient(Guid id, ReadOnlySpan<byte> connectionData);

    /// <summary>Allocations of one host that are stored now.</summary>
    int CountOfHost(string hostPlayerId);

    int Count();

    /// <summary>Announces a relay node, where peers reach it and its load, until <paramref name="expires"/>; a node renews it while it runs.</summary>
    void ReportNode(RelayNodeReport report, DateTimeOffset expires);

    /// <summary>Forgets a node at once (it stopped).</summary>
    void RemoveNode(string nodeId);

    /// <summary>Every node whose report has not expired.</summary>
    IReadOnlyList<RelayNodeReport> LiveNodes();

    /// <summary>Allocations stored now that a node serves.</summary>
    int CountOnNode(string nodeId);

    /// <summary>Where a registered node is reached, or null when it is not (or no longer) registered.</summary>
    RelayServerEndpoint? NodeEndpoint(string nodeId);
}
