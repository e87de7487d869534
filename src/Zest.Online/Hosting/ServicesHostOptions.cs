using System.Net;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;

namespace Zest.Online.Hosting;

/// <summary>Where and how a <see cref="ServicesHost"/> serves. Port 0 picks a free port (tests).</summary>
public sealed record ServicesHostOptions
{
    public const int DefaultHttpPort = 7450;
    public const int DefaultRelayPort = 7451;

    /// <summary>The services a game looks for when it is given no endpoint (its ports move with the environment).</summary>
    public static Uri DefaultEndpoint => DefaultServices.Endpoint;

    /// <summary>The address both the HTTP API and the relay listen on.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    public int HttpPort { get; init; } = DefaultHttpPort;

    public int RelayPort { get; init; } = DefaultRelayPort;

    /// <summary>
    /// The IPv4 address that relay allocations tell peers to reach the relay at. Unset: the bind address, or for a
    /// wildcard bind this machine's first LAN address (loopback when it has none).
    /// </summary>
    public IPAddress? RelayPublicAddress { get; init; }

    /// <summary>
    /// Address and port that relay allocations name instead of the relay's own (something in front of it forwards
    /// there); overrides <see cref="RelayPublicAddress"/>.
    /// </summary>
    public IPEndPoint? RelayPublicEndpoint { get; init; }

    /// <summary>Receive loops of the relay (sockets on its port, a thread each): one a core by default.</summary>
    public int RelayReceiveLoops { get; init; } = Environment.ProcessorCount;

    /// <summary>The most allocations this relay node takes; 0 for no ceiling. Other nodes of the shared state take the rest.</summary>
    public int RelayNodeCeiling { get; init; }

    /// <summary>Largest request body the HTTP API reads; larger ones are refused as invalid.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    public ServiceLimits? Limits { get; init; }

    /// <summary>
    /// Connection string of a Redis server (HOST:PORT, with settings such as password=… and ssl=true) that keeps
    /// players, lobbies and relay allocations, so that several services processes serve one world; unset keeps
    /// them in this process.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>Key prefix of the world in Redis (tests give each world its own).</summary>
    public string RedisPrefix { get; init; } = Core.Storage.ServiceState.DefaultPrefix;

    /// <summary>The services' clock; the wall clock when unset. Tests pass one they move by hand.</summary>
    public IClock? Clock { get; init; }

    /// <summary>
    /// The key these services prove their owner with (<see cref="OwnerKey"/>), so games of the same user take them
    /// for theirs; unset, they answer no proof, and games looking for their own default services pass them by.
    /// </summary>
    public byte[]? OwnerKey { get; init; }

    /// <summary>Serve /metrics on this port only (0 picks a free one), away from the API; on the API's port when unset.</summary>
    public int? MetricsPort { get; init; }

    /// <summary>Reverse proxies whose X-Forwarded-For is believed: the player's address then comes from it (logs, sign-in limit).</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>Where request and failure logs go; nowhere when unset.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
