using System.Net;

namespace Zest.Online.Hosting;

/// <summary>How the services log: a line of text per entry for a person, or a JSON object per line for a collector.</summary>
public enum LogFormat
{
    Text,
    Json,
}

/// <summary>
/// Everything <c>zest serve</c> is told, from the command line, the environment and a settings file
/// (<see cref="ServeOptionTable"/> reads them). The values here are the defaults.
/// </summary>
public sealed record ServeOptions
{
    public const int DefaultDrainSeconds = 60;

    /// <summary>The address both the HTTP API and the relay listen on.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    public int HttpPort { get; init; } = ServicesHostOptions.DefaultHttpPort;

    /// <summary>The relay's UDP port; unset, the HTTP port + 1 (0 with an HTTP port of 0).</summary>
    public int? RelayPort { get; init; }

    /// <summary>The IPv4 address relay allocations tell peers to reach the relay at.</summary>
    public IPAddress? PublicAddress { get; init; }

    /// <summary>
    /// Where players are told to reach the relay, when that is not where it listens: a load balancer, a NAT's
    /// forwarded port, or the network impairment proxy in front of it.
    /// </summary>
    public IPEndPoint? RelayPublic { get; init; }

    /// <summary>Redis connection string of the shared state; this process's memory when null.</summary>
    public string? Redis { get; init; }

    /// <summary>Append the output to this file instead of writing it to the console (the background services).</summary>
    public string? LogPath { get; init; }

    public LogFormat LogFormat { get; init; } = LogFormat.Text;

    /// <summary>End by itself after this long without requests or live allocations; never when unset.</summary>
    public TimeSpan? IdleExit { get; init; }

    /// <summary>On a termination request, how long live relayed matches may go on before the relay closes them.</summary>
    public TimeSpan Drain { get; init; } = TimeSpan.FromSeconds(DefaultDrainSeconds);

    /// <summary>Serve /metrics on this port of its own (and not on the API's port); on the API's port when unset.</summary>
    public int? MetricsPort { get; init; }

    /// <summary>Reverse proxies whose forwarded client address is believed; none when empty.</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>Receive loops of the relay; one a core when unset.</summary>
    public int? RelayLoops { get; init; }

    /// <summary>The most allocations this node takes; no ceiling when unset.</summary>
    public int? RelayCeiling { get; init; }

    public int EffectiveRelayPort => RelayPort ?? (HttpPort is 0 or IPEndPoint.MaxPort ? 0 : HttpPort + 1);
}
