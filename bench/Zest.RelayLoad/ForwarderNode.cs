using System.Net;
using Zest.Online;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.RelayLoad;

/// <summary>
/// The forwarder under test in a process of its own (so that it can be pinned to cores and its CPU time read):
/// the relay server over an allocator in memory, or the raw anchor. For the relay it creates the matches'
/// allocations and joins, and writes their credentials to a file, one match a line:
/// allocation id, key, host connection data, then each client's connection data (base64, space-separated).
/// </summary>
internal static class ForwarderNode
{
    public static int Run(string kind, int threads, int matches, int players, string credentials)
    {
        int port;
        if (kind == "raw")
        {
            port = new RawForwarder().Start(0, threads);
        }
        else
        {
            var directory = new DeferredRelayDirectory();
            var relay = new RelayServer(directory, options: new RelayServerOptions
            {
                ReceiveLoops = threads,
                // "relay-wait": the loops sleep as soon as their socket is empty, to compare with the short look.
                SpinBeforeWait = kind == "relay-wait" ? TimeSpan.Zero : new RelayServerOptions().SpinBeforeWait,
                // Every player of the load binds at the start, many thousands from one address.
                StrangerTotalPerSecond = 1_000_000,
            });
            port = relay.Start(IPAddress.Loopback, 0);
            var limits = ServiceLimits.Default with { MaxAllocations = matches + 10 };
            var allocator = new RelayAllocator(new SystemClock(), limits, new RelayServerEndpoint("127.0.0.1", port));
            directory.Target = allocator;
            using var writer = new StreamWriter(credentials);
            for (var m = 0; m < matches; m++)
            {
                var allocation = allocator.CreateAllocation($"host-{m}", players - 1);
                var code = allocator.GetJoinCode($"host-{m}", allocation.AllocationId);
                var line = new List<string>
                {
                    Convert.ToBase64String(allocation.AllocationIdBytes),
                    Convert.ToBase64String(allocation.Key),
                    Convert.ToBase64String(allocation.ConnectionData),
                };
                for (var c = 1; c < players; c++)
                {
                    line.Add(Convert.ToBase64String(allocator.JoinAllocation($"client-{m}-{c}", code).ConnectionData));
                }

                writer.WriteLine(string.Join(' ', line));
            }
        }

        Console.WriteLine($"ready {port}");
        Console.Out.Flush();
        // Each line the load generator sends asks how much this process has allocated so far; it runs until its
        // standard input closes.
        while (Console.ReadLine() is not null)
        {
            Console.WriteLine(GC.GetTotalAllocatedBytes(precise: true).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }

        return 0;
    }
}
