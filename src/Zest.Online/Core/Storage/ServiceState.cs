using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Zest.Online.Core.Storage;

/// <summary>
/// Where the services keep players, lobbies and relay allocations: this process's memory (the embedded default)
/// or a Redis server that several services processes share, so that they serve one world.
/// </summary>
public sealed class ServiceState : IDisposable
{
    /// <summary>The key prefix of a world in Redis; another prefix on the same server is another world.</summary>
    public const string DefaultPrefix = "zest:";

    private readonly IDisposable? _connection;
    private readonly IDatabase? _redis;

    private ServiceState(IAuthRepository players, ILobbyRepository lobbies, IAllocationRepository allocations, string description, IDisposable? connection,
        IDatabase? redis = null)
    {
        _redis = redis;
        Players = players;
        Lobbies = lobbies;
        Allocations = allocations;
        Description = description;
        _connection = connection;
    }

    public IAuthRepository Players { get; }

    public ILobbyRepository Lobbies { get; }

    public IAllocationRepository Allocations { get; }

    /// <summary>Where the state lives, for the log.</summary>
    public string Description { get; }

    /// <summary>Whether the state lives in a store of its own that can be away (Redis).</summary>
    public bool IsShared => _redis is not null;

    /// <summary>The store's round trip; throws when it does not answer. Zero for state in memory.</summary>
    public async Task<TimeSpan> PingAsync()
    {
        return _redis is null ? TimeSpan.Zero : await _redis.PingAsync().ConfigureAwait(false);
    }

    public static ServiceState InMemory(IClock clock) =>
        new(new InMemoryAuthRepository(clock), new InMemoryLobbyRepository(clock), new InMemoryAllocationRepository(clock), "memory", null);

    /// <summary>
    /// Connects to Redis by <paramref name="connectionString"/> (HOST:PORT, with settings such as password=… and
    /// ssl=true); throws <see cref="IOException"/> when it does not answer. The password is never shown.
    /// </summary>
    public static ServiceState ConnectRedis(string connectionString, IClock clock, string prefix = DefaultPrefix, ILogger? log = null)
    {
        var options = RedisConnectionString.TryParse(connectionString, out var problem)
            ?? throw new ArgumentException($"The Redis connection string does not parse: {problem}");
        var shown = options.ToString(includePassword: false);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5000;

        // A Redis that restarts is back within a second or two; look for it often rather than after long back-offs.
        options.ReconnectRetryPolicy = new ExponentialRetry(250, 2000);
        options.ClientName = "zest-services";
        ConnectionMultiplexer connection;
        try
        {
            connection = ConnectionMultiplexer.Connect(options);
        }
        catch (RedisConnectionException e)
        {
            throw new IOException($"Redis at {shown} does not answer: {e.Message}", e);
        }

        return OnRedis(connection, clock, prefix, $"redis {shown}", connection, log);
    }

    /// <summary>State on an open Redis connection that the caller keeps and closes.</summary>
    public static ServiceState OnRedis(IConnectionMultiplexer connection, IClock clock, string prefix = DefaultPrefix, ILogger? log = null) =>
        OnRedis(connection, clock, prefix, "redis", null, log);

    public void Dispose() => _connection?.Dispose();

    private static ServiceState OnRedis(IConnectionMultiplexer connection, IClock clock, string prefix, string description, IDisposable? owned,
        ILogger? log)
    {
        var db = connection.GetDatabase();
        var damaged = new DamagedRecords(db, prefix, log);
        return new ServiceState(
            new RedisAuthRepository(db, clock, prefix, damaged),
            new RedisLobbyRepository(db, clock, prefix, damaged),
            new RedisAllocationRepository(db, clock, prefix, damaged),
            description,
            owned,
            db);
    }
}
