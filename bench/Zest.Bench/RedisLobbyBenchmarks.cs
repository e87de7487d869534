using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Zest.Online.Core;
using Zest.Online.Core.Storage;

namespace Zest.Bench;

/// <summary>
/// Lobby calls on a Redis that holds 10,000 listed lobbies, straight on the service core (no HTTP), against a
/// redis-server of the benchmark's own on loopback: a create (which checks the lobby limits), a quick-join among
/// open lobbies, and the count the metrics read. Each iteration is one call.
/// </summary>
[Config(typeof(Config))]
public class RedisLobbyBenchmarks
{
    public const int Lobbies = 10_000;

    private Process _redis = null!;
    private StackExchange.Redis.ConnectionMultiplexer _connection = null!;
    private LobbyStore _store = null!;
    private string _creator = "";
    private string _seeker = "";
    private string? _created;
    private string? _joined;

    [GlobalSetup]
    public void Setup()
    {
        var port = FreePort();
        _redis = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
        })!;
        while (_redis.StandardOutput.ReadLine() is { } line && !line.Contains("Ready to accept connections", StringComparison.Ordinal))
        {
        }

        _connection = StackExchange.Redis.ConnectionMultiplexer.Connect($"127.0.0.1:{port}");
        var clock = new SystemClock();
        var state = ServiceState.OnRedis(_connection, clock, "bench:");
        _store = new LobbyStore(clock, OnlineBenchHost.OpenLimits, state.Lobbies);
        var auth = new AuthService(clock, OnlineBenchHost.OpenLimits, state.Players);
        var owner = auth.SignInAnonymously(null, "bench").PlayerId;
        for (var i = 0; i < Lobbies; i++) _store.Create(owner, "lobby-" + i, 16);
        _creator = auth.SignInAnonymously(null, "bench").PlayerId;
        _seeker = auth.SignInAnonymously(null, "bench").PlayerId;
    }

    [Benchmark]
    public string CreateAmong10000Lobbies()
    {
        _created = _store.Create(_creator, "new", 16).Id;
        return _created;
    }

    [Benchmark]
    public string QuickJoinAmong10000Lobbies()
    {
        _joined = _store.QuickJoin(_seeker, null).Id;
        return _joined;
    }

    [Benchmark]
    public int CountOf10000Lobbies() => _store.Count;

    /// <summary>The anchor: one round trip to the same Redis, which no lobby call can beat.</summary>
    [Benchmark]
    public TimeSpan PingRedis() => _connection.GetDatabase().Ping();

    [IterationCleanup]
    public void Restore()
    {
        // Every iteration meets the same 10,000 lobbies.
        if (_created is not null) _store.Delete(_creator, _created);
        if (_joined is not null) _store.RemovePlayer(_seeker, _joined, _seeker);
        _created = null;
        _joined = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _connection.Dispose();
        _redis.Kill();
        _redis.WaitForExit();
        _redis.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(10).WithIterationCount(200).WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false));
            AddColumn(new P99Column());
        }
    }
}
