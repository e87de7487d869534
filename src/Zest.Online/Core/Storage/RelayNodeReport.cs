namespace Zest.Online.Core.Storage;

/// <summary>
/// A relay node as it announces itself in the shared state: where peers reach it and how loaded it is, renewed
/// every few seconds while it runs. The services allocate on the least-loaded live node that is not draining and
/// is below its ceiling.
/// </summary>
public sealed record RelayNodeReport(string NodeId, RelayServerEndpoint Endpoint)
{
    /// <summary>Hosts and clients bound to the node's relay.</summary>
    public int BoundPeers { get; init; }

    /// <summary>Datagrams the node's relay received a second, over the last report's interval.</summary>
    public double DatagramsPerSecond { get; init; }

    /// <summary>Cores the node's process kept busy over the last report's interval.</summary>
    public double CpuCores { get; init; }

    /// <summary>A draining node gets no new allocations (it is about to stop); its bound matches go on until it closes them.</summary>
    public bool Draining { get; init; }

    /// <summary>The most allocations the node takes; 0 for no ceiling.</summary>
    public int MaxAllocations { get; init; }
}
