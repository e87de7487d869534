/*
 * Runs a services host in the test process and hands out client devices that talk to it over HTTP.
 * StartAsync is the only way in, because the constructor is private; it wires one manual clock and
 * one log writer into the host and exposes both. Each device is remembered so that DisposeAsync
 * can release it together with the host.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;
using Zest.Online.Hosting;

namespace Zest.Online.Tests.Http;

/// <summary>A real services host on a loopback ephemeral port, driven by a manual clock, with its log kept for checks.</summary>
public sealed class LoopbackServices : IAsyncDisposable
{
    private readonly List<OnlineServices> _clients = [];
    private readonly ILoggerFactory _loggers;

    private LoopbackServices(ServicesHost host, ManualClock clock, StringWriter log, ILoggerFactory loggers)
    {
        Host = host;
        Clock = clock;
        Log = log;
        _loggers = loggers;
    }

    public ServicesHost Host { get; }

    public ManualClock Clock { get; }

    public StringWriter Log { get; }

    public Uri Endpoint => Host.HttpEndpoint;

    public static async Task<LoopbackServices> StartAsync(ServiceLimits? limits = null)
    {
        var clock = new ManualClock();
        var log = new StringWriter();
        var loggers = LoggerFactory.Create(b => b.AddProvider(new TextWriterLoggerProvider(log)));
        // Port 0 lets the system pick free ports, so hosts can run side by side; Endpoint reads
        // the resulting address from the host.
        var host = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            Bind = IPAddress.Loopback,
            HttpPort = 0,
            RelayPort = 0,
            Clock = clock,
            Limits = limits,
            LoggerFactory = loggers,
        });
        return new LoopbackServices(host, clock, log, loggers);
    }

    /// <summary>A new device talking HTTP to the host, not yet signed in.</summary>
    public OnlineServices Device(ISessionTokenStore? tokens = null)
    {
        var client = OnlineServices.ForEndpoint(Endpoint, tokens ?? new MemorySessionTokenStore());
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Device records the client before the first await, so DisposeAsync still releases it when
    /// sign-in throws.
    /// </summary>
    public async Task<OnlineServices> SignedInDevice(ISessionTokenStore? tokens = null)
    {
        var client = Device(tokens);
        await client.InitializeAsync();
        await client.Auth.SignInAnonymouslyAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        // The host goes after its clients and before the logger factory it was given.
        await Host.DisposeAsync();
        _loggers.Dispose();
    }
}
