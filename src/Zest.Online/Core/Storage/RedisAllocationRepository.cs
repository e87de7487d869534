/*
 * Stores relay allocations under a version number, so that two processes changing the same one
 * cannot overwrite each other unnoticed. Writing, deleting and issuing a client run as Lua
 * scripts, while reads are plain commands whose results are checked again against the injected
 * clock. A join code is claimed by its own call before the allocation is written, because the
 * write script extends the code's life but does not create it. Sorted-set entries do not expire
 * with the allocation's key, so the counts filter them by score. Node reports use the same pairing
 * of an expiring key and a scored index.
 */
using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// Relay allocations in Redis, shared by every services process on the same server and key prefix. An allocation
/// is one key, "version|host|code|node|json", that Redis expires at the allocation's expiry; its join code, its
/// issued client identities (a hash, each to its player) and its entries in the sorted sets that count allocations (all, per host and
/// per relay node, scored by expiry) follow it in the same scripts, so every write is atomic across processes.
/// Relay nodes report themselves as one key each, listed in a sorted set scored by the report's expiry.
/// </summary>
public sealed class RedisAllocationRepository : IAllocationRepository
{
    /// <summary>
    /// Expected version '0' means insert and fails if the key exists; another value must equal the
    /// digits that open the stored text. With '3' expected, "3|…" is replaced by the caller's
    /// "4|…", while "4|…" or a missing key returns 0 and changes nothing. PEXPIRE does nothing on a
    /// missing key, so an allocation without clients gets no empty hash.
    /// </summary>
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
        redis.call('ZADD', KEYS[5], ARGV[5], ARGV[4])
        redis.call('PEXPIRE', KEYS[4], ARGV[3])
        if ARGV[6] ~= '' then redis.call('PEXPIRE', ARGV[7] .. ARGV[6], ARGV[3]) end
        return 1
        """;

    /// <summary>
    /// Host, code and node come from the stored text, so the caller needs just the id. They must
    /// not contain '|', whereas the JSON may, being last. The code key goes only if it still names
    /// this allocation, which spares a code that another one has claimed since.
    /// </summary>
    private const string DeleteScript = """
        local cur = redis.call('GET', KEYS[1])
        if not cur then return 0 end
        local host, code, node = string.match(cur, '^%d+|([^|]*)|([^|]*)|([^|]*)|')
        redis.call('DEL', KEYS[1], KEYS[3])
        redis.call('ZREM', KEYS[2], ARGV[1])
        redis.call('ZREM', ARGV[2] .. host, ARGV[1])
        redis.call('ZREM', ARGV[4] .. node, ARGV[1])
        if code ~= '' and redis.call('GET', ARGV[3] .. code) == ARGV[1] then redis.call('DEL', ARGV[3] .. code) end
        return 1
        """;

    /// <summary>
    /// The allocation must still exist, and the limit is tested before the write in the same
    /// script, so parallel calls cannot exceed it. With limit 2 and two identities stored, another
    /// call returns 0, even for an identity already in the hash.
    /// </summary>
    private const string IssueClientScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return 0 end
        if redis.call('HLEN', KEYS[1]) >= tonumber(ARGV[2]) then return 0 end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[4])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return 1
        """;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    private readonly IDatabase _db;
    private readonly IClock _clock;
    private readonly string _prefix;
    private readonly RedisKey _all;
    private readonly RedisKey _nodes;
    private readonly DamagedRecords _damaged;

    public RedisAllocationRepository(IDatabase db, IClock clock, string prefix, DamagedRecords? damaged = null)
    {
        _damaged = damaged ?? new DamagedRecords(db, prefix, null);
        _db = db;
        _clock = clock;
        _prefix = prefix;
        _all = prefix + "allocations";
        _nodes = prefix + "relay-nodes";
    }

    public AllocationRecord? Get(Guid id)
    {
        var value = (string?)_db.StringGet(Key(id));
        if (value is null) return null;
        AllocationRecord record;
        try
        {
            // For "3|h1|ABC|n1|{…}" the bars are at 1, 4, 8 and 11, and the JSON starts at 12. A
            // missing bar gives -1 and the next search restarts at 0, so all four results are
            // tested, not just the last.
            var first = value.IndexOf('|');
            var second = value.IndexOf('|', first + 1);
            var third = value.IndexOf('|', second + 1);
            var fourth = value.IndexOf('|', third + 1);
            if (first < 1 || second < 0 || third < 0 || fourth < 0) throw new FormatException("not version|host|code|node|json");
            record = JsonSerializer.Deserialize<AllocationRecord>(value.AsSpan(fourth + 1), Json) ?? throw new FormatException("no allocation in the json");
            if (record.Id != id) throw new FormatException($"it holds allocation {record.Id}");
            // The leading number is the one the write script compares, so it overrides whatever
            // version the JSON carries.
            record = record with { Version = long.Parse(value.AsSpan(0, first), CultureInfo.InvariantCulture) };
        }
        catch (Exception e) when (e is FormatException or JsonException or OverflowException or ArgumentException)
        {
            // A record that does not parse is an allocation nobody can use: it leaves the count, and a relay that
            // holds it closes it as lost.
            _damaged.Quarantine(Key(id), "relay allocation", e.Message);
            // Just the overall set is corrected here; the host and node counts drop the entry once
            // its expiry score has passed.
            _db.SortedSetRemove(_all, id.ToString("N"), CommandFlags.FireAndForget);
            return null;
        }

        // An allocation expiring exactly now is already gone, matching the exclusive lower bound
        // in the counts.
        return record.Expires > _clock.UtcNow ? record : null;
    }

    public bool TryInsert(AllocationRecord record) => Write(record with { Version = 1 }, 0);

    /// <summary>
    /// The expected version must be 1 or more, since 0 would select the script's insert branch.
    /// False means the allocation is gone or has another version.
    /// </summary>
    public bool TryReplace(AllocationRecord record, long expectedVersion) => Write(record with { Version = expectedVersion + 1 }, expectedVersion);

    public void Delete(Guid id)
    {
        var text = id.ToString("N");
        _db.ScriptEvaluate(DeleteScript, [Key(id), _all, ClientsKey(id)], [text, _prefix + "host-allocations:", _prefix + "allocation-code:", _prefix + "node-allocations:"]);
    }

    /// <summary>
    /// False when the code is already taken, even by the same id.
    /// </summary>
    public bool TryClaimCode(string code, Guid id, DateTimeOffset expires) =>
        _db.StringSet(CodeKey(code), id.ToString("N"), Ttl(expires), When.NotExists);

    public void ReleaseCode(string code) => _db.KeyDelete(CodeKey(code));

    public Guid? FindByCode(string code)
    {
        var id = (string?)_db.StringGet(CodeKey(code));
        // A code claimed before its allocation is written, or left over after it, finds nothing.
        return id is not null && Guid.TryParseExact(id, "N", out var guid) && Get(guid) is not null ? guid : null;
    }

    public bool TryIssueClient(Guid id, byte[] connectionData, string playerId, int limit, DateTimeOffset expires)
    {
        var result = _db.ScriptEvaluate(
            IssueClientScript,
            [ClientsKey(id), Key(id)],
            [Convert.ToHexString(connectionData), limit, (long)Ttl(expires).TotalMilliseconds, playerId]);
        return (int)result == 1;
    }

    public bool IsIssuedClient(Guid id, ReadOnlySpan<byte> connectionData) =>
        _db.HashExists(ClientsKey(id), Convert.ToHexString(connectionData));

    public string? PlayerOfClient(Guid id, ReadOnlySpan<byte> connectionData) =>
        (string?)_db.HashGet(ClientsKey(id), Convert.ToHexString(connectionData));

    /// <summary>
    /// Expired entries are excluded by score, not removed.
    /// </summary>
    public int CountOfHost(string hostPlayerId) => (int)_db.SortedSetLength(HostKey(hostPlayerId), NowScore(), double.PositiveInfinity, Exclude.Start);

    public int Count()
    {
        // The removal is not awaited; the count stays right without it because it starts above the
        // current time.
        _db.SortedSetRemoveRangeByScore(_all, double.NegativeInfinity, NowScore(), flags: CommandFlags.FireAndForget);
        return (int)_db.SortedSetLength(_all, NowScore(), double.PositiveInfinity, Exclude.Start);
    }

    public void ReportNode(RelayNodeReport report, DateTimeOffset expires)
    {
        _db.StringSet(NodeKey(report.NodeId), JsonSerializer.Serialize(report, Json), Ttl(expires));
        // The key and its index entry are two separate writes, so readers must cope with one
        // lacking the other.
        _db.SortedSetAdd(_nodes, report.NodeId, expires.ToUnixTimeMilliseconds());
    }

    public void RemoveNode(string nodeId)
    {
        _db.KeyDelete(NodeKey(nodeId));
        _db.SortedSetRemove(_nodes, nodeId);
    }

    public IReadOnlyList<RelayNodeReport> LiveNodes()
    {
        _db.SortedSetRemoveRangeByScore(_nodes, double.NegativeInfinity, NowScore(), flags: CommandFlags.FireAndForget);
        var ids = _db.SortedSetRangeByScore(_nodes, NowScore(), double.PositiveInfinity, Exclude.Start);
        if (ids.Length == 0) return [];
        // Values come back in the order of the keys, so index i pairs a value with its node id.
        var values = _db.StringGet(ids.Select(id => NodeKey(id!)).ToArray());
        var nodes = new List<RelayNodeReport>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            // The report's key can expire or be removed after the ids were read.
            if (!values[i].HasValue) continue;
            try
            {
                if (JsonSerializer.Deserialize<RelayNodeReport>((string)values[i]!, Json) is { } node) nodes.Add(node);
            }
            catch (JsonException e)
            {
                _damaged.Quarantine(NodeKey(ids[i]!), "relay node report", e.Message);
            }
        }

        return nodes;
    }

    public int CountOnNode(string nodeId)
    {
        var key = NodeAllocationsKey(nodeId);
        _db.SortedSetRemoveRangeByScore(key, double.NegativeInfinity, NowScore(), flags: CommandFlags.FireAndForget);
        return (int)_db.SortedSetLength(key, NowScore(), double.PositiveInfinity, Exclude.Start);
    }

    public RelayServerEndpoint? NodeEndpoint(string nodeId)
    {
        var value = (string?)_db.StringGet(NodeKey(nodeId));
        if (value is null) return null;
        try
        {
            return JsonSerializer.Deserialize<RelayNodeReport>(value, Json)?.Endpoint;
        }
        catch (JsonException e)
        {
            _damaged.Quarantine(NodeKey(nodeId), "relay node report", e.Message);
            return null;
        }
    }

    private bool Write(AllocationRecord record, long expectedVersion)
    {
        // A null join code becomes an empty field, which the delete script takes as no code.
        var value = string.Create(CultureInfo.InvariantCulture,
            $"{record.Version}|{record.HostPlayerId}|{record.JoinCode}|{record.NodeId}|{JsonSerializer.Serialize(record, Json)}");
        var result = _db.ScriptEvaluate(
            WriteScript,
            [Key(record.Id), _all, HostKey(record.HostPlayerId), ClientsKey(record.Id), NodeAllocationsKey(record.NodeId)],
            [expectedVersion, value, (long)Ttl(record.Expires).TotalMilliseconds, record.Id.ToString("N"),
             record.Expires.ToUnixTimeMilliseconds(), record.JoinCode ?? "", _prefix + "allocation-code:"]);
        return (int)result == 1;
    }

    private TimeSpan Ttl(DateTimeOffset expires)
    {
        var ttl = expires - _clock.UtcNow;
        // Redis refuses a time to live of zero or less, so an expiry already past becomes 1 ms and
        // the key vanishes almost at once.
        return ttl < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : ttl;
    }

    private double NowScore() => _clock.UtcNow.ToUnixTimeMilliseconds();

    private RedisKey Key(Guid id) => _prefix + "allocation:" + id.ToString("N");

    // A hash of issued identity (hex) to the player it went to. Earlier versions kept a set under "allocation-clients:".
    private RedisKey ClientsKey(Guid id) => _prefix + "allocation-client-players:" + id.ToString("N");

    /// <summary>
    /// The delete script receives this prefix, the node-allocations one and the code one as
    /// literals, so they must change together.
    /// </summary>
    private RedisKey HostKey(string host) => _prefix + "host-allocations:" + host;

    private RedisKey NodeKey(string nodeId) => _prefix + "relay-node:" + nodeId;

    private RedisKey NodeAllocationsKey(string nodeId) => _prefix + "node-allocations:" + nodeId;

    private RedisKey CodeKey(string code) => _prefix + "allocation-code:" + code;
}
