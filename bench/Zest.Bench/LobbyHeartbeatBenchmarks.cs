/*
 * Measures how many lobby heartbeats per second a loopback service host handles under concurrent
 * load. Setup starts the host, signs in one device per caller and has it create a lobby, so a
 * heartbeat comes from the player who made that lobby. The benchmark runs the callers in parallel
 * and ends when the last has sent its share. The devices share one HTTP client, which therefore
 * outlives them in the cleanup.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Microsoft.Extensions.Logging;
using Zest.Online;
using Zest.Online.Hosting;

namespace Zest.Bench;

/// <summary>
/// Lobby heartbeats over HTTP on loopback from 64 concurrent callers, each the host of its own lobby.
/// Goal: at least 20,000 per second (read the Op/s column). <see cref="RequestLog"/> adds the per-request log line
/// that <c>zest serve</c> writes, formatted and then discarded.
/// </summary>
[Config(typeof(Config))]
public class LobbyHeartbeatBenchmarks
{
    public const int Callers = 64;
    public const int HeartbeatsPerCaller = 200;

    private ILoggerFactory? _loggers;
    private ServicesHost _host = null!;
    private HttpClient _http = null!;
    private (OnlineServices Device, string LobbyId)[] _callers = [];

    [Params(false, true)]
    public bool RequestLog { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loggers = RequestLog ? OnlineBenchHost.DiscardingRequestLog() : null;
        _host = OnlineBenchHost.Start(_loggers);
        _http = new HttpClient();
        _callers = Enumerable.Range(0, Callers).Select(i =>
        {
            var device = OnlineBenchHost.SignedIn(_host, _http);
            var lobby = device.Lobby.CreateLobbyAsync("bench-" + i, 16).GetAwaiter().GetResult();
            return (device, lobby.Id);
        }).ToArray();
    }

    /// <summary>
    /// One invocation sends 64 × 200 = 12,800 heartbeats, and this count makes the results read per
    /// heartbeat.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Callers * HeartbeatsPerCaller)]
    public Task HeartbeatsFrom64ConcurrentCallers()
    {
        // A caller awaits each reply before its next heartbeat, so at most 64 requests are in
        // flight.
        return Task.WhenAll(_callers.Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < HeartbeatsPerCaller; i++)
            {
                await c.Device.Lobby.SendHeartbeatPingAsync(c.LobbyId).ConfigureAwait(false);
            }
        })));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (device, _) in _callers)
        {
            device.Dispose();
        }

        // The client goes after the devices that send through it, and the log factory after the
        // host that was given it.
        _http.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
        _loggers?.Dispose();
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }
}
