/*
 * Keeps relay allocations in memory under one lock, with one table from id to record and another
 * from join code to id. A host calls CreateAllocation and then GetJoinCode, and a client trades
 * the code for connection details in JoinAllocation. The relay looks allocations up with
 * TryGetAllocation and reports back through HostBound and HostLeft. No timer runs: stale records
 * go when Sweep runs at the start of Count, CreateAllocation, GetJoinCode, JoinAllocation or
 * TryGetAllocation.
 */
using System.Security.Cryptography;
using Zest.Online.Relay;

namespace Zest.Online.Core;

/// <summary>
/// Relay allocations: created by a host, found by clients through a short join code, freed when no host binds
/// within the timeout or when the relay server reports that the host left.
/// </summary>
public sealed class RelayAllocator : IRelayAllocationDirectory
{
    public const int KeyLength = 32;
    public const int ConnectionDataLength = 16;

    /// <summary>
    /// Guards both dictionaries and the settable fields of the records. Sweep and Free take no lock
    /// themselves, so call them only while holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<Guid, AllocationRecord> _allocations = [];
    /// <summary>
    /// Holds an entry only for allocations whose code has been asked for. Free removes it together
    /// with the record, after which the code may be drawn again.
    /// </summary>
    private readonly Dictionary<string, Guid> _allocationByCode = new(StringComparer.Ordinal);
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly RelayServerEndpoint _endpoint;

    public RelayAllocator(IClock clock, ServiceLimits limits, RelayServerEndpoint endpoint)
    {
        _clock = clock;
        _limits = limits;
        _endpoint = endpoint;
    }

    /// <summary>
    /// Reading this also sweeps, so expired allocations are dropped rather than counted.
    /// </summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                Sweep(_clock.UtcNow);
                return _allocations.Count;
            }
        }
    }

    public Allocation CreateAllocation(string caller, int maxConnections, string? region = null)
    {
        if (maxConnections < 1 || maxConnections > _limits.MaxRelayConnections)
        {
            throw Failures.Relay(ServiceFailureReason.InvalidArgument, $"Max connections must be 1 to {_limits.MaxRelayConnections}.");
        }

        // The first configured region is the default, so Regions needs at least one entry. The
        // match is case-sensitive: "Local" is refused when the list holds "local".
        var chosenRegion = region ?? _limits.Regions[0];
        if (!_limits.Regions.Contains(chosenRegion, StringComparer.Ordinal))
        {
            throw Failures.Relay(ServiceFailureReason.InvalidArgument, $"Unknown region; known regions: {string.Join(", ", _limits.Regions)}.");
        }

        var now = _clock.UtcNow;
        lock (_gate)
        {
            // Sweeping before the two limit checks keeps expired allocations from using up the
            // total or the caller's own share.
            Sweep(now);
            if (_allocations.Count >= _limits.MaxAllocations)
            {
                throw Failures.Relay(ServiceFailureReason.Unavailable, "The relay has no free allocations.");
            }

            // Scans all records and counts unbound ones too. With a limit of 16, a player holding
            // 16 is refused the next.
            if (_allocations.Values.Count(a => a.HostPlayerId == caller) >= _limits.MaxAllocationsPerPlayer)
            {
                throw Failures.Relay(ServiceFailureReason.Conflict, $"A player may hold at most {_limits.MaxAllocationsPerPlayer} allocations.");
            }

            var id = Guid.NewGuid();
            var record = new AllocationRecord(
                id,
                caller,
                RandomNumberGenerator.GetBytes(KeyLength),
                RandomNumberGenerator.GetBytes(ConnectionDataLength),
                maxConnections,
                chosenRegion,
                now);
            _allocations[id] = record;
            // The arrays are cloned so that a caller writing into its result can't change the key
            // or host data that later joins hand out.
            return new Allocation(
                id,
                ToBytes(id),
                _endpoint,
                (byte[])record.Key.Clone(),
                (byte[])record.HostConnectionData.Clone(),
                maxConnections,
                chosenRegion);
        }
    }

    /// <summary>The allocation's join code; the same code on every call. Only the allocating host may ask.</summary>
    public string GetJoinCode(string caller, Guid allocationId)
    {
        lock (_gate)
        {
            Sweep(_clock.UtcNow);
            if (!_allocations.TryGetValue(allocationId, out var record))
            {
                throw Failures.Relay(ServiceFailureReason.NotFound, "No such allocation.");
            }

            if (record.HostPlayerId != caller)
            {
                throw Failures.Relay(ServiceFailureReason.Forbidden, "Only the allocating host may ask for its join code.");
            }

            // The code is drawn on the first request and kept on the record, which is why later
            // calls return the same one.
            if (record.JoinCode is null)
            {
                string code;
                // Draws again while a live allocation holds the code. With 31 characters and 6
                // places there are 887,503,681 codes, so repeats are rare at the default limit of
                // 10,000 allocations.
                do
                {
                    code = SecureTokens.NewCode();
                }
                while (_allocationByCode.ContainsKey(code));

                record.JoinCode = code;
                _allocationByCode[code] = allocationId;
            }

            return record.JoinCode;
        }
    }

    public JoinAllocation JoinAllocation(string caller, string? joinCode)
    {
        // Runs before the lock because it touches no shared state. " ab2cd3 " becomes "AB2CD3",
        // while a code containing 0 fails here as InvalidArgument rather than NotFound.
        var code = SecureTokens.NormaliseCode(joinCode)
            ?? throw Failures.Relay(ServiceFailureReason.InvalidArgument, "A join code is 6 letters and digits.");
        lock (_gate)
        {
            Sweep(_clock.UtcNow);
            if (!_allocationByCode.TryGetValue(code, out var id) || !_allocations.TryGetValue(id, out var record))
            {
                throw Failures.Relay(ServiceFailureReason.NotFound, "No allocation has this join code.");
            }

            // Joins only ever rises, so this bounds the joins over the allocation's lifetime, not
            // the clients connected at once. A player who joins twice counts twice.
            if (record.Joins >= _limits.MaxJoinsPerAllocation)
            {
                throw Failures.Relay(ServiceFailureReason.Full, "The allocation has been joined too often.");
            }

            record.Joins++;
            // The client's own connection data is random on each call and isn't kept on the
            // record; the key and host data are the same for all joiners.
            return new JoinAllocation(
                id,
                ToBytes(id),
                _endpoint,
                (byte[])record.Key.Clone(),
                RandomNumberGenerator.GetBytes(ConnectionDataLength),
                (byte[])record.HostConnectionData.Clone(),
                record.Region);
        }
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
        lock (_gate)
        {
            Sweep(_clock.UtcNow);
            if (_allocations.TryGetValue(allocationId, out var record))
            {
                // Passes the record's own arrays without cloning them, so treat them as read-only.
                info = new RelayAllocationInfo(record.Id, record.Key, record.HostConnectionData, record.MaxConnections);
                return true;
            }

            // The null-forgiving mark only quiets the compiler; info may be read only after a true
            // result.
            info = null!;
            return false;
        }
    }

    /// <summary>
    /// Exempts the allocation from Sweep for good, since nothing sets the flag back; from then on
    /// only HostLeft frees it. An unknown id is ignored.
    /// </summary>
    public void HostBound(Guid allocationId)
    {
        lock (_gate)
        {
            if (_allocations.TryGetValue(allocationId, out var record))
            {
                record.HostBound = true;
            }
        }
    }

    /// <summary>
    /// Frees the allocation and its code at once, with no grace period. A repeated report finds no
    /// record and does nothing.
    /// </summary>
    public void HostLeft(Guid allocationId)
    {
        lock (_gate)
        {
            if (_allocations.TryGetValue(allocationId, out var record))
            {
                Free(record);
            }
        }
    }

    /// <summary>
    /// Drops records that no host has bound in time. With a 60 second timeout, one created at
    /// 12:00:00 goes at the first sweep from 12:01:00 on. The caller must hold _gate.
    /// </summary>
    private void Sweep(DateTimeOffset now)
    {
        // Stale records are gathered first because Free removes from the dictionary being walked.
        // The list is created only when one is found.
        List<AllocationRecord>? stale = null;
        foreach (var record in _allocations.Values)
        {
            if (!record.HostBound && now - record.Created >= _limits.UnboundAllocationTimeout)
            {
                (stale ??= []).Add(record);
            }
        }

        if (stale is not null)
        {
            foreach (var record in stale)
            {
                Free(record);
            }
        }
    }

    /// <summary>
    /// Removes the record from both tables; a code left behind would stay reserved, as GetJoinCode
    /// skips codes still in the table. The caller must hold _gate.
    /// </summary>
    private void Free(AllocationRecord record)
    {
        _allocations.Remove(record.Id);
        if (record.JoinCode is not null)
        {
            _allocationByCode.Remove(record.JoinCode);
        }
    }

    private sealed class AllocationRecord(
        Guid id, string hostPlayerId, byte[] key, byte[] hostConnectionData, int maxConnections, string region, DateTimeOffset created)
    {
        public Guid Id { get; } = id;
        public string HostPlayerId { get; } = hostPlayerId;
        public byte[] Key { get; } = key;
        public byte[] HostConnectionData { get; } = hostConnectionData;
        public int MaxConnections { get; } = maxConnections;
        public string Region { get; } = region;
        public DateTimeOffset Created { get; } = created;
        public string? JoinCode { get; set; }
        public bool HostBound { get; set; }
        public int Joins { get; set; }
    }
}
