using BenchmarkDotNet.Running;

namespace Zest.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line, e.g. <c>--filter '*Frame*'</c>; <c>network</c> prints the
/// network-conditions report instead, <c>clock</c> the report of the host's time of day on a client.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "network") return Net.NetworkConditionsReport.Run(args);
        if (args.Length > 0 && args[0] == "clock") return Net.HostClockReport.Run(args);
        if (args.Length > 0 && args[0] == "json-first-use") return JsonFirstUse.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
