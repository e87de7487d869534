namespace Zest.Online.Core.Storage;

/// <summary>Lobbies in this process's memory, under one lock; the embedded default.</summary>
public sealed class InMemoryLobbyRepository : ILobbyRepository
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByCode = new(StringComparer.Ordinal);
    private readonly IClock _clock;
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
            if (Live(lobby.Id) is not null || (_idByCode.TryGetValue(lobby.Code, out var holder) && Live(holder) is not null))
            {
                return false;
            }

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
                var live = new List<LobbyRecord>(_lobbies.Count);
                foreach (var entry in _lobbies.Values)
                {
                    if (entry.Expires > now) live.Add(entry.Lobby);
                }

                live.Sort(static (a, b) => b.Sequence.CompareTo(a.Sequence));
                _newestFirst = [.. live];
            }

            // Records are never changed once stored, so the same array serves every reader until the next write.
            return _newestFirst;
        }
    }

    public int Count()
    {
        lock (_gate)
        {
            Sweep(force: true);
            return _lobbies.Count;
        }
    }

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
        _lobbies[lobby.Id] = new Entry(lobby, expires);
        _idByCode[lobby.Code] = lobby.Id;
        _newestFirst = null;
    }

    private void Remove(LobbyRecord lobby)
    {
        _lobbies.Remove(lobby.Id);
        _idByCode.Remove(lobby.Code);
        _newestFirst = null;
    }

    /// <summary>Forgets expired lobbies; runs at most once a second unless forced.</summary>
    private void Sweep(bool force)
    {
        var now = _clock.UtcNow;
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
