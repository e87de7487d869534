using System.Net;

namespace Zest.Online.Hosting;

/// <summary>
/// How a game reaches the online services: the given endpoint (or the default one) when something answers there;
/// otherwise, for a loopback endpoint, the same services started inside this process on that port (the embedded
/// default), which later game processes on the machine then find. Every decision is passed to the log.
/// </summary>
public sealed class ServicesConnection : IAsyncDisposable
{
    private ServicesConnection(OnlineServices services, Uri endpoint, ServicesHost? embeddedHost)
    {
        Services = services;
        Endpoint = endpoint;
        EmbeddedHost = embeddedHost;
    }

    public OnlineServices Services { get; }

    /// <summary>The HTTP endpoint of the services in use (this process's own when embedded).</summary>
    public Uri Endpoint { get; }

    /// <summary>The services this process serves, when it started the embedded default; null when it uses others.</summary>
    public ServicesHost? EmbeddedHost { get; }

    public bool IsEmbedded => EmbeddedHost is not null;

    /// <param name="servicesUrl">The <c>--services</c> URL, or null for <see cref="ServicesHostOptions.DefaultEndpoint"/>.</param>
    /// <param name="sessionTokens">Where this device keeps its session token.</param>
    /// <param name="log">Receives one line for each decision.</param>
    /// <param name="embedded">Options for the embedded services; their bind address and HTTP port come from the endpoint.</param>
    public static async Task<ServicesConnection> ConnectAsync(
        Uri? servicesUrl,
        ISessionTokenStore sessionTokens,
        Action<string> log,
        ServicesHostOptions? embedded = null,
        TimeSpan? probeTimeout = null,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(sessionTokens);
        ArgumentNullException.ThrowIfNull(log);
        var endpoint = servicesUrl ?? ServicesHostOptions.DefaultEndpoint;
        var timeout = probeTimeout ?? TimeSpan.FromSeconds(1);
        if (await ServicesProbe.IsAnsweringAsync(endpoint, timeout, ct).ConfigureAwait(false))
        {
            log($"Online services: using {endpoint}");
            return Remote(endpoint, sessionTokens);
        }

        if (!TryLoopbackAddress(endpoint, out var bind))
        {
            log($"Online services: nothing answers at {endpoint}, and only a loopback endpoint can be served here; calls will fail until it answers");
            return Remote(endpoint, sessionTokens);
        }

        var options = (embedded ?? new ServicesHostOptions()) with { Bind = bind, HttpPort = endpoint.Port };
        try
        {
            var host = await ServicesHost.StartAsync(options, ct).ConfigureAwait(false);
            log($"Online services: nothing answered at {endpoint}; started the embedded services in this process (HTTP {host.HttpEndpoint}, relay udp://{host.RelayEndpoint.Address}:{host.RelayPort})");
            return new ServicesConnection(OnlineServices.InProcess(host.Core, sessionTokens), host.HttpEndpoint, host);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // Another process may have won the race to the port; use it if it is the services.
            if (await ServicesProbe.IsAnsweringAsync(endpoint, timeout, ct).ConfigureAwait(false))
            {
                log($"Online services: using {endpoint} (started by another process meanwhile)");
            }
            else
            {
                log($"Online services: nothing answers at {endpoint} and the embedded services could not start: {e.Message}");
            }

            return Remote(endpoint, sessionTokens);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Services.Dispose();
        if (EmbeddedHost is not null)
        {
            await EmbeddedHost.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static ServicesConnection Remote(Uri endpoint, ISessionTokenStore tokens)
    {
        return new ServicesConnection(OnlineServices.ForEndpoint(endpoint, tokens), endpoint, null);
    }

    private static bool TryLoopbackAddress(Uri endpoint, out IPAddress address)
    {
        address = IPAddress.Loopback;
        if (endpoint.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }

        if (endpoint.IsLoopback && IPAddress.TryParse(endpoint.DnsSafeHost, out var parsed))
        {
            address = parsed;
            return true;
        }

        // "localhost" is loopback too; serve it on IPv4 loopback, where the relay also listens.
        return endpoint.IsLoopback;
    }
}
