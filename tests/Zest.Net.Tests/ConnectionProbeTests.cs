/*
 * Checks the round trip, jitter and loss a client reports, first over simulated links and then on
 * a ConnectionProbe driven by hand. The link test averages many readings, because a single one
 * depends on chance. The other passes its own times in seconds, so its result is exact.
 */
namespace Zest.Net.Tests;

/// <summary>The client's connection figures over the in-memory network under each profile.</summary>
public sealed class ConnectionProbeTests : IDisposable
{
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Theory]
    [InlineData("lan", 0, 40, 0, 1, false)]
    [InlineData("phone", 150, 230, 0, 6, false)]
    [InlineData("bad", 300, 400, 5, 16, true)]
    public void A_client_measures_round_trip_jitter_and_loss_and_calls_a_bad_link_poor(string profile, double rttFrom, double rttTo,
        double lossFrom, double lossTo, bool poor)
    {
        _net.StartHost();
        var client = _net.StartClient();
        _net.Network.Apply(NetworkProfile.Named(profile)!);
        // Twelve seconds is longer than the ten-second window, so probes from before the profile
        // was applied no longer count.
        _net.Run(12f);
        // Losses come in bursts, so one ten-second window says little: the figures are read once a second for two minutes.
        var seen = new List<ConnectionFigures>();
        for (var i = 0; i < 120; i++)
        {
            _net.Run(1f);
            seen.Add(client.Manager.Connection);
        }

        Assert.All(seen, f => Assert.True(f.IsKnown));
        Assert.InRange(seen.Average(f => f.RoundTripMs), rttFrom, rttTo);
        Assert.InRange(seen.Average(f => f.LossPercent), lossFrom, lossTo);
        Assert.InRange(seen.Average(f => f.JitterMs), 0, NetworkProfile.Named(profile)!.JitterSeconds * 1000 + 20);
        // Poor must hold in more than 60 of the 120 readings for the bad link, and in no more than
        // 60 for the others.
        Assert.Equal(poor, seen.Count(f => f.IsPoor) > seen.Count / 2);
        Assert.False(_net.Peers[0].Manager.Connection.IsKnown);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void Answers_to_probes_never_sent_or_answered_twice_change_nothing()
    {
        var probe = new ConnectionProbe();
        // Probe 0 goes out at time 0 and is answered at 0.1, giving 100 ms. Had the repeat at 0.9
        // counted, the round trip or the number of answers would differ.
        Assert.Equal((ushort)0, probe.Due(0));
        probe.Answered(0, 0.1);
        probe.Answered(0, 0.9);
        probe.Answered(17, 0.2);
        probe.Answered(65535, 0.2);

        var figures = probe.Figures(0.3);
        Assert.Equal((100.0, 1), (figures.RoundTripMs, figures.Answers), new ToleranceComparer());
        Assert.Null(probe.Due(0.2));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(double, int)>
    {
        public bool Equals((double, int) a, (double, int) b) => Math.Abs(a.Item1 - b.Item1) < 1e-6 && a.Item2 == b.Item2;

        /// <summary>
        /// Hashes only the count, since two times within the tolerance are equal and must not get
        /// different hashes.
        /// </summary>
        public int GetHashCode((double, int) obj) => obj.Item2;
    }
}
