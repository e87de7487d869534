/*
 * Keeps allocations by id in a dictionary, beside a join-code index and the reports of relay
 * nodes, with `_gate` held around each access to the three. Nothing runs on a timer: lookups go
 * through `Live`, which drops an allocation found expired, and the counting methods and
 * `TryInsert` call `Sweep` first. Both end in `Remove`, which also clears the join code. A caller
 * reads a record, builds a changed one and offers it to `TryReplace` with the version it read.
 */
namespace Zest.Online.Core.Storage;

/// <summary>Relay allocations in this process's memory, under one lock; the embedded default.</summary>
public sealed class InMemoryAllocationRepository : IAllocationRepository
{
    private readonly object _gate = new();
    private readonly Dictionary<Guid, Entry> _allocations = [];
    private readonly Dictionary<string, Guid> _byCode = new(StringComparer.Ordinal);
    /// <summary>
    /// A report past its expiry stays here until it is replaced or removed, so every read has to
    /// compare `Expires` with the clock.
    /// </summary>
    private readonly Dictionary<string, (RelayNodeReport Report, DateTimeOffset Expires)> _nodes = new(StringComparer.Ordinal);
    private readonly IClock _clock;

    public InMemoryAllocationRepository(IClock clock)
    {
        _clock = clock;
    }

    public AllocationRecord? Get(Guid id)
    {
        lock (_gate) return Live(id)?.Record;
    }

    public bool TryInsert(AllocationRecord record)
    {
        lock (_gate)
        {
            Sweep();
            if (Live(record.Id) is not null) return false;
            _allocations[record.Id] = new Entry(record with { Version = 1 });
            return true;
        }
    }

    public bool TryReplace(AllocationRecord record, long expectedVersion)
    {
        lock (_gate)
        {
            if (Live(record.Id) is not { } entry || entry.Record.Version != expectedVersion) return false;
            // Only the record inside the entry is swapped, so the issued clients carry over. The
            // caller's own `Version` is ignored: with 3 stored, the first writer expecting 3
            // stores 4 and a second one expecting 3 gets false. The code index is not touched
            // here; codes change through `TryClaimCode` and `ReleaseCode`.
            entry.Record = record with { Version = expectedVersion + 1 };
            return true;
        }
    }

    public void Delete(Guid id)
    {
        lock (_gate)
        {
            if (_allocations.TryGetValue(id, out var entry)) Remove(entry);
        }
    }

    public bool TryClaimCode(string code, Guid id, DateTimeOffset expires)
    {
        lock (_gate)
        {
            // A code whose allocation has expired or been deleted counts as free and is simply
            // pointed at the new id.
            if (_byCode.TryGetValue(code, out var holder) && Live(holder) is not null) return false;
            _byCode[code] = id;
            return true;
        }
    }

    public void ReleaseCode(string code)
    {
        lock (_gate) _byCode.Remove(code);
    }

    public Guid? FindByCode(string code)
    {
        lock (_gate)
        {
            return _byCode.TryGetValue(code, out var id) && Live(id) is not null ? id : null;
        }
    }

    public bool TryIssueClient(Guid id, byte[] connectionData, string playerId, int limit, DateTimeOffset expires)
    {
        lock (_gate)
        {
            // With a limit of 2, the third identity is refused because the count is already 2. An
            // unknown or expired allocation gives false as well.
            if (Live(id) is not { } entry || entry.Clients.Count >= limit) return false;
            entry.Clients[Convert.ToHexString(connectionData)] = playerId;
            return true;
        }
    }

    public bool IsIssuedClient(Guid id, ReadOnlySpan<byte> connectionData) => PlayerOfClient(id, connectionData) is not null;

    public string? PlayerOfClient(Guid id, ReadOnlySpan<byte> connectionData)
    {
        // Byte arrays compare by reference as dictionary keys, so identities are stored and looked
        // up as hex text.
        var hex = Convert.ToHexString(connectionData);
        lock (_gate) return Live(id) is { } entry ? entry.Clients.GetValueOrDefault(hex) : null;
    }

    public int CountOfHost(string hostPlayerId)
    {
        lock (_gate)
        {
            Sweep();
            return _allocations.Values.Count(e => e.Record.HostPlayerId == hostPlayerId);
        }
    }

    public int Count()
    {
        lock (_gate)
        {
            Sweep();
            return _allocations.Count;
        }
    }

    public void ReportNode(RelayNodeReport report, DateTimeOffset expires)
    {
        lock (_gate) _nodes[report.NodeId] = (report, expires);
    }

    public void RemoveNode(string nodeId)
    {
        lock (_gate) _nodes.Remove(nodeId);
    }

    public IReadOnlyList<RelayNodeReport> LiveNodes()
    {
        lock (_gate)
        {
            var now = _clock.UtcNow;
            // `ToList` runs the query while the lock is held; a lazy result would walk `_nodes`
            // after its release.
            return _nodes.Values.Where(n => n.Expires > now).Select(n => n.Report).ToList();
        }
    }

    public int CountOnNode(string nodeId)
    {
        lock (_gate)
        {
            Sweep();
            return _allocations.Values.Count(e => e.Record.NodeId == nodeId);
        }
    }

    public RelayServerEndpoint? NodeEndpoint(string nodeId)
    {
        lock (_gate)
        {
            return _nodes.TryGetValue(nodeId, out var node) && node.Expires > _clock.UtcNow ? node.Report.Endpoint : null;
        }
    }

    /// <summary>
    /// Call with `_gate` held, as it may remove entries. An allocation expiring at 12:01:00 is
    /// already gone at exactly 12:01:00, the same boundary `Sweep` uses.
    /// </summary>
    private Entry? Live(Guid id)
    {
        if (!_allocations.TryGetValue(id, out var entry)) return null;
        if (entry.Record.Expires > _clock.UtcNow) return entry;
        Remove(entry);
        return null;
    }

    private void Remove(Entry entry)
    {
        _allocations.Remove(entry.Record.Id);
        // The holder is compared because a released code may since have been claimed by another
        // allocation, whose index entry must survive this removal.
        if (entry.Record.JoinCode is { } code && _byCode.TryGetValue(code, out var holder) && holder == entry.Record.Id)
        {
            _byCode.Remove(code);
        }
    }

    private void Sweep()
    {
        var now = _clock.UtcNow;
        List<Entry>? expired = null;
        foreach (var entry in _allocations.Values)
        {
            // Expired entries are gathered first and removed after the walk, so `_allocations`
            // does not change while it is enumerated. The list is created only once something has
            // expired.
            if (entry.Record.Expires <= now) (expired ??= []).Add(entry);
        }

        if (expired is null) return;
        foreach (var entry in expired) Remove(entry);
    }

    private sealed class Entry(AllocationRecord record)
    {
        public AllocationRecord Record { get; set; } = record;
        /// <summary>Issued client identities (hex) and the player each went to.</summary>
        public Dictionary<string, string> Clients { get; } = new(StringComparer.Ordinal);
    }
}
