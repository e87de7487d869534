using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Prometheus;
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
        Activity activity, Uri metricsEndpoint)
    {
        MetricsEndpoint = metricsEndpoint;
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

    /// <summary>Where the metrics are served: /metrics on the API's port, or on the metrics port when one is set.</summary>
    public Uri MetricsEndpoint { get; }

    /// <summary>Whether this node is draining (see <see cref="DrainAsync"/>).</summary>
    public bool IsDraining => Core.Drain.IsDraining;

    /// <summary>The UDP relay that allocations of <see cref="Core"/> point to.</summary>
    public RelayServer Relay { get; }

    /// <summary>The relay server as allocations advertise it: where peers reach it (its own port unless something forwards to it).</summary>
    public RelayServerEndpoint RelayEndpoint => Core.RelayEndpoint;

    /// <summary>The port the relay listens on.</summary>
    public int RelayPort => Relay.Port;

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
            state = options.Redis is { } redis ? ServiceState.ConnectRedis(redis, clock, options.RedisPrefix, loggers.CreateLogger("Zest.Online.State")) : ServiceState.InMemory(clock);
        }
        catch
        {
            relay.Dispose();
            throw;
        }

        var advertised = options.RelayPublicEndpoint is { } front
            ? new RelayServerEndpoint(RelayAddressChooser.Choose(options.Bind, front.Address).ToString(), front.Port)
            : new RelayServerEndpoint(relayAddress.ToString(), relayPort);
        var core = new ServicesCore(clock, advertised, options.Limits, state);
        core.Relay.NodeCeiling = options.RelayNodeCeiling;
        core.Relay.RegisterNode(clock.UtcNow + NodeRegistration);
        directory.Target = core.Relay;

        var activity = new Activity(clock);
        var ports = new MetricsPortHolder();
        var web = BuildWeb(options, core, relay, state, loggers, activity, ports);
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

        var httpEndpoint = HttpEndpointOf(web, options.Bind, 0, options.HttpPort);
        var metricsEndpoint = httpEndpoint;
        if (options.MetricsPort is not null)
        {
            metricsEndpoint = HttpEndpointOf(web, options.Bind, 1, options.MetricsPort.Value);
            ports.Port = metricsEndpoint.Port;
        }

        var host = new ServicesHost(web, relay, core, state, httpEndpoint, options.Bind, log, activity, new Uri(metricsEndpoint, "metrics"));
        log.LogInformation("Online services listening: HTTP {HttpEndpoint}, relay udp://{RelayAddress}:{RelayPort} (node {Node}), state in {State}",
            host.HttpEndpoint, relayAddress, relayPort, core.Relay.NodeId, state.Description);
        if (options.RelayPublicEndpoint is not null)
            log.LogInformation("Players are sent to the relay at udp://{Address}:{Port}", advertised.Address, advertised.Port);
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

    /// <summary>
    /// Drains this node: from now on it takes no new sign-ins or allocations and reports itself not ready, while
    /// the matches it relays go on until their hosts leave, <paramref name="limit"/> passes or
    /// <paramref name="now"/> is cancelled (a second termination request). Then the services stop, and the relay
    /// tells the peers still bound that their allocation closed.
    /// </summary>
    public async Task DrainAsync(TimeSpan limit, CancellationToken now = default)
    {
        Core.Drain.Begin();
        try
        {
            // Tells the other services processes at once, so that none places an allocation here.
            Core.Relay.Draining = true;
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            _log.LogWarning("Relay node {Node} could not report that it drains: {Message}", Core.Relay.NodeId, e.Message);
        }

        var live = Relay.AllocationCount;
        _log.LogInformation("Draining: no new sign-ins or allocations; {Allocations} relayed matches may go on for up to {Seconds} s",
            live, (int)limit.TotalSeconds);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(now);
        deadline.CancelAfter(limit);
        try
        {
            while (Relay.AllocationCount > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(100), deadline.Token).ConfigureAwait(false);
            }

            _log.LogInformation("Draining: every relayed match has ended");
        }
        catch (OperationCanceledException)
        {
            _log.LogInformation(now.IsCancellationRequested
                ? "Draining cut short: {Allocations} relayed matches are closed now"
                : "Drain time is up: {Allocations} relayed matches are closed now", Relay.AllocationCount);
        }

        var told = Relay.CloseAll();
        _log.LogInformation("Draining: told {Peers} bound peers the relay is shutting down", told);
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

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

    private static WebApplication BuildWeb(ServicesHostOptions options, ServicesCore core, RelayServer relay, ServiceState state, ILoggerFactory loggers,
        Activity activity, MetricsPortHolder metricsPort)
    {
        // The empty builder reads no configuration files or environment, so a served port is what the options say.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Zest.Online" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Listen(options.Bind, options.HttpPort);
            if (options.MetricsPort is { } metrics) kestrel.Listen(options.Bind, metrics);
        });
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddLogging();
        builder.Services.Replace(ServiceDescriptor.Singleton(loggers));

        var web = builder.Build();
        ServicesMetrics? metrics = null;
        var store = new StoreProbe(state, core.StoreFailures) { RoundTrip = time => metrics?.ObserveStoreRoundTrip(time) };
        metrics = new ServicesMetrics(core, relay, store);
        if (options.TrustedProxies.Count > 0)
        {
            // Only a listed proxy may say who the player is; anyone else's X-Forwarded-For is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var network in options.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
            web.UseForwardedHeaders(forwarded);
        }

        // The metrics port serves the metrics and nothing else; the API's port serves them only when there is none.
        web.Use(next => context =>
        {
            var onMetricsPort = metricsPort.Port is { } port && context.Connection.LocalPort == port;
            if (context.Request.Path == "/metrics" && onMetricsPort == (options.MetricsPort is not null))
            {
                return WriteMetrics(context, metrics.Registry);
            }

            if (onMetricsPort)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return next(context);
        });
        var requests = loggers.CreateLogger("Zest.Online.Requests");
        var budget = new RequestLogBudget(core.Clock);
        web.Use(next => RequestLogging.Wrap(next, requests, budget));
        web.Use(next => context =>
        {
            activity.Touch();
            return next(context);
        });
        web.UseRouting();
        web.UseHttpMetrics(exporter => exporter.SetMetricFactory(Metrics.WithCustomRegistry(metrics.Registry)));
        HealthEndpoints.Map(web, core, relay, store);
        ServicesApi.Map(web, core, loggers, options.OwnerKey);
        return web;
    }

    private static async Task WriteMetrics(HttpContext context, CollectorRegistry registry)
    {
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The address of listener <paramref name="index"/> (0 the API, 1 the metrics), in the order they were opened.</summary>
    private static Uri HttpEndpointOf(WebApplication web, IPAddress bind, int index, int port)
    {
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var all = addresses?.Select(a => new Uri(a)).ToList() ?? [];
        var bound = (port != 0 ? all.FirstOrDefault(a => a.Port == port) : null)
            ?? (index < all.Count ? all[index] : null)
            ?? throw new InvalidOperationException("Kestrel reported no bound address.");
        var host = bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : bind;
        return new UriBuilder(Uri.UriSchemeHttp, host.ToString(), bound.Port, "/").Uri;
    }

    /// <summary>The metrics port once it is bound (it may have been picked free).</summary>
    private sealed class MetricsPortHolder
    {
        public int? Port { get; set; }
    }

    /// <summary>When the last request came; starts at the start of the services.</summary>
    private sealed class Activity(IClock clock)
    {
        private long _lastTicks = clock.UtcNow.UtcTicks;

        public DateTimeOffset Last => new(Interlocked.Read(ref _lastTicks), TimeSpan.Zero);

        public void Touch() => Interlocked.Exchange(ref _lastTicks, clock.UtcNow.UtcTicks);
    }
}
