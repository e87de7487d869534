namespace Zest.Online.Relay;

/// <summary>
/// Lets the relay server bind its port before the allocator exists (the allocator is built with the relay's
/// address and port). Until <see cref="Target"/> is set, every allocation is unknown.
/// </summary>
public sealed class DeferredRelayDirectory : IRelayAllocationDirectory
{
    private volatile IRelayAllocationDirectory? _target;

    public IRelayAllocationDirectory? Target
    {
        get => _target;
        set => _target = value;
    }

    public bool TryGetAllocation(Guid allocationId, out RelayAllocationInfo info)
    {
        if (_target is { } target) return target.TryGetAllocation(allocationId, out info);
        info = null!;
        return false;
    }

    public bool IsIssuedClient(Guid allocationId, ReadOnlySpan<byte> connectionData) =>
        _target?.IsIssuedClient(allocationId, connectionData) ?? false;

    public string? PlayerOfClient(Guid allocationId, ReadOnlySpan<byte> connectionData) =>
        _target?.PlayerOfClient(allocationId, connectionData);

    public void HostBound(Guid allocationId) => _target?.HostBound(allocationId);

    public void HostQuiet(Guid allocationId, DateTimeOffset? lastHeard) => _target?.HostQuiet(allocationId, lastHeard);

    public void HostLeft(Guid allocationId) => _target?.HostLeft(allocationId);
}
