using Microsoft.Extensions.Logging;
using Zest.Online;
using Zest.Online.Core;
using Zest.Online.Hosting;

namespace Zest.Bench;

/// <summary>The services on a loopback ephemeral port with the per-player limits opened up, so the load is the measure.</summary>
internal static class OnlineBenchHost
{
    public static ServiceLimits OpenLimits { get; } = new()
    {
        RequestsPerSecond = 0,
        SignInBurst = 100_000,
        MaxLobbiesPerHost = 20_000,

        // Lobbies opened in a benchmark's setup stay listed however long the run takes, without heartbeats.
        LobbyInactiveAfter = TimeSpan.FromHours(1),
        LobbyDeletedAfter = TimeSpan.FromHours(2),
    };

    public static ServicesHost Start(ILoggerFactory? loggers = null)
    {
        return ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Limits = OpenLimits, LoggerFactory = loggers })
            .GetAwaiter().GetResult();
    }

    /// <summary>Request logging as <c>zest serve</c> does it, written to a sink that keeps nothing.</summary>
    public static ILoggerFactory DiscardingRequestLog()
    {
        return LoggerFactory.Create(logging =>
        {
            logging.AddFilter("Microsoft", LogLevel.Warning);
            logging.AddProvider(new TextWriterLoggerProvider(TextWriter.Null));
        });
    }

    public static OnlineServices SignedIn(ServicesHost host, HttpClient http)
    {
        var device = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore(), http);
        device.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return device;
    }
}
