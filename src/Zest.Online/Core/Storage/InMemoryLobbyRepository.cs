/*
 * Stores each lobby in a dictionary by id, with a code index and an age-ordered list beside it.
 * `Store` and `Remove` are the only writers of these three; they keep them in step and discard the
 * cached newest-first array, so changes must go through them with `_gate` held. Expired lobbies go
 * when `Live` meets one or when `Sweep` runs. Updates and deletes succeed only if the caller's
 * expected version is still the stored one.
 */
namespace Zest.Online.Core.Storage;

/// <summary>Lobbies in this process's memory, under one lock; the embedded default.</summary>
public sealed class InMemoryLobbyRepository : ILobbyRepository
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByCode = new(StringComparer.Ordinal);

    // Oldest first, by sequence; new lobbies go at the end, so keeping it in order costs nothing on create.
    private readonly List<Entry> _byAge = [];
    private readonly IClock _clock;
    /// <summary>
    /// Null means it must be rebuilt. Between sweeps the cached array can still hold a lobby that
    /// expired less than a second ago.
    /// </summary>
    private LobbyRecord[]? _newestFirst;
    private long _sequence;
    private DateTimeOffset _nextSweep;

    public InMemoryLobbyRepository(IClock clock)
    {
        _clock = clock;
        _nextSweep = clock.UtcNow;
    }

    public LobbyRecord? Get(string id)
    {
        lock (_gate)
        {
            return Live(id)?.Lobby;
        }
    }

    public string? FindIdByCode(string code)
    {
        lock (_gate)
        {
            return _idByCode.TryGetValue(code, out var id) && Live(id) is not null ? id : null;
        }
    }

    public bool TryInsert(LobbyRecord lobby, DateTimeOffset expires)
    {
        lock (_gate)
        {
            Sweep(force: false);
            // `Live` removes what it finds expired, so an id or code left by an expired lobby can
            // be taken again.
            if (Live(lobby.Id) is not null || (_idByCode.TryGetValue(lobby.Code, out var holder) && Live(holder) is not null))
            {
                return false;
            }

            // The caller's instance is itself stored and gets its version set here, so it must not
            // be changed afterwards.
            lobby.Version = 1;
            Store(lobby, expires);
            return true;
        }
    }

    public bool TryReplace(LobbyRecord lobby, long expectedVersion, DateTimeOffset expires)
    {
        lock (_gate)
        {
            if (Live(lobby.Id) is not { } entry || entry.Lobby.Version != expectedVersion)
            {
                return false;
            }

            // Set only after the version check, so a refused record keeps its own version. The
            // replacement has to carry the same code and sequence as the stored lobby, since
            // `Store` finds the old list slot by sequence and does not clear an old code.
            lobby.Version = expectedVersion + 1;
            Store(lobby, expires);
            return true;
        }
    }

    public bool TryDelete(string id, long expectedVersion)
    {
        lock (_gate)
        {
            if (Live(id) is not { } entry || entry.Lobby.Version != expectedVersion)
            {
                return false;
            }

            Remove(entry.Lobby);
            return true;
        }
    }

    public IReadOnlyList<LobbyRecord> NewestFirst()
    {
        lock (_gate)
        {
            Sweep(force: false);
            if (_newestFirst is null)
            {
                var now = _clock.UtcNow;
                var live = new List<LobbyRecord>(_byAge.Count);
                for (var i = _byAge.Count - 1; i >= 0; i--)
                {
                    // The sweep above may have been skipped as too recent, so expired entries are
                    // filtered out here too.
                    if (_byAge[i].Expires > now) live.Add(_byAge[i].Lobby);
                }

                _newestFirst = [.. live];
            }

            // Records are never changed once stored, so the same array serves every reader until the next write.
            return _newestFirst;
        }
    }

    public IEnumerable<LobbyRecord> NewestFirstAsRead() => NewestFirst();

    /// <summary>
    /// Counting happens outside the lock, which works because a write replaces the cached array
    /// instead of altering it.
    /// </summary>
    public int CountOfHost(string hostId) => NewestFirst().Count(l => l.HostId == hostId);

    public int Count()
    {
        lock (_gate)
        {
            Sweep(force: true);
            return _lobbies.Count;
        }
    }

    /// <summary>
    /// Runs without `_gate`, hence the interlocked increment; the first number is 1.
    /// </summary>
    public long NextSequence() => Interlocked.Increment(ref _sequence);

    private Entry? Live(string id)
    {
        if (!_lobbies.TryGetValue(id, out var entry)) return null;
        if (entry.Expires > _clock.UtcNow) return entry;
        Remove(entry.Lobby);
        return null;
    }

    private void Store(LobbyRecord lobby, DateTimeOffset expires)
    {
        var entry = new Entry(lobby, expires);
        var at = AgeIndex(lobby.Sequence);
        // A replacement overwrites its slot; a new lobby is inserted. That is usually at the end,
        // but if sequences 7 and 8 are drawn and 8 is stored first, 7 must go in before it.
        if (_lobbies.ContainsKey(lobby.Id) && at < _byAge.Count && _byAge[at].Lobby.Id == lobby.Id)
        {
            _byAge[at] = entry;
        }
        else
        {
            _byAge.Insert(at, entry);
        }

        _lobbies[lobby.Id] = entry;
        _idByCode[lobby.Code] = lobby.Id;
        _newestFirst = null;
    }

    private void Remove(LobbyRecord lobby)
    {
        _lobbies.Remove(lobby.Id);
        _idByCode.Remove(lobby.Code);
        var at = AgeIndex(lobby.Sequence);
        if (at < _byAge.Count && _byAge[at].Lobby.Id == lobby.Id) _byAge.RemoveAt(at);
        _newestFirst = null;
    }

    /// <summary>Where a lobby of <paramref name="sequence"/> is (or goes) in <see cref="_byAge"/>; sequences are unique.</summary>
    private int AgeIndex(long sequence)
    {
        // Newer than the last entry means append, without a search. Otherwise the binary search
        // finds the first sequence not below the given one: in 1, 3, 5, looking for 3 gives index
        // 1 and looking for 4 gives 2. Callers must check that the slot really holds their lobby.
        if (_byAge.Count == 0 || _byAge[^1].Lobby.Sequence < sequence) return _byAge.Count;
        int low = 0, high = _byAge.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (_byAge[middle].Lobby.Sequence < sequence) low = middle + 1;
            else high = middle;
        }

        return low;
    }

    /// <summary>Forgets expired lobbies; runs at most once a second unless forced.</summary>
    private void Sweep(bool force)
    {
        var now = _clock.UtcNow;
        // `Count` forces the pass because it returns the dictionary's size and would otherwise
        // include expired lobbies.
        if (!force && now < _nextSweep) return;
        _nextSweep = now + SweepInterval;
        List<LobbyRecord>? expired = null;
        foreach (var entry in _lobbies.Values)
        {
            if (entry.Expires <= now) (expired ??= []).Add(entry.Lobby);
        }

        if (expired is null) return;
        foreach (var lobby in expired) Remove(lobby);
    }

    private sealed record Entry(LobbyRecord Lobby, DateTimeOffset Expires);
}
