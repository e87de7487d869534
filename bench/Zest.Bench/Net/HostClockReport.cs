using System.Globalization;
using Zest.Bench.Game;
using Zest.Game.Content;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Bench.Net;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zest.Bench -- clock [SECONDS]</c>: how a client's time of day (the day-night
/// cycle) keeps to the host's under each network profile. A host and a client of the match's own cycle over the
/// in-memory network, 60 frames a second; after 5 s to settle, every frame compares the two clocks and every physics
/// step of the client's clock is held against one step of the day. Figures are in seconds of the day (the day runs
/// 0.2 hours a second): how far apart the clocks stand, how often and how far the client's clock ran back, the longest
/// it stood still, and the largest step beyond one step's worth (a jump forward).
/// </summary>
public static class HostClockReport
{
    private const float StepSeconds = 0.02f;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The host's time of day on a client, {seconds} s a run after 5 s to settle, 60 fps, physics steps of {StepSeconds} s"));
        Console.WriteLine();
        Console.WriteLine("| profile | apart p50 | apart p95 | apart max | steps back | worst step back | longest standing still | worst step beyond one step's worth |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var profile in NetworkProfile.All) Row(profile, Measure(profile, seconds));
        return 0;
    }

    private sealed record Figures(double P50, double P95, double Max, int StepsBack, double WorstBack, double LongestStill, double WorstBeyond);

    private static Figures Measure(NetworkProfile profile, double seconds)
    {
        LightingManager? hostClock = null, clientClock = null;
        using var match = new BenchMatch(2, scene =>
        {
            var lighting = DayNight.Build(scene);
            if (hostClock is null) hostClock = lighting;
            else clientClock = lighting;
        });
        match.Network.Apply(profile);
        for (var i = 0; i < 5 * 60; i++) match.Frame();

        var client = match.Clients[0];
        var apart = new List<double>();
        var stepsBack = 0;
        double worstBack = 0, worstBeyond = 0, still = 0, longestStill = 0;
        var shown = clientClock!.TimeOfDay;
        var fixedTime = client.Time.FixedTime;
        var stepHours = LightingManager.HoursPerSecond * StepSeconds;
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            match.Frame();
            var steps = (int)Math.Round((client.Time.FixedTime - fixedTime) / StepSeconds);
            fixedTime = client.Time.FixedTime;
            if (steps == 0) continue;
            var moved = Ahead(clientClock.TimeOfDay, shown);
            shown = clientClock.TimeOfDay;
            apart.Add(Math.Abs(Ahead(hostClock!.TimeOfDay, shown)));
            if (moved < -1e-5f)
            {
                stepsBack++;
                worstBack = Math.Max(worstBack, -moved);
            }
            worstBeyond = Math.Max(worstBeyond, moved - steps * stepHours);
            still = moved < 1e-6f ? still + steps * StepSeconds : 0;
            longestStill = Math.Max(longestStill, still);
        }
        apart.Sort();
        double Pick(double q) => apart[Math.Min(apart.Count - 1, (int)Math.Ceiling(q * apart.Count) - 1)];
        // Hours of the day to seconds of it.
        var toSeconds = 1.0 / LightingManager.HoursPerSecond;
        return new Figures(Pick(0.5) * toSeconds, Pick(0.95) * toSeconds, apart[^1] * toSeconds, stepsBack, worstBack * toSeconds, longestStill, worstBeyond * toSeconds);
    }

    /// <summary>How far <paramref name="a"/> is ahead of <paramref name="b"/> in hours, the short way round midnight.</summary>
    private static float Ahead(float a, float b)
    {
        var d = (a - b) % 24f;
        return d > 12f ? d - 24f : d <= -12f ? d + 24f : d;
    }

    private static void Row(NetworkProfile profile, Figures f)
    {
        static string Ms(double v) => string.Create(CultureInfo.InvariantCulture, $"{v * 1000:0} ms");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {profile.Name} | {Ms(f.P50)} | {Ms(f.P95)} | {Ms(f.Max)} | {f.StepsBack} | {Ms(f.WorstBack)} | {Ms(f.LongestStill)} | {Ms(f.WorstBeyond)} |"));
    }
}
