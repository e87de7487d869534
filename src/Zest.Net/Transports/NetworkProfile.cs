namespace Zest.Net;

/// <summary>
/// A named network condition, one direction's worth: the round trip it adds, the spread of arrival times on top,
/// the share of datagrams lost, the mean length of a loss burst (1: losses are independent), and the shares
/// duplicated and held back behind the next. The in-memory network and the impairment proxy both take these, so a
/// unit test and a run through real sockets mean the same thing by "phone".
/// </summary>
public sealed record NetworkProfile(string Name, double RoundTripSeconds, double JitterSeconds, double Loss, double MeanBurst = 1,
    double Duplication = 0, double Reordering = 0)
{
    public static readonly NetworkProfile Lan = new("lan", 0.001, 0, 0);
    public static readonly NetworkProfile Good = new("good", 0.060, 0.010, 0.005);
    public static readonly NetworkProfile Phone = new("phone", 0.150, 0.030, 0.03, MeanBurst: 1.5, Duplication: 0.005, Reordering: 0.01);
    public static readonly NetworkProfile Bad = new("bad", 0.300, 0.060, 0.10, MeanBurst: 4, Duplication: 0.01, Reordering: 0.02);

    public static IReadOnlyList<NetworkProfile> All { get; } = [Lan, Good, Phone, Bad];

    /// <summary>The profile called <paramref name="name"/> (any case); null for an unknown name.</summary>
    public static NetworkProfile? Named(string? name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Fixed one-way travel time, so that the mean round trip with jitter is <see cref="RoundTripSeconds"/>.</summary>
    public double OneWayBaseSeconds => Math.Max(0, RoundTripSeconds / 2 - JitterSeconds / 2);
}

/// <summary>
/// Which datagrams a link loses: a two-state chain, so losses come in bursts of <see cref="NetworkProfile.MeanBurst"/>
/// on average while the long-run share stays <see cref="NetworkProfile.Loss"/>. Draws come from the caller's generator.
/// </summary>
public sealed class BurstLoss
{
    private bool _inBurst;

    public bool NextLost(NetworkProfile profile, Random random)
    {
        if (profile.Loss <= 0) return false;
        if (profile.Loss >= 1) return true;
        var burst = Math.Max(1, profile.MeanBurst);
        var leave = 1 / burst;
        // Entering so that enter / (enter + leave) = loss in the long run.
        var enter = Math.Min(1, profile.Loss * leave / Math.Max(1e-9, 1 - profile.Loss));
        _inBurst = _inBurst ? random.NextDouble() >= leave : random.NextDouble() < enter;
        return _inBurst;
    }
}
