/*
 * Maps session hashes to players and access-token hashes to grants, with `_gate` guarding both
 * dictionaries. Sessions stay as long as the repository does, while grants leave in two ways:
 * `Grant` drops an expired one when it is asked for, and `AddGrant` runs `Prune` to clear those
 * nobody asks for again.
 */
namespace Zest.Online.Core.Storage;

/// <summary>Players, sessions and grants in this process's memory; expired grants are dropped once a minute.</summary>
public sealed class InMemoryAuthRepository : IAuthRepository
{
    private static readonly TimeSpan PruneInterval = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _playerBySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AccessGrant> _grants = new(StringComparer.Ordinal);
    private readonly IClock _clock;
    private DateTimeOffset _nextPrune;

    public InMemoryAuthRepository(IClock clock)
    {
        _clock = clock;
        _nextPrune = clock.UtcNow;
    }

    public string? PlayerOfSession(string sessionHash)
    {
        lock (_gate) return _playerBySession.GetValueOrDefault(sessionHash);
    }

    public bool TryAddPlayer(string sessionHash, string playerId, int maxPlayers)
    {
        lock (_gate)
        {
            // The cap counts sessions and is checked under the same lock as the write, so
            // concurrent sign-ins cannot pass it together.
            if (_playerBySession.Count >= maxPlayers) return false;
            _playerBySession[sessionHash] = playerId;
            return true;
        }
    }

    public void AddGrant(string accessHash, AccessGrant grant)
    {
        lock (_gate)
        {
            Prune();
            _grants[accessHash] = grant;
        }
    }

    public AccessGrant? Grant(string accessHash)
    {
        lock (_gate)
        {
            if (!_grants.TryGetValue(accessHash, out var grant)) return null;
            if (grant.Expires > _clock.UtcNow) return grant;
            _grants.Remove(accessHash);
            return null;
        }
    }

    public int PlayerCount()
    {
        lock (_gate) return _playerBySession.Count;
    }

    private void Prune()
    {
        var now = _clock.UtcNow;
        // After a prune at 12:00:00, a grant added at 12:00:40 skips the scan and one at 12:01:00
        // runs it, which spares most additions a walk over all grants.
        if (now < _nextPrune) return;
        _nextPrune = now + PruneInterval;
        foreach (var (hash, grant) in _grants.Where(pair => pair.Value.Expires <= now).ToList())
        {
            _grants.Remove(hash);
        }
    }
}
