using System.Security.Cryptography;
using Zest.Online.Core.Storage;
using Zest.Online.Relay;

namespace Zest.Online.Core;

/// <summary>
/// Relay allocations: created by a host, found by clients through a short join code, freed when no host binds
/// within the timeout or when the relay server reports that the host left. Each allocation names the relay node
/// that serves it: the least-loaded live node of the shared state (this one among them) that is not draining and
/// is below its ceiling. As the relay's directory, the allocator knows only its own node's allocations, so a
/// relay refuses peers of allocations that another node serves.
/// </summary>
public sealed class RelayAllocator : IRelayAllocationDirectory, IHostPresence
{
    public const int KeyLength = 32;
    public const int ConnectionDataLength = 16;

    private const int MaxAttempts = 50;

    private readonly IAllocationRepository _repository;
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly RelayServerEndpoint _endpoint;
    private volatile bool _draining;
    private volatile RelayNodeLoad _load = new(0, 0, 0);
    private readonly object _reportGate = new();
    private DateTimeOffset? _registeredUntil;

    public RelayAllocator(IClock clock, ServiceLimits limits, RelayServerEndpoint endpoint,
        IAllocationRepository? repository = null, string? nodeId = null, DrainState? drain = null)
    {
        Drain = drain ?? new DrainState();
        _clock = clock;
        _limits = limits;
        _endpoint = endpoint;
        _repository = repository ?? new InMemoryAllocationRepository(clock);
        NodeId = nodeId ?? SecureTokens.NewId();
    }

    /// <summary>The relay node this allocator's allocations are served by.</summary>
    public string NodeId { get; }

    public int Count => _repository.Count();

    /// <summary>Set when this node's services drain: it creates no allocations (see <see cref="Draining"/> for placement).</summary>
    public DrainState Drain { get; }

    /// <summary>
    /// Whether this node is draining: it gets no new allocations from any services process once its report says
    /// so (setting it reports at once when the node is registered). Its bound matches go on.
    /// </summary>
    public bool Draining
    {
        get => _draining;
        set
        {
            _draining = value;
            lock (_reportGate)
            {
                if (_registeredUntil is { } until) _repository.ReportNode(Report, until);
            }
        }
    }

    /// <summary>The most allocations this node takes (0: no ceiling); it reaches the other nodes with the next report.</summary>
    public int NodeCeiling { get; set; }

    /// <summary>This node as it reports itself now.</summary>
    public RelayNodeReport Report => new(NodeId, _endpoint)
    {
        BoundPeers = _load.BoundPeers,
        DatagramsPerSecond = _load.DatagramsPerSecond,
        CpuCores = _load.CpuCores,
        Draining = _draining,
        MaxAllocations = NodeCeiling,
    };

    /// <summary>Announces this node and its load in the repository until <paramref name="until"/>; the node renews it while it runs.</summary>
    public void RegisterNode(DateTimeOffset until)
    {
        lock (_reportGate)
        {
            _registeredUntil = until;
            _repository.ReportNode(Report, until);
        }
    }

    /// <summary>Reports this node's load (and renews its registration until <paramref name="until"/>).</summary>
    public void ReportLoad(RelayNodeLoad load, DateTimeOffset until)
    {
        _load = load;
        RegisterNode(until);
    }

    /// <summary>Takes this node out of the shared state (it stops).</summary>
    public void UnregisterNode()
    {
        lock (_reportGate)
        {
            _registeredUntil = null;
            _repository.RemoveNode(NodeId);
        }
    }

    public Allocation CreateAllocation(string caller, int maxConnections, string? region = null)
    {
        Drain.RefuseNewWork(ServiceKind.Relay);
        if (maxConnections < 1 || maxConnections > _limits.MaxRelayConnections)
        {
            throw Failures.Relay(ServiceFailureReason.InvalidArgument, $"Max connections must be 1 to {_limits.MaxRelayConnections}.");
        }

        var chosenRegion = region ?? _limits.Regions[0];
        if (!_limits.Regions.Contains(chosenRegion, StringComparer.Ordinal))
        {
            throw Failures.Relay(ServiceFailureReason.InvalidArgument, $"Unknown region; known regions: {string.Join(", ", _limits.Regions)}.");
        }

        if (_repository.Count() >= _limits.MaxAllocations)
        {
            throw Failures.Relay(ServiceFailureReason.Unavailable, "The relay has no free allocations.");
        }

        if (_repository.CountOfHost(caller) >= _limits.MaxAllocationsPerPlayer)
        {
            throw Failures.Relay(ServiceFailureReason.Conflict, $"A player may hold at most {_limits.MaxAllocationsPerPlayer} allocations.");
        }

        var node = ChooseNode()
            ?? throw Failures.Relay(ServiceFailureReason.Unavailable, "No relay node has room for another allocation.");
        var now = _clock.UtcNow;
        var record = new AllocationRecord
        {
            Id = Guid.NewGuid(),
            HostPlayerId = caller,
            Key = RandomNumberGenerator.GetBytes(KeyLength),
            HostConnectionData = RandomNumberGenerator.GetBytes(ConnectionDataLength),
            MaxConnections = maxConnections,
            Region = chosenRegion,
            Created = now,
            NodeId = node.NodeId,
            Endpoint = node.Endpoint,
            Expires = now + _limits.UnboundAllocationTimeout,
        };
        if (!_repository.TryInsert(record))
        {
            throw Failures.Relay(ServiceFailureReason.Unavailable, "The relay could not store the allocation; try again.");
        }

        return new Allocation(
            record.Id,
            ToBytes(record.Id),
            record.Endpoint,
            (byte[])record.Key.Clone(),
            (byte[])record.HostConnectionData.Clone(),
            maxConnections,
            chosenRegion);
    }

    /// <summary>
    /// The node a new allocation goes to: of the live nodes (this one always among them, as it is now) that are not
    /// draining and below their ceiling, the one with the fewest allocations, then the least busy by its report.
    /// Allocations count first because they are known at once, where a report is a few seconds old. Null when none
    /// has room.
    /// </summary>
    private RelayNodeReport? ChooseNode()
    {
        // This node first, so that it wins a tie.
        var nodes = _repository.LiveNodes().Where(n => n.NodeId != NodeId).Prepend(Report);
        RelayNodeReport? best = null;
        var bestCount = 0;
        foreach (var node in nodes)
        {
            if (node.Draining) continue;
            var count = _repository.CountOnNode(node.NodeId);
            if (node.MaxAllocations > 0 && count >= node.MaxAllocations) continue;
            if (best is null || (count, node.CpuCores, node.DatagramsPerSecond).CompareTo((bestCount, best.CpuCores, best.DatagramsPerSecond)) < 0)
            {
                best = node;
                bestCount = count;
            }
        }

        return best;
    }

    /// <summary>The allocation's join code; the same code on every call. Only the allocating host may ask.</summary>
    public string GetJoinCode(string caller, Guid allocationId)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var record = _repository.Get(allocationId)
                ?? throw Failures.Relay(ServiceFailureReason.NotFound, "No such allocation.");
            if (record.HostPlayerId != caller)
            {
                throw Failures.Relay(ServiceFailureReason.Forbidden, "Only the allocating host may ask for its join code.");
            }

            if (record.JoinCode is { } existing)
            {
                return existing;
            }

            var code = SecureTokens.NewCode();
            if (!_repository.TryClaimCode(code, allocationId, record.Expires))
            {
                continue;
            }

            if (_repository.TryReplace(record with { JoinCode = code }, record.Version))
            {
                return code;
            }

            // Someone else changed the allocation first (perhaps gave it a code): let go of ours and look again.
            _repository.ReleaseCode(code);
        }

        throw Failures.Relay(ServiceFailureReason.Unavailable, "The relay is busy; try again.");
    }

    public JoinAllocation JoinAllocation(string caller, string? joinCode)
    {
        var code = SecureTokens.NormaliseCode(joinCode)
            ?? throw Failures.Relay(ServiceFailureReason.InvalidArgument, "A join code is 6 letters and digits.");
        if (_repository.FindByCode(code) is not { } id || _repository.Get(id) is not { } record)
        {
            throw Failures.Relay(ServiceFailureReason.NotFound, "No allocation has this join code.");
        }

        // Each join issues a new client identity; the relay admits only identities issued here.
        var connectionData = RandomNumberGenerator.GetBytes(ConnectionDataLength);
        if (!_repository.TryIssueClient(id, connectionData, caller, _limits.MaxJoinsPerAllocation, record.Expires))
        {
            throw _repository.Get(id) is null
                ? Failures.Relay(ServiceFailureReason.NotFound, "No allocation has this join code.")
                : Failures.Relay(ServiceFailureReason.Full, "The allocation has been joined too often.");
        }

        return new JoinAllocation(
            id,
            ToBytes(id),
            record.Endpoint,
            (byte[])record.Key.Clone(),
            connectionData,
            (byte[])record.HostConnectionData.Clone(),
            record.Region);
    }

    /// <summary>The allocation id in the relay's binary form: the GUID's bytes in RFC 4122 (big-endian) order.</summary>
    public static byte[] ToBytes(Guid id) => id.ToByteArray(bigEndian: true);

    /// <summary>
    /// Inverse of ToBytes, so both must keep the same byte order. The span must be exactly 16
    /// bytes, or the Guid constructor throws.
    /// </summary>
    public static Guid FromBytes(ReadOnlySpan<byte> bytes) => new(bytes, bigEndian: true);

    public bool TryGetAllocation(Guid allocationId, out RelayAllocationInfo info)
    {
        if (_repository.Get(allocationId) is { } record && record.NodeId == NodeId)
        {
            info = new RelayAllocationInfo(record.Id, record.Key, record.HostConnectionData, record.MaxConnections);
            return true;
        }

        info = null!;
        return false;
    }

    public bool IsIssuedClient(Guid allocationId, ReadOnlySpan<byte> connectionData) =>
        _repository.IsIssuedClient(allocationId, connectionData);

    public string? PlayerOfClient(Guid allocationId, ReadOnlySpan<byte> connectionData) =>
        _repository.PlayerOfClient(allocationId, connectionData);

    public void HostBound(Guid allocationId)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (_repository.Get(allocationId) is not { } record || record.NodeId != NodeId) return;
            var renewed = record with { HostBound = true, Expires = _clock.UtcNow + _limits.BoundAllocationLease };
            if (_repository.TryReplace(renewed, record.Version)) return;
        }
    }

    public void HostQuiet(Guid allocationId, DateTimeOffset? lastHeard)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (_repository.Get(allocationId) is not { } record || record.NodeId != NodeId) return;
            if (record.HostQuietSince == lastHeard) return;
            if (_repository.TryReplace(record with { HostQuietSince = lastHeard }, record.Version)) return;
        }
    }

    public bool IsHostStillThere(string relayJoinCode, string hostPlayerId)
    {
        if (SecureTokens.NormaliseCode(relayJoinCode) is not { } code
            || _repository.FindByCode(code) is not { } id
            || _repository.Get(id) is not { } record)
        {
            return false;
        }

        if (record.HostPlayerId != hostPlayerId || !record.HostBound || record.HostQuietSince is not null) return false;

        // Only a relay that still reports itself keeps its records of who it hears up to date.
        return record.NodeId == NodeId || _repository.NodeEndpoint(record.NodeId) is not null;
    }

    public void HostLeft(Guid allocationId)
    {
        if (_repository.Get(allocationId) is { } record && record.NodeId == NodeId)
        {
            _repository.Delete(allocationId);
        }
    }
}

/// <summary>A relay node's load as it reports it: peers bound now, datagrams received a second, cores busy.</summary>
public sealed record RelayNodeLoad(int BoundPeers, double DatagramsPerSecond, double CpuCores);
