using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Zest.Online;
using Zest.Online.Hosting;

namespace Zest.Bench;

/// <summary>What the 10,000 lobbies of a quick-join look like.</summary>
public enum LobbyField
{
    /// <summary>All open: the newest fits at once.</summary>
    AllOpen,

    /// <summary>The worst case: 9,999 full lobbies and one open, the oldest, so the search walks past every other.</summary>
    OnlyTheOldestOpen,
}

/// <summary>
/// One quick-join over HTTP on loopback among 10,000 public lobbies; each iteration is a single call, so the
/// P99 column is the 99th percentile of single quick-joins. Goal: P99 at most 5 ms, also in the worst case.
/// </summary>
[Config(typeof(Config))]
public class QuickJoinBenchmarks
{
    public const int Lobbies = 10_000;

    private ServicesHost _host = null!;
    private HttpClient _http = null!;
    private OnlineServices _seeker = null!;
    private string? _joined;

    [Params(LobbyField.AllOpen, LobbyField.OnlyTheOldestOpen)]
    public LobbyField Field { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = OnlineBenchHost.Start();
        _http = new HttpClient();

        // The lobbies are opened straight in the core: only the quick-join itself goes over HTTP.
        var owner = _host.Core.Auth.SignInAnonymously(null, "bench").PlayerId;
        for (var i = 0; i < Lobbies; i++)
        {
            // A lobby of one player is full with its host in it.
            var full = Field == LobbyField.OnlyTheOldestOpen && i > 0;
            _host.Core.Lobbies.Create(owner, "lobby-" + i, full ? 1 : 16);
        }

        _seeker = OnlineBenchHost.SignedIn(_host, _http);
    }

    [Benchmark]
    public async Task<string> QuickJoinAmong10000Lobbies()
    {
        var lobby = await _seeker.Lobby.QuickJoinLobbyAsync().ConfigureAwait(false);
        _joined = lobby.Id;
        return lobby.Id;
    }

    [IterationCleanup]
    public void LeaveAgain()
    {
        // Leaving keeps the store as it was, so every iteration searches the same 10,000 lobbies.
        if (_joined is not null)
        {
            _seeker.Lobby.RemovePlayerAsync(_joined, _seeker.Auth.PlayerId!).GetAwaiter().GetResult();
            _joined = null;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _seeker.Dispose();
        _http.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // No forced collection between iterations: a running service does not get one before every request either.
            AddJob(Job.Default.WithWarmupCount(20).WithIterationCount(1000).WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false));
            AddColumn(new P99Column());
        }
    }
}
