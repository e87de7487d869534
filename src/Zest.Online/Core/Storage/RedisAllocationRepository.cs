using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// Relay allocations in Redis, shared by every services process on the same server and key prefix. An allocation
/// is one key, "version|host|code|json", that Redis expires at the allocation's expiry; its join code, its issued
/// client identities (a set) and its entries in the sorted sets that count allocations (all, and per host, scored
/// by expiry) follow it in the same scripts, so every write is atomic across processes.
/// </summary>
public sealed class RedisAllocationRepository : IAllocationRepository
{
    private const string WriteScript = """
        local cur = redis.call('GET', KEYS[1])
        if ARGV[1] == '0' then
          if cur then return 0 end
        elseif not cur or string.match(cur, '^(%d+)|') ~= ARGV[1] then
          return 0
        end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[3])
        redis.call('ZADD', KEYS[2], ARGV[5], ARGV[4])
        redis.call('ZADD', KEYS[3], ARGV[5], ARGV[4])
        redis.call('PEXPIRE', KEYS[4], ARGV[3])
        if ARGV[6] ~= '' then redis.call('PEXPIRE', ARGV[7] .. ARGV[6], ARGV[3]) end
        return 1
        """;

    private const string DeleteScript = """
        local cur = redis.call('GET', KEYS[1])
        if not cur then return 0 end
        local host, code = string.match(cur, '^%d+|([^|]*)|([^|]*)|')
        redis.call('DEL', KEYS[1], KEYS[3])
        redis.call('ZREM', KEYS[2], ARGV[1])
        redis.call('ZREM', ARGV[2] .. host, ARGV[1])
        if code ~= '' and redis.call('GET', ARGV[3] .. code) == ARGV[1] then redis.call('DEL', ARGV[3] .. code) end
        return 1
        """;

    private const string IssueClientScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return 0 end
        if redis.call('SCARD', KEYS[1]) >= tonumber(ARGV[2]) then return 0 end
        redis.call('SADD', KEYS[1], ARGV[1])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return 1
        """;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    private readonly IDatabase _db;
    private readonly IClock _clock;
    private readonly string _prefix;
    private readonly RedisKey _all;

    public RedisAllocationRepository(IDatabase db, IClock clock, string prefix)
    {
        _db = db;
        _clock = clock;
        _prefix = prefix;
        _all = prefix + "allocations";
    }

    public AllocationRecord? Get(Guid id)
    {
        var value = (string?)_db.StringGet(Key(id));
        if (value is null) return null;
        var first = value.IndexOf('|');
        var second = value.IndexOf('|', first + 1);
        var third = value.IndexOf('|', second + 1);
        var record = JsonSerializer.Deserialize<AllocationRecord>(value.AsSpan(third + 1), Json)!;
        record = record with { Version = long.Parse(value.AsSpan(0, first), CultureInfo.InvariantCulture) };
        return record.Expires > _clock.UtcNow ? record : null;
    }

    public bool TryInsert(AllocationRecord record) => Write(record with { Version = 1 }, 0);

    public bool TryReplace(AllocationRecord record, long expectedVersion) => Write(record with { Version = expectedVersion + 1 }, expectedVersion);

    public void Delete(Guid id)
    {
        var text = id.ToString("N");
        _db.ScriptEvaluate(DeleteScript, [Key(id), _all, ClientsKey(id)], [text, _prefix + "host-allocations:", _prefix + "allocation-code:"]);
    }

    public bool TryClaimCode(string code, Guid id, DateTimeOffset expires) =>
        _db.StringSet(CodeKey(code), id.ToString("N"), Ttl(expires), When.NotExists);

    public void ReleaseCode(string code) => _db.KeyDelete(CodeKey(code));

    public Guid? FindByCode(string code)
    {
        var id = (string?)_db.StringGet(CodeKey(code));
        return id is not null && Guid.TryParseExact(id, "N", out var guid) && Get(guid) is not null ? guid : null;
    }

    public bool TryIssueClient(Guid id, byte[] connectionData, int limit, DateTimeOffset expires)
    {
        var result = _db.ScriptEvaluate(
            IssueClientScript,
            [ClientsKey(id), Key(id)],
            [Convert.ToHexString(connectionData), limit, (long)Ttl(expires).TotalMilliseconds]);
        return (int)result == 1;
    }

    public bool IsIssuedClient(Guid id, ReadOnlySpan<byte> connectionData) =>
        _db.SetContains(ClientsKey(id), Convert.ToHexString(connectionData));

    public int CountOfHost(string hostPlayerId) => (int)_db.SortedSetLength(HostKey(hostPlayerId), NowScore(), double.PositiveInfinity, Exclude.Start);

    public int Count()
    {
        _db.SortedSetRemoveRangeByScore(_all, double.NegativeInfinity, NowScore(), flags: CommandFlags.FireAndForget);
        return (int)_db.SortedSetLength(_all, NowScore(), double.PositiveInfinity, Exclude.Start);
    }

    public void RegisterNode(string nodeId, RelayServerEndpoint endpoint, DateTimeOffset expires) =>
        _db.StringSet(_prefix + "relay-node:" + nodeId, JsonSerializer.Serialize(endpoint, Json), Ttl(expires));

    public RelayServerEndpoint? NodeEndpoint(string nodeId)
    {
        var value = (string?)_db.StringGet(_prefix + "relay-node:" + nodeId);
        return value is null ? null : JsonSerializer.Deserialize<RelayServerEndpoint>(value, Json);
    }

    private bool Write(AllocationRecord record, long expectedVersion)
    {
        var value = string.Create(CultureInfo.InvariantCulture,
            $"{record.Version}|{record.HostPlayerId}|{record.JoinCode}|{JsonSerializer.Serialize(record, Json)}");
        var result = _db.ScriptEvaluate(
            WriteScript,
            [Key(record.Id), _all, HostKey(record.HostPlayerId), ClientsKey(record.Id)],
            [expectedVersion, value, (long)Ttl(record.Expires).TotalMilliseconds, record.Id.ToString("N"),
             record.Expires.ToUnixTimeMilliseconds(), record.JoinCode ?? "", _prefix + "allocation-code:"]);
        return (int)result == 1;
    }

    private TimeSpan Ttl(DateTimeOffset expires)
    {
        var ttl = expires - _clock.UtcNow;
        return ttl < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : ttl;
    }

    private double NowScore() => _clock.UtcNow.ToUnixTimeMilliseconds();

    private RedisKey Key(Guid id) => _prefix + "allocation:" + id.ToString("N");

    private RedisKey ClientsKey(Guid id) => _prefix + "allocation-clients:" + id.ToString("N");

    private RedisKey HostKey(string host) => _prefix + "host-allocations:" + host;

    private RedisKey CodeKey(string code) => _prefix + "allocation-code:" + code;
}
