using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// Lobbies in Redis, shared by every services process that uses the same server and key prefix. A lobby is one
/// string key, "version|expiry ticks|code|json", that Redis itself expires; its code is a second key that expires
/// with it; a sorted set orders lobbies by age. Writes are Lua scripts that compare the version and write all
/// keys at once, so they are atomic across processes. The expiry is also checked against the services' clock,
/// so every process sees a lobby disappear at the same moment whatever its key's time to live says.
/// </summary>
public sealed class RedisLobbyRepository : ILobbyRepository
{
    // KEYS: lobby, code, age index, expiry index. ARGV: expected version, value, ttl ms, id, sequence, expiry (unix
    // ms), host, host index prefix. The expiry index and one index per host let the limits count without reading
    // lobbies; a host change moves the lobby between host indexes.
    private const string WriteScript = """
        local cur = redis.call('GET', KEYS[1])
        if ARGV[1] == '0' then
          if cur or redis.call('EXISTS', KEYS[2]) == 1 then return 0 end
        elseif not cur or string.match(cur, '^(%d+)|') ~= ARGV[1] then
          return 0
        end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[3])
        redis.call('SET', KEYS[2], ARGV[4], 'PX', ARGV[3])
        redis.call('ZADD', KEYS[3], ARGV[5], ARGV[4])
        redis.call('ZADD', KEYS[4], ARGV[6], ARGV[4])
        if cur then
          local ok, old = pcall(cjson.decode, string.match(cur, '^%d+|%-?%d+|%w+|(.*)$') or '')
          if ok and type(old) == 'table' and old.HostId and old.HostId ~= ARGV[7] then
            redis.call('ZREM', ARGV[8] .. old.HostId, ARGV[4])
          end
        end
        redis.call('ZADD', ARGV[8] .. ARGV[7], ARGV[6], ARGV[4])
        return 1
        """;

    private const string DeleteScript = """
        local cur = redis.call('GET', KEYS[1])
        if not cur then return 0 end
        local version, code = string.match(cur, '^(%d+)|%-?%d+|(%w+)|')
        if version ~= ARGV[1] then return 0 end
        redis.call('DEL', KEYS[1], KEYS[2] .. code)
        redis.call('ZREM', KEYS[3], ARGV[2])
        redis.call('ZREM', KEYS[4], ARGV[2])
        local ok, old = pcall(cjson.decode, string.match(cur, '^%d+|%-?%d+|%w+|(.*)$') or '')
        if ok and type(old) == 'table' and old.HostId then redis.call('ZREM', ARGV[3] .. old.HostId, ARGV[2]) end
        return 1
        """;

    private const int PageSize = 256;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    private readonly IDatabase _db;
    private readonly IClock _clock;
    private readonly string _prefix;
    private readonly RedisKey _index;
    private readonly RedisKey _sequence;
    private readonly RedisKey _expiries;
    private readonly DamagedRecords _damaged;

    public RedisLobbyRepository(IDatabase db, IClock clock, string prefix, DamagedRecords? damaged = null)
    {
        _damaged = damaged ?? new DamagedRecords(db, prefix, null);
        _db = db;
        _clock = clock;
        _prefix = prefix;
        _index = prefix + "lobbies";
        _sequence = prefix + "lobby-sequence";
        _expiries = prefix + "lobby-expiry";
    }

    public LobbyRecord? Get(string id) => Parse(id, (string?)_db.StringGet(LobbyKey(id)));

    public string? FindIdByCode(string code)
    {
        var id = (string?)_db.StringGet(CodeKey(code));
        return id is not null && Get(id) is not null ? id : null;
    }

    public bool TryInsert(LobbyRecord lobby, DateTimeOffset expires)
    {
        lobby.Version = 1;
        if (Write(lobby, 0, expires)) return true;
        lobby.Version = 0;
        return false;
    }

    public bool TryReplace(LobbyRecord lobby, long expectedVersion, DateTimeOffset expires)
    {
        lobby.Version = expectedVersion + 1;
        if (Write(lobby, expectedVersion, expires)) return true;
        lobby.Version = expectedVersion;
        return false;
    }

    public bool TryDelete(string id, long expectedVersion)
    {
        var result = _db.ScriptEvaluate(
            DeleteScript,
            [LobbyKey(id), _prefix + "lobby-code:", _index, _expiries],
            [expectedVersion, id, _prefix + "host-lobbies:"]);
        return (int)result == 1;
    }

    public IReadOnlyList<LobbyRecord> NewestFirst()
    {
        var ids = _db.SortedSetRangeByRank(_index, order: Order.Descending);
        return ids.Length == 0 ? [] : Read(ids);
    }

    /// <summary>The lobbies of <paramref name="ids"/> in their order, in one round trip; gone ones leave the age index.</summary>
    private List<LobbyRecord> Read(RedisValue[] ids)
    {
        var keys = new RedisKey[ids.Length];
        for (var i = 0; i < ids.Length; i++) keys[i] = LobbyKey(ids[i]!);
        var values = _db.StringGet(keys);
        var lobbies = new List<LobbyRecord>(ids.Length);
        List<RedisValue>? gone = null;
        for (var i = 0; i < ids.Length; i++)
        {
            if (values[i].IsNull)
            {
                // Redis expired the lobby; its place in the age index goes too.
                (gone ??= []).Add(ids[i]);
                continue;
            }

            if (Parse(ids[i]!, values[i]) is { } lobby) lobbies.Add(lobby);
        }

        if (gone is not null) _db.SortedSetRemove(_index, [.. gone], CommandFlags.FireAndForget);
        return lobbies;
    }

    public IEnumerable<LobbyRecord> NewestFirstAsRead()
    {
        for (long start = 0; ; start += PageSize)
        {
            var ids = _db.SortedSetRangeByRank(_index, start, start + PageSize - 1, Order.Descending);
            if (ids.Length == 0) yield break;
            foreach (var lobby in Read(ids)) yield return lobby;
            if (ids.Length < PageSize) yield break;
        }
    }

    /// <summary>Lobbies whose expiry is still to come, by the expiry index (lobbies written before it existed join it with their next write).</summary>
    public int Count() => CountLive(_expiries);

    public int CountOfHost(string hostId) => CountLive(_prefix + "host-lobbies:" + hostId);

    private int CountLive(RedisKey index)
    {
        var now = (double)_clock.UtcNow.ToUnixTimeMilliseconds();
        _db.SortedSetRemoveRangeByScore(index, double.NegativeInfinity, now, flags: CommandFlags.FireAndForget);
        return (int)_db.SortedSetLength(index, now, double.PositiveInfinity, Exclude.Start);
    }

    public long NextSequence() => _db.StringIncrement(_sequence);

    private bool Write(LobbyRecord lobby, long expectedVersion, DateTimeOffset expires)
    {
        var ttl = Math.Max(1, (long)(expires - _clock.UtcNow).TotalMilliseconds);
        var value = string.Create(CultureInfo.InvariantCulture,
            $"{lobby.Version}|{expires.UtcTicks}|{lobby.Code}|{JsonSerializer.Serialize(lobby, Json)}");
        var result = _db.ScriptEvaluate(
            WriteScript,
            [LobbyKey(lobby.Id), CodeKey(lobby.Code), _index, _expiries],
            [expectedVersion, value, ttl, lobby.Id, lobby.Sequence, expires.ToUnixTimeMilliseconds(), lobby.HostId, _prefix + "host-lobbies:"]);
        return (int)result == 1;
    }

    /// <summary>The lobby a stored value holds; null when it expired, or when it does not parse (it is then quarantined).</summary>
    private LobbyRecord? Parse(string id, string? value)
    {
        if (value is null) return null;
        try
        {
            var first = value.IndexOf('|');
            var second = value.IndexOf('|', first + 1);
            var third = value.IndexOf('|', second + 1);
            if (first < 1 || second < 0 || third < 0) throw new FormatException("not version|expiry|code|json");
            var expires = new DateTimeOffset(long.Parse(value.AsSpan(first + 1, second - first - 1), CultureInfo.InvariantCulture), TimeSpan.Zero);
            if (expires <= _clock.UtcNow) return null;
            var lobby = JsonSerializer.Deserialize<LobbyRecord>(value.AsSpan(third + 1), Json)
                ?? throw new FormatException("no lobby in the json");
            if (lobby.Id != id) throw new FormatException($"it holds lobby {lobby.Id}");
            lobby.Version = long.Parse(value.AsSpan(0, first), CultureInfo.InvariantCulture);
            return lobby;
        }
        catch (Exception e) when (e is FormatException or JsonException or OverflowException or ArgumentException)
        {
            _damaged.Quarantine(LobbyKey(id), "lobby", e.Message);
            _db.SortedSetRemove(_index, id, CommandFlags.FireAndForget);
            _db.SortedSetRemove(_expiries, id, CommandFlags.FireAndForget);
            return null;
        }
    }

    private RedisKey LobbyKey(string id) => _prefix + "lobby:" + id;

    private RedisKey CodeKey(string code) => _prefix + "lobby-code:" + code;
}
