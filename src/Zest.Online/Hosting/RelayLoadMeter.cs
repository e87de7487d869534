using System.Diagnostics;
using Zest.Online.Core;
using Zest.Online.Relay;

namespace Zest.Online.Hosting;

/// <summary>
/// Measures a relay node's load between two readings: peers bound now, datagrams its relay received a second,
/// and the cores this process kept busy.
/// </summary>
internal sealed class RelayLoadMeter(RelayServer relay, IClock clock)
{
    private DateTimeOffset _lastAt = clock.UtcNow;
    private long _lastReceived = relay.Counters.ReceivedDatagrams;
    private TimeSpan _lastCpu = Process.GetCurrentProcess().TotalProcessorTime;

    public RelayNodeLoad Read()
    {
        var counters = relay.Counters;
        var now = clock.UtcNow;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var seconds = (now - _lastAt).TotalSeconds;
        var load = seconds > 0
            ? new RelayNodeLoad(counters.BoundPeers, (counters.ReceivedDatagrams - _lastReceived) / seconds, (cpu - _lastCpu).TotalSeconds / seconds)
            : new RelayNodeLoad(counters.BoundPeers, 0, 0);
        _lastAt = now;
        _lastReceived = counters.ReceivedDatagrams;
        _lastCpu = cpu;
        return load;
    }
}
