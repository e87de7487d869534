using System.Net;
using Zest.Online.Hosting;
using Zest.Online.Tests.Relay;
using Zest.Online.Tests.Storage;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Hosting;

/// <summary>A Redis of its own that stops and comes back (empty, as after a crash) under a running services host.</summary>
[Collection(RedisCollection.Name)]
public sealed class RedisOutageTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task ReadinessFollowsRedisAndARelayedMatchWhoseAllocationWasLostIsToldSo()
    {
        using var redis = new RedisServer();
        await using var host = await ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Redis = redis.Endpoint, RedisPrefix = "outage:" });
        using var http = new HttpClient();
        var ready = new Uri(host.HttpEndpoint, "health/ready");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ready)).StatusCode);

        using var device = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore());
        await device.Auth.SignInAnonymouslyAsync();
        var allocation = await device.Relay.CreateAllocationAsync(2);
        using var hostPeer = new RawRelayPeer(new IPEndPoint(IPAddress.Loopback, host.RelayPort));
        hostPeer.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], secure: false);

        redis.Stop();
        using (var down = await http.GetAsync(ready))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Contains("Redis does not answer", await down.Content.ReadAsStringAsync());
        }

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(host.HttpEndpoint, "health/live"))).StatusCode);
        var metrics = PrometheusText.Parse(await http.GetStringAsync(host.MetricsEndpoint));
        Assert.True(metrics["zest_store_failures_total"] >= 1);

        // Redis comes back empty: ready again, and the relay closes the match it no longer finds, saying why.
        redis.Restart();
        await WaitUntilReady(http, ready);
        host.Relay.Sweep();
        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.AllocationLost], hostPeer.Receive());
        Assert.True(PrometheusText.Parse(await http.GetStringAsync(host.MetricsEndpoint))["zest_store_round_trip_seconds_count"] >= 1);
    }

    /// <summary>The client reconnects by itself; each readiness check is a real round trip, so this waits on Redis's answer.</summary>
    private static async Task WaitUntilReady(HttpClient http, Uri ready)
    {
        using var limit = new CancellationTokenSource(Patience);
        while (true)
        {
            using var answer = await http.GetAsync(ready, limit.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return;
            await Task.Delay(100, limit.Token);
        }
    }
}
