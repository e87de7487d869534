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
    };

    public static ServicesHost Start()
    {
        return ServicesHost.StartAsync(new ServicesHostOptions { HttpPort = 0, RelayPort = 0, Limits = OpenLimits }).GetAwaiter().GetResult();
    }

    public static OnlineServices SignedIn(ServicesHost host, HttpClient http)
    {
        var device = OnlineServices.ForEndpoint(host.HttpEndpoint, new MemorySessionTokenStore(), http);
        device.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return device;
    }
}
