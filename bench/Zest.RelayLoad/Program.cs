/*
 * Turns the command line into a series of load runs and prints their results as a Markdown table
 * on standard output. Main first checks for the forwarder form, which hands the whole process to
 * ForwarderNode. Otherwise it lays the given options over the defaults and builds one LoadCase and
 * one LoadRun per table row, each run finished and printed before the next starts.
 */
using System.Globalization;

namespace Zest.RelayLoad;

/// <summary>
/// The relay's load generator. <c>run</c> measures each case at each match count, in turns, and prints a table row
/// per run; <c>forwarder</c> is the process it starts for each case.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: zest-relay-load run [--matches 1,100,300,600] [--cases raw:1,raw:4,relay:4,relay:4:sealed] [--cores 0-3]
                                   [--seconds 8] [--warm-up 2] [--repeat 1] [--rate 1270]
        a case is KIND:THREADS[:sealed], KIND raw (the anchor), relay, or relay-wait (the relay with loops that sleep
        as soon as their socket is empty); --cores pins each forwarder with taskset.
        """;

    public static int Main(string[] args)
    {
        // Matches exactly six arguments; "forwarder" with any other count falls through to the
        // check below and ends in the usage text and exit code 2.
        if (args is ["forwarder", var kind, var threads, var count, var players, var path])
        {
            return ForwarderNode.Run(kind, Parse(threads), Parse(count), Parse(players), path);
        }

        if (args.Length == 0 || args[0] != "run")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var options = new Dictionary<string, string>
        {
            ["--matches"] = "1,100,300,600", ["--cases"] = "raw:1,raw:4,relay:4,relay:4:sealed", ["--seconds"] = "8",
            ["--warm-up"] = "2", ["--repeat"] = "1", ["--rate"] = "1270",
        };
        // Reads name and value pairs, so "--seconds 20" replaces the default 8 and a repeated name
        // keeps its last value. --cores has no default: left out, cores is null.
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
        options.TryGetValue("--cores", out var cores);
        var window = TimeSpan.FromSeconds(double.Parse(options["--seconds"], CultureInfo.InvariantCulture));
        var warmUp = TimeSpan.FromSeconds(double.Parse(options["--warm-up"], CultureInfo.InvariantCulture));
        var rate = double.Parse(options["--rate"], CultureInfo.InvariantCulture);

        Console.WriteLine("| matches | forwarder | offered/s | sent/s | forwarded/s | loss | one-way p50 | p99 | forwarder cores | generator cores | dropped at forwarder / players | forwarder allocated a datagram |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Cases turn fastest: with the defaults, all four run at 1 match before any runs at 100,
        // giving 16 rows per repeat.
        for (var repeat = 0; repeat < Parse(options["--repeat"]); repeat++)
        {
            foreach (var matches in options["--matches"].Split(',').Select(Parse))
            {
                foreach (var caseText in options["--cases"].Split(','))
                {
                    var parts = caseText.Split(':');
                    // "relay:4:sealed" gives kind relay, 4 threads, sealed; "raw:1" has only two
                    // parts, so the length test must come before parts[2].
                    var @case = new LoadCase(parts[0], Parse(parts[1]), matches, parts.Length > 2 && parts[2] == "sealed", cores);
                    var result = new LoadRun(@case, rate, warmUp, window).Execute();
                    // Failed seals only add a note after the row; the exit code stays 0.
                    var bad = result.BadSeals > 0 ? $" {result.BadSeals} failed to open" : "";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {matches} | {@case.Name} | {result.OfferedPerSecond:N0} | {result.SentPerSecond:N0} | {result.ForwardedPerSecond:N0} | {result.LossPercent:0.###} % | {result.P50Microseconds:N0} µs | {result.P99Microseconds:N0} µs | {result.ForwarderCores:0.00} | {result.GeneratorCores:0.00} | {result.ForwarderSocketDrops:N0} / {result.PlayerSocketDrops:N0} | {result.ForwarderBytesAllocatedPerDatagram:0.0} B |{bad}"));
                }
            }
        }

        return 0;
    }

    private static int Parse(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
