using System.Globalization;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// Players, sessions and grants in Redis: a session is a key holding its player id, a grant a key holding
/// "expiry ticks|player id" that Redis expires with the grant. New players are counted by a script, so the
/// player limit holds across processes.
/// </summary>
public sealed class RedisAuthRepository : IAuthRepository
{
    private const string AddPlayerScript = """
        if redis.call('SCARD', KEYS[2]) >= tonumber(ARGV[2]) then return 0 end
        redis.call('SET', KEYS[1], ARGV[1])
        redis.call('SADD', KEYS[2], ARGV[1])
        return 1
        """;

    private readonly IDatabase _db;
    private readonly IClock _clock;
    private readonly string _prefix;
    private readonly RedisKey _players;
    private readonly DamagedRecords _damaged;

    public RedisAuthRepository(IDatabase db, IClock clock, string prefix, DamagedRecords? damaged = null)
    {
        _damaged = damaged ?? new DamagedRecords(db, prefix, null);
        _db = db;
        _clock = clock;
        _prefix = prefix;
        _players = prefix + "players";
    }

    public string? PlayerOfSession(string sessionHash) => _db.StringGet(_prefix + "session:" + sessionHash);

    public bool TryAddPlayer(string sessionHash, string playerId, int maxPlayers)
    {
        var result = WithPlayerSet(() => _db.ScriptEvaluate(AddPlayerScript, [_prefix + "session:" + sessionHash, _players], [playerId, maxPlayers]));
        return (int)result == 1;
    }

    public void AddGrant(string accessHash, AccessGrant grant)
    {
        var ttl = grant.Expires - _clock.UtcNow;
        if (ttl <= TimeSpan.Zero) return;
        _db.StringSet(_prefix + "grant:" + accessHash, string.Create(CultureInfo.InvariantCulture, $"{grant.Expires.UtcTicks}|{grant.PlayerId}"), ttl);
    }

    public AccessGrant? Grant(string accessHash)
    {
        var value = (string?)_db.StringGet(_prefix + "grant:" + accessHash);
        if (value is null) return null;
        var bar = value.IndexOf('|');
        var expires = new DateTimeOffset(long.Parse(value.AsSpan(0, bar), CultureInfo.InvariantCulture), TimeSpan.Zero);
        return expires > _clock.UtcNow ? new AccessGrant(value[(bar + 1)..], expires) : null;
    }

    public int PlayerCount() => WithPlayerSet(() => (int)_db.SetLength(_players));

    /// <summary>
    /// Runs a command on the set of players; when the key holds something else, it is moved aside and the command
    /// runs again on a new set (the player count starts again from the players who sign in from then on).
    /// </summary>
    private T WithPlayerSet<T>(Func<T> command)
    {
        try
        {
            return command();
        }
        catch (RedisServerException e) when (DamagedRecords.IsWrongType(e))
        {
            _damaged.Quarantine(_players, "set of players", e.Message);
            return command();
        }
    }
}
