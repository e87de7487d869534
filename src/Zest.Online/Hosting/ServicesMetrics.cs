/*
 * Turns the running state of the services into Prometheus metrics held in a private registry. The
 * constructor creates the metrics and hooks a callback that runs before each collection, copying
 * in the relay's counters, the drain flag and, if the store answers, the player, lobby and
 * allocation counts. Store round trips go the other way: the probe's owner pushes each one in
 * through a method as it is measured. The HTTP layer exports the registry and adds its request
 * metrics to it.
 */
using Prometheus;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.Online.Hosting;

/// <summary>
/// The services' metrics in a registry of their own (so several services in one process keep theirs apart):
/// HTTP requests and their durations (filled by the HTTP middleware), players, lobbies, allocations, the relay's
/// counters, the store's round trips and failures, and the process (CPU, memory, GC). Values that live elsewhere
/// are read when the metrics are collected.
/// </summary>
internal sealed class ServicesMetrics
{
    private readonly Histogram _storeRoundTrip;

    public ServicesMetrics(ServicesCore core, RelayServer relay, StoreProbe store)
    {
        Registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        // Metrics made through this factory land in the private registry; the static
        // Metrics.Create methods would put them in the process-wide default one.
        var metrics = Metrics.WithCustomRegistry(Registry);

        var players = metrics.CreateGauge("zest_players_signed_in", "Players signed in: known to the services and not expired.");
        var lobbies = metrics.CreateGauge("zest_lobbies_open", "Lobbies that are listed (heartbeat within the last 30 s).");
        var allocations = metrics.CreateGauge("zest_relay_allocations", "Relay allocations this node serves, bound or waiting for their host.");
        var boundAllocations = metrics.CreateGauge("zest_relay_bound_allocations", "Relay allocations with their host bound to this node's relay.");
        var peers = metrics.CreateGauge("zest_relay_bound_peers", "Hosts and clients bound to this node's relay.");
        var loops = metrics.CreateGauge("zest_relay_receive_loops", "Receive loops (sockets and threads) on the relay port.");
        var draining = metrics.CreateGauge("zest_draining", "1 while this node drains before it stops.");
        var received = metrics.CreateCounter("zest_relay_datagrams_received_total", "Datagrams the relay received.");
        var forwarded = metrics.CreateCounter("zest_relay_datagrams_forwarded_total", "Datagrams the relay forwarded to a peer.");
        var dropped = metrics.CreateCounter("zest_relay_datagrams_dropped_total", "Datagrams the relay dropped, by reason.", "reason");
        var bytesIn = metrics.CreateCounter("zest_relay_received_bytes_total", "Bytes the relay received.");
        var bytesOut = metrics.CreateCounter("zest_relay_forwarded_bytes_total", "Bytes the relay forwarded.");
        var refusals = metrics.CreateCounter("zest_relay_admission_refusals_total",
            "Datagrams from unbound sources over their admission budget, dropped unanswered.");
        var storeFailures = metrics.CreateCounter("zest_store_failures_total", "Calls to the shared store (Redis) that failed or timed out.");
        // Sixteen doubling buckets, with upper bounds from 0.0001 s to 0.0001 × 2^15 = 3.2768 s;
        // slower round trips count only in the +Inf bucket.
        _storeRoundTrip = metrics.CreateHistogram("zest_store_round_trip_seconds", "Round trips to the shared store (Redis), measured by health checks.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });

        Registry.AddBeforeCollectCallback(async ct =>
        {
            var counters = relay.Counters;
            // IncTo raises a counter to a running total and never lowers it, so repeated
            // collections don't count the same datagrams twice: totals of 100 and then 130 add 30
            // the second time.
            received.IncTo(counters.ReceivedDatagrams);
            forwarded.IncTo(counters.ForwardedDatagrams);
            bytesIn.IncTo(counters.ReceivedBytes);
            bytesOut.IncTo(counters.ForwardedBytes);
            refusals.IncTo(counters.AdmissionRefusals);
            // Visiting each enum value gives a reason with no drops yet a series as well, at zero.
            foreach (var reason in Enum.GetValues<RelayDropReason>())
            {
                dropped.WithLabels(Label(reason)).IncTo(relay.DroppedFor(reason));
            }

            boundAllocations.Set(counters.Allocations);
            peers.Set(counters.BoundPeers);
            loops.Set(counters.ReceiveLoops);
            draining.Set(core.Drain.IsDraining ? 1 : 0);

            // The counts below come from the store; when it is away they keep their last value and the failure counts.
            if (await store.CheckAsync().ConfigureAwait(false) is null)
            {
                // The store can still fail after a passed check. Gauges set before the failure
                // keep their new value, the rest their previous one.
                try
                {
                    players.Set(core.Auth.PlayerCount);
                    lobbies.Set(core.Lobbies.Count);
                    allocations.Set(core.Relay.Count);
                }
                catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
                {
                    core.StoreFailures.Add();
                }
            }

            // Comes last so that a failure counted above shows in this same collection.
            storeFailures.IncTo(core.StoreFailures.Count);
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>
    /// Observes seconds, the unit of the buckets: 3 ms is recorded as 0.003 and falls in the bucket
    /// up to 0.0032.
    /// </summary>
    public void ObserveStoreRoundTrip(TimeSpan time) => _storeRoundTrip.Observe(time.TotalSeconds);

    /// <summary>
    /// Each reason needs a label of its own: two sharing one would share a counter, and IncTo would
    /// leave it at the larger total, not the sum.
    /// </summary>
    private static string Label(RelayDropReason reason) => reason switch
    {
        RelayDropReason.Malformed => "malformed",
        RelayDropReason.NotBound => "not_bound",
        RelayDropReason.NoPeer => "no_peer",
        RelayDropReason.OverBudget => "over_budget",
        _ => "error",
    };
}
