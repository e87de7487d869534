using System.Numerics;
using Xunit.Abstractions;
using Zest.Engine;

namespace Zest.Net.Smoothness;

/// <summary>A remote walker as drawn on another peer, every frame, under each named network profile.</summary>
public sealed class InterpolationTests(ITestOutputHelper output)
{
    // Profile, largest p95 error, largest step beyond the walking speed, largest lag behind the newest pose, largest p99
    // of a shot's one leg (walker to host, and host to watcher: how a client's and the host's gunshots are heard).
    // The walker is a client sending 15 poses a second through a host that ticks 20 times: 67 ms between poses, and
    // the host holds each one 0–33 ms for its own tick, so even on a lan the watcher stays about 105 ms behind.
    public static TheoryData<string, double, double, double, double> Profiles => new()
    {
        { "lan", 0.01, 0.05, 0.11, 0.1 },
        { "good", 0.03, 0.1, 0.13, 0.15 },
        { "phone", 0.05, 0.2, 0.15, 0.25 },
        { "bad", 0.15, 0.5, 0.3, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_remote_walker_follows_its_true_path_closely_every_frame(string profile, double p95, double step, double behind, double shot)
    {
        using var trial = new RemoteWalkTrial<WalkerTransform>(NetworkProfile.Named(profile)!);
        var figures = trial.Run(seconds: 20);
        output.WriteLine(figures.ToString());

        // Against the true path shifted by the delay the copy used in that frame.
        Assert.True(figures.ShownErrorP95 <= p95, $"p95 {figures.ShownErrorP95:F3} m");
        Assert.True(figures.WorstStepBeyondSpeed <= step, $"worst step {figures.WorstStepBeyondSpeed:F3} m beyond speed");
        Assert.True(figures.BehindNewestP95 <= behind, $"{figures.BehindNewestP95 * 1000:F0} ms behind the newest pose");
        Assert.Equal(0, figures.JumpsOverHalfMetre);
        Assert.True(figures.ShotsInOrderOnce, "a shot was lost, doubled or overtaken");
        Assert.True(figures.Shots >= 150, $"{figures.Shots} shots fired");
        Assert.True(figures.ShotToHostP99 <= shot, $"shots reach the host {figures.ShotToHostP99 * 1000:F0} ms after firing (p99)");
        Assert.True(figures.RelayLegP99 <= shot, $"the host's calls reach the watcher {figures.RelayLegP99 * 1000:F0} ms after (p99)");
    }
}
