using System.Net;
using System.Net.Sockets;

namespace Zest.Online.Hosting;

/// <summary>
/// How a game reaches the online services: the given endpoint (or the default one) when something answers there;
/// otherwise, for a loopback endpoint, the same services started on that port: as a background process of their
/// own when a launcher is given (they then outlive this game), else inside this process (the embedded default).
/// Services found starting (their ports taken but not answering yet) are waited for. Later game processes on the
/// machine find them. Every decision is passed to the log.
/// </summary>
public sealed class ServicesConnection : IAsyncDisposable
{
    /// <summary>How long a game waits for services that are starting before it says they do not come.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    // A loopback connect is accepted or refused at once; the limit only bounds a listener that never accepts.
    // It is generous because on a busy machine the connect's completion can take a while to be seen, and a
    // port wrongly seen as free starts a second copy of the services.
    private static readonly TimeSpan PortCheckLimit = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _keepAlive = new();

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

    /// <summary>Services passed by because they did not prove they are the user's: "ENDPOINT (OWNER)", in the order met.</summary>
    public IReadOnlyList<string> PassedBy { get; private set; } = [];

    /// <param name="servicesUrl">The <c>--services</c> URL, or null for <see cref="ServicesHostOptions.DefaultEndpoint"/>.</param>
    /// <param name="sessionTokens">Where this device keeps its session token.</param>
    /// <param name="log">Receives one line for each decision.</param>
    /// <param name="embedded">Options for the embedded services; their bind address and HTTP port come from the endpoint.</param>
    /// <param name="ownerKey">
    /// With no <paramref name="servicesUrl"/>: services must prove they hold this key (see <see cref="OwnerKey"/>);
    /// ones that do not (another user's) are passed by for the next port pair of <see cref="DefaultServices.Candidates"/>.
    /// </param>
    public static async Task<ServicesConnection> ConnectAsync(
        Uri? servicesUrl,
        ISessionTokenStore sessionTokens,
        Action<string> log,
        ServicesHostOptions? embedded = null,
        TimeSpan? probeTimeout = null,
        CancellationToken ct = default,
        BackgroundServices? background = null,
        TimeSpan? startWait = null,
        byte[]? ownerKey = null)
    {
        ArgumentNullException.ThrowIfNull(sessionTokens);
        ArgumentNullException.ThrowIfNull(log);
        var timeout = probeTimeout ?? TimeSpan.FromSeconds(1);
        if (servicesUrl is null && ownerKey is not null)
            return await ConnectToOwnAsync(sessionTokens, log, embedded, timeout, ct, background, startWait, ownerKey).ConfigureAwait(false);
        var endpoint = servicesUrl ?? ServicesHostOptions.DefaultEndpoint;
        var relayPort = embedded?.RelayPort ?? DefaultServices.RelayPort;
        return await ConnectAtAsync(endpoint, relayPort, sessionTokens, log, embedded, timeout, ct, background, startWait).ConfigureAwait(false);
    }

    /// <summary>
    /// The user's own default services: the first port pair where services answer and prove they hold the user's
    /// key, or where nothing answers yet (they are started there). Services of anyone else are named and passed by.
    /// </summary>
    private static async Task<ServicesConnection> ConnectToOwnAsync(ISessionTokenStore sessionTokens, Action<string> log,
        ServicesHostOptions? embedded, TimeSpan timeout, CancellationToken ct, BackgroundServices? background, TimeSpan? startWait, byte[] ownerKey)
    {
        var passedBy = new List<string>();
        void PassBy(Uri endpoint, int port)
        {
            var owner = OwnerProof.ListenerOf(port);
            passedBy.Add($"{endpoint} ({owner})");
            log($"Online services: {endpoint} answers but does not prove it is yours; it seems to be {owner}'s. Trying the next ports.");
        }

        // Another program on the ports (a web server, a service that is not ours) is passed by as well, or no game
        // of this user could ever sign in while it runs.
        void PassByProgram(Uri endpoint, int port, string what)
        {
            var owner = OwnerProof.ListenerOf(port);
            var program = owner == "another program" ? owner : $"a program of {owner}";
            passedBy.Add($"{endpoint} ({program} that is not the online services)");
            log($"Online services: the ports of {endpoint} are held by {program} that {what}. Trying the next ports.");
        }

        foreach (var (http, relay) in DefaultServices.Candidates())
        {
            var endpoint = new Uri($"http://127.0.0.1:{http}/");
            var answer = await ServicesProbe.ProbeAsync(endpoint, timeout, ct).ConfigureAwait(false);
            if (answer == ServicesProbeResult.SomethingElse)
            {
                PassByProgram(endpoint, http, "answers, but not as the online services");
                continue;
            }

            if (answer == ServicesProbeResult.Services && !await OwnerProof.ProvesAsync(endpoint, ownerKey, timeout, ct).ConfigureAwait(false))
            {
                PassBy(endpoint, http);
                continue;
            }
            var options = (embedded ?? new ServicesHostOptions()) with { RelayPort = relay, OwnerKey = ownerKey };
            ServicesConnection connection;
            try
            {
                connection = await ConnectAtAsync(endpoint, relay, sessionTokens, log, options, timeout, ct, background?.AtPort(http), startWait).ConfigureAwait(false);
            }
            catch (PortsHeldException)
            {
                PassByProgram(endpoint, http, "never answered as the online services");
                continue;
            }
            // Started here, or by one of the user's own games meanwhile: either proves. Someone else may have won the race.
            if (connection.IsEmbedded || await OwnerProof.ProvesAsync(endpoint, ownerKey, timeout, ct).ConfigureAwait(false))
            {
                connection.PassedBy = passedBy;
                return connection;
            }
            await connection.DisposeAsync().ConfigureAwait(false);
            PassBy(endpoint, http);
        }
        log($"Online services: none of the {DefaultServices.PortPairsTried} port pairs from {ServicesHostOptions.DefaultEndpoint} holds services of yours or is free; calls will fail");
        var none = Remote(ServicesHostOptions.DefaultEndpoint, sessionTokens);
        none.PassedBy = passedBy;
        return none;
    }

    private static async Task<ServicesConnection> ConnectAtAsync(Uri endpoint, int relayPort, ISessionTokenStore sessionTokens, Action<string> log,
        ServicesHostOptions? embedded, TimeSpan timeout, CancellationToken ct, BackgroundServices? background, TimeSpan? startWait)
    {
        if (await ServicesProbe.IsAnsweringAsync(endpoint, timeout, ct).ConfigureAwait(false))
        {
            log($"Online services: using {endpoint}");
            var running = Remote(endpoint, sessionTokens);
            // Background services that another game started stay only while games keep asking for them.
            if (background is not null) running.KeepAlive(background, relayPort, log, timeout);
            return running;
        }

        if (!TryLoopbackAddress(endpoint, out var bind))
        {
            log($"Online services: nothing answers at {endpoint}, and only a loopback endpoint can be served here; calls will fail until it answers");
            return Remote(endpoint, sessionTokens);
        }

        if (background is not null)
        {
            await StartInBackgroundAsync(endpoint, relayPort, background, log, timeout,
                startWait ?? StartWait, ct).ConfigureAwait(false);
            var remote = Remote(endpoint, sessionTokens);
            remote.KeepAlive(background, relayPort, log, timeout);
            return remote;
        }

        var options = (embedded ?? new ServicesHostOptions { RelayPort = relayPort }) with { Bind = bind, HttpPort = endpoint.Port };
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

    /// <summary>
    /// Waits for the services at <paramref name="endpoint"/> to answer, starting them in the background first
    /// unless their ports are already taken (another game is starting them). Throws an IOException saying why
    /// when they do not come up.
    /// </summary>
    private static async Task StartInBackgroundAsync(Uri endpoint, int relayPort, BackgroundServices background, Action<string> log,
        TimeSpan probeTimeout, TimeSpan startWait, CancellationToken ct)
    {
        var logFrom = background.LogLength();
        var startedHere = false;
        if (PortsTaken(endpoint, relayPort))
        {
            log($"Online services: the ports of {endpoint} are taken but nothing answers yet; waiting for the services to start");
        }
        else
        {
            background.PrepareLog();
            logFrom = background.LogLength();
            background.Start(endpoint.Port, relayPort);
            startedHere = true;
            if (background.LogMoved is { } moved) log($"Online services: {moved}");
            log($"Online services: nothing answered at {endpoint}; started them in the background (relay udp port {relayPort}, log {background.LogPath})");
        }

        var pause = TimeSpan.FromMilliseconds(250);
        for (var waited = TimeSpan.Zero; waited < startWait; waited += pause + probeTimeout)
        {
            if (await ServicesProbe.IsAnsweringAsync(endpoint, probeTimeout, ct).ConfigureAwait(false))
            {
                log($"Online services: using {endpoint}{(startedHere ? "" : " (started by another game)")}");
                return;
            }

            // A start that failed while nobody else holds the ports will not come good by waiting longer.
            if (background.FailureSince(logFrom) is { } failure && !PortsTaken(endpoint, relayPort))
            {
                throw new IOException($"Nothing answers at {endpoint} and the background services failed: {failure} (log {background.LogPath})");
            }

            await Task.Delay(pause, ct).ConfigureAwait(false);
        }

        if (PortsTaken(endpoint, relayPort)) throw new PortsHeldException($"Something holds the ports of {endpoint} but does not answer as the online services.");
        throw new IOException($"The online services did not start at {endpoint} within {startWait.TotalSeconds:0} s (log {background.LogPath}).");
    }

    /// <summary>True when a program listens on the endpoint's TCP port or holds the relay's UDP port.</summary>
    private static bool PortsTaken(Uri endpoint, int relayPort)
    {
        try
        {
            using var client = new TcpClient();
            if (client.ConnectAsync(endpoint.DnsSafeHost, endpoint.Port).Wait(PortCheckLimit)) return true;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            // Nothing listens for TCP there; look at the relay's port.
        }

        try
        {
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, relayPort));
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>
    /// Asks for health now and then, so background services know a game still uses them. Services that no longer
    /// answer (killed, crashed) are started again, as at start-up, so the games on the machine that still need
    /// them sign in again and go on instead of waiting for someone to run them by hand; several games noticing at
    /// once start them only once (the ports taken by the first start make the others wait for it).
    /// </summary>
    private void KeepAlive(BackgroundServices background, int relayPort, Action<string> log, TimeSpan probeTimeout)
    {
        var every = TimeSpan.FromSeconds(Math.Clamp(background.IdleExit.TotalSeconds / 3, 1, 20));
        var token = _keepAlive.Token;
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(every);
            try
            {
                while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                {
                    if (await ServicesProbe.IsAnsweringAsync(Endpoint, probeTimeout, token).ConfigureAwait(false)) continue;
                    try
                    {
                        log($"Online services: {Endpoint} no longer answers; starting them again");
                        await StartInBackgroundAsync(Endpoint, relayPort, background, log, probeTimeout, StartWait, token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        // Said and tried again at the next tick; the games' own sign-in retries report it to the player.
                        log("Online services: " + e.Message);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // The game closed its connection.
            }
        }, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        await _keepAlive.CancelAsync().ConfigureAwait(false);
        _keepAlive.Dispose();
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
