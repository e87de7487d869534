using Zest.Engine;
using Zest.Online;
using Zest.Online.Hosting;

namespace Zest.Game.Common;

/// <summary>
/// The online services of a game process: the endpoint given with --services, else the default one on this
/// machine; when nothing answers at the default, the services start inside this process on the default
/// ports so that later game processes on the machine use them.
/// </summary>
public sealed class OnlinePlatform : IOnlinePlatform, IAsyncDisposable
{
    public static readonly Uri DefaultEndpoint = new("http://127.0.0.1:7450");
    public const int DefaultRelayPort = 7451;

    private readonly Uri _endpoint;
    private readonly bool _mayStartEmbedded;
    private readonly ISessionTokenStore _tokens;
    private readonly Log _log;
    private Task? _initialising;
    private OnlineServices? _services;
    private ServicesHost? _embedded;

    /// <param name="endpoint">The services to use; null means the default endpoint with the embedded fallback.</param>
    public OnlinePlatform(Uri? endpoint, ISessionTokenStore tokens, Log log)
    {
        _endpoint = endpoint ?? DefaultEndpoint;
        _mayStartEmbedded = endpoint is null;
        _tokens = tokens;
        _log = log;
    }

    /// <summary>True when this process serves the online services itself.</summary>
    public bool IsEmbedded => _embedded is not null;

    public IAuthenticationClient Auth => Ready.Auth;

    public IRelayClient Relay => Ready.Relay;

    public ILobbyClient Lobby => Ready.Lobby;

    private OnlineServices Ready =>
        _services ?? throw new InvalidOperationException("The online services are not initialised.");

    public Task InitializeAsync() => _initialising ??= InitialiseOnce();

    private async Task InitialiseOnce()
    {
        // An endpoint named by the player is used as it is: if it does not answer, signing in reports it.
        if (_mayStartEmbedded && !await ServicesProbe.IsAnsweringAsync(_endpoint, TimeSpan.FromSeconds(1)))
            _embedded = await StartEmbeddedAsync();
        else
            _log.Info($"Using the online services at {_endpoint}.");
        var services = OnlineServices.ForEndpoint(_endpoint, _tokens);
        await services.InitializeAsync();
        _services = services;
    }

    private async Task<ServicesHost?> StartEmbeddedAsync()
    {
        try
        {
            var host = await ServicesHost.StartAsync(new ServicesHostOptions
            {
                Bind = System.Net.IPAddress.Loopback,
                HttpPort = _endpoint.Port,
                RelayPort = DefaultRelayPort,
            });
            _log.Info($"No online services answered at {_endpoint}; started them inside this game.");
            return host;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // Another game process may have started them a moment ago; use those.
            _log.Warning($"Could not start the online services here ({e.Message}); using {_endpoint}.");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null) await _embedded.StopAsync();
    }
}
