namespace Zest.Online.Core.Storage;

/// <summary>A relay allocation as the repository keeps it. Immutable: a change is a new record through compare-and-set.</summary>
public sealed record AllocationRecord
{
    public required Guid Id { get; init; }
    public required string HostPlayerId { get; init; }
    public required byte[] Key { get; init; }
    public required byte[] HostConnectionData { get; init; }
    public required int MaxConnections { get; init; }
    public required string Region { get; init; }
    public required DateTimeOffset Created { get; init; }

    /// <summary>The relay node that serves the allocation, and where peers reach it.</summary>
    public required string NodeId { get; init; }
    public required RelayServerEndpoint Endpoint { get; init; }

    /// <summary>When the repository forgets the allocation unless it is renewed.</summary>
    public required DateTimeOffset Expires { get; init; }

    public string? JoinCode { get; init; }
    public bool HostBound { get; init; }

    /// <summary>
    /// When the serving relay last heard the bound host, set once the host has been quiet there for the relay's
    /// quiet time and cleared when it is heard again; null while the host is heard. What lets the services tell a
    /// host that is gone from one that only a member cannot hear.
    /// </summary>
    public DateTimeOffset? HostQuietSince { get; init; }
    public long Version { get; init; }
}
