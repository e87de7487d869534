using System.Diagnostics;

namespace Zest.Bench;

/// <summary>
/// <c>json-first-use</c>: the time this fresh process takes to write and read back one body of every kind the
/// services and their client exchange, which is what the first calls would pay for their JSON contracts without
/// the warm-up (and what the warm-up's thread spends). Run it as a new process each time; the first figure of a
/// process is the one that counts.
/// </summary>
internal static class JsonFirstUse
{
    public static int Run()
    {
        var watch = Stopwatch.StartNew();
        Zest.Online.Http.ServiceJsonWarmUp.RoundTripEveryBody();
        var first = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        Zest.Online.Http.ServiceJsonWarmUp.RoundTripEveryBody();
        System.Console.WriteLine(FormattableString.Invariant($"first {first:0.0} ms, again {watch.Elapsed.TotalMilliseconds:0.00} ms"));
        return 0;
    }
}
