using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zest.Online.Core;
using Zest.Online.Core.Storage;
using Zest.Online.Http;
using Zest.Online.Http.Server;
using Zest.Online.Relay;

namespace Zest.Online.Hosting;

/// <summary>
/// The online services running in this process: the HTTP API on Kestrel and the UDP relay, over one
/// <see cref="ServicesCore"/>. Used by <c>zest serve</c> and by a game that starts the embedded default.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    /// <summary>A relay node stays registered this long after its last report, so a node that died stops getting allocations soon.</summary>
    private static readonly TimeSpan NodeRegistration = TimeSpan.FromSeconds(10);

    /// <summary>How often the node reports its load (and renews its registration).</summary>
    private static readonly TimeSpan NodeReportInterval = TimeSpan.FromSeconds(2);

    private readonly RelayLoadMeter _loadMeter;

    private readonly WebApplication _web;
    private readonly ILogger _log;
    private readonly Activity _activity;
    private readonly ServiceState _state;
    private readonly Timer _nodeRenewal;
    private int _stopped;

    private ServicesHost(WebApplication web, RelayServer relay, ServicesCore core, ServiceState state, Uri httpEndpoint, IPAddress bind, ILogger log,
        Activity activity)
    {
        _activity = activity;
        _web = web;
        _state = state;
        _loadMeter = new RelayLoadMeter(relay, core.Clock);
        _nodeRenewal = new Timer(_ => RenewNode(), null, NodeReportInterval, NodeReportInterval);
        Relay = relay;
        Core = core;
        HttpEndpoint = httpEndpoint;
        Bind = bind;
        _log = log;
    }

    /// <summary>The core behind the API; a game hosting the services can talk to it in-process.</summary>
    public ServicesCore Core { get; }

    public IPAddress Bind { get; }

    /// <summary>Base address of the HTTP API, e.g. http://127.0.0.1:7450/ (loopback for a wildcard bind).</summary>
    public Uri HttpEndpoint { get; }

    public int HttpPort => HttpEndpoint.Port;

    /// <summary>The UDP relay that allocations of <see cref="Core"/> point to.</summary>
    public RelayServer Relay { get; }

    /// <summary>The relay server as allocations advertise it: the address peers reach and the port it listens on.</summary>
    public RelayServerEndpoint RelayEndpoint => Core.RelayEndpoint;

    public int RelayPort => Core.RelayEndpoint.Port;

    /// <summary>
    /// How long nobody has used these services: no request came (a game at the lobby screen keeps asking for
    /// health) and no relay allocation lives. Zero while an allocation lives.
    /// </summary>
    public TimeSpan IdleFor
    {
        get
        {
            if (Core.Relay.Count > 0) return TimeSpan.Zero;
            var idle = Core.Clock.UtcNow - _activity.Last;
            return idle > TimeSpan.Zero ? idle : TimeSpan.Zero;
        }
    }

    /// <summary>Where players, lobbies and allocations are kept ("memory" or the Redis server).</summary>
    public string StateDescription => _state.Description;

    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        _ = ServiceJsonWarmUp.Start();
        var loggers = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var log = loggers.CreateLogger("Zest.Online.Host");
        var clock = options.Clock ?? new SystemClock();
        var relayBind = RelayAddressChooser.BindAddress(options.Bind);
        var relayAddress = RelayAddressChooser.Choose(options.Bind, options.RelayPublicAddress);

        // The relay binds first, so that allocations name the port it really listens on (which matters for port 0).
        var directory = new DeferredRelayDirectory();
        var relay = new RelayServer(directory, loggers.CreateLogger("Zest.Online.Relay"), clock,
            new RelayServerOptions { ReceiveLoops = options.RelayReceiveLoops });
        int relayPort;
        try
        {
            relayPort = relay.Start(relayBind, options.RelayPort);
        }
        catch (SocketException e)
        {
            relay.Dispose();
            throw new IOException($"The relay could not listen on udp://{relayBind}:{options.RelayPort}: {e.Message}", e);
        }

        ServiceState state;
        try
        {
            state = options.Redis is { } redis ? ServiceState.ConnectRedis(redis, clock, options.RedisPrefix) : ServiceState.InMemory(clock);
        }
        catch
        {
            relay.Dispose();
            throw;
        }

        var core = new ServicesCore(clock, new RelayServerEndpoint(relayAddress.ToString(), relayPort), options.Limits, state);
        core.Relay.NodeCeiling = options.RelayNodeCeiling;
        core.Relay.RegisterNode(clock.UtcNow + NodeRegistration);
        directory.Target = core.Relay;

        var activity = new Activity(clock);
        var web = BuildWeb(options, core, loggers, activity);
        try
        {
            await web.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await web.DisposeAsync().ConfigureAwait(false);
            relay.Dispose();
            state.Dispose();
            throw new IOException($"The online services could not listen for HTTP on {options.Bind}:{options.HttpPort}: {e.Message}", e);
        }

        var host = new ServicesHost(web, relay, core, state, HttpEndpointOf(web, options.Bind), options.Bind, log, activity);
        log.LogInformation("Online services listening: HTTP {HttpEndpoint}, relay udp://{RelayAddress}:{RelayPort} (node {Node}), state in {State}",
            host.HttpEndpoint, relayAddress, host.RelayPort, core.Relay.NodeId, state.Description);
        return host;
    }

    /// <summary>Stops serving; requests under way get a short grace period. Calling it again does nothing.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            await _web.StopAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            await _nodeRenewal.DisposeAsync().ConfigureAwait(false);
            UnregisterNode();
            await _web.DisposeAsync().ConfigureAwait(false);
            Relay.Stop();
            _state.Dispose();
            _log.LogInformation("Online services stopped");
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private void RenewNode()
    {
        try
        {
            Core.Relay.ReportLoad(_loadMeter.Read(), Core.Clock.UtcNow + NodeRegistration);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            _log.LogWarning("Relay node {Node} could not renew its registration: {Message}", Core.Relay.NodeId, e.Message);
        }
    }

    private void UnregisterNode()
    {
        try
        {
            Core.Relay.UnregisterNode();
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            _log.LogWarning("Relay node {Node} could not take itself out of the shared state: {Message}", Core.Relay.NodeId, e.Message);
        }
    }

    private static WebApplication BuildWeb(ServicesHostOptions options, ServicesCore core, ILoggerFactory loggers, Activity activity)
    {
        // The empty builder reads no configuration files or environment, so a served port is what the options say.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Zest.Online" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Listen(options.Bind, options.HttpPort);
        });
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddLogging();
        builder.Services.Replace(ServiceDescriptor.Singleton(loggers));

        var web = builder.Build();
        var requests = loggers.CreateLogger("Zest.Online.Requests");
        var budget = new RequestLogBudget(core.Clock);
        web.Use(next => RequestLogging.Wrap(next, requests, budget));
        web.Use(next => context =>
        {
            activity.Touch();
            return next(context);
        });
        web.UseRouting();
        ServicesApi.Map(web, core, loggers);
        return web;
    }

    private static Uri HttpEndpointOf(WebApplication web, IPAddress bind)
    {
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.Select(a => new Uri(a)).FirstOrDefault()
            ?? throw new InvalidOperationException("Kestrel reported no bound address.");
        var host = bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : bind;
        return new UriBuilder(Uri.UriSchemeHttp, host.ToString(), bound.Port, "/").Uri;
    }

    /// <summary>When the last request came; starts at the start of the services.</summary>
    private sealed class Activity(IClock clock)
    {
        private long _lastTicks = clock.UtcNow.UtcTicks;

        public DateTimeOffset Last => new(Interlocked.Read(ref _lastTicks), TimeSpan.Zero);

        public void Touch() => Interlocked.Exchange(ref _lastTicks, clock.UtcNow.UtcTicks);
    }
}
