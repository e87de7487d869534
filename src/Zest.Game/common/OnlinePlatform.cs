using Zest.Engine;
using Zest.Online;
using Zest.Online.Hosting;

namespace Zest.Game.Common;

/// <summary>
/// The online services of a game process: the endpoint given with --services, else the default one on this
/// machine; when nothing answers at the default, the services start on the default ports, as a background
/// process of their own when the launcher gave one (so they outlive this game), else inside this process, and
/// later game processes on the machine use them.
/// </summary>
public sealed class OnlinePlatform : IOnlinePlatform, IAsyncDisposable
{
    public static Uri DefaultEndpoint => ServicesHostOptions.DefaultEndpoint;

    private readonly Uri _endpoint;
    private readonly bool _mayStartEmbedded;
    private readonly ISessionTokenStore _tokens;
    private readonly Log _log;
    private readonly BackgroundServices? _background;
    private Task? _initialising;
    private OnlineServices? _services;
    private ServicesConnection? _connection;

    /// <param name="endpoint">The services to use; null means the default endpoint with the embedded fallback.</param>
    /// <param name="background">How to start the default services as a process of their own; null starts them in this process.</param>
    public OnlinePlatform(Uri? endpoint, ISessionTokenStore tokens, Log log, BackgroundServices? background = null)
    {
        _background = background;
        _endpoint = endpoint ?? DefaultEndpoint;
        _mayStartEmbedded = endpoint is null;
        _tokens = tokens;
        _log = log;
    }

    public string? ServicesNotice { get; private set; }

    /// <summary>True when this process serves the online services itself.</summary>
    public bool IsEmbedded => _connection?.IsEmbedded == true;

    public IAuthenticationClient Auth => Ready.Auth;

    public IRelayClient Relay => Ready.Relay;

    public ILobbyClient Lobby => Ready.Lobby;

    private OnlineServices Ready =>
        _services ?? throw new InvalidOperationException("The online services are not initialised.");

    /// <summary>Runs once; after a failed attempt the next call (a fresh lobby screen) tries again.</summary>
    public Task InitializeAsync()
    {
        if (_initialising is null || _initialising.IsFaulted || _initialising.IsCanceled) _initialising = InitialiseOnce();
        return _initialising;
    }

    private async Task InitialiseOnce()
    {
        OnlineServices services;
        if (_mayStartEmbedded)
        {
            foreach (var problem in DefaultServices.Problems()) _log.Warning("Online services: " + problem);
            // The default endpoint's services must prove they are this user's before anything is sent to them.
            var ownerKey = OwnerKey.LoadOrCreate(OwnerKey.DefaultPath, out var keyProblem);
            if (keyProblem is not null) _log.Warning($"Online services: {keyProblem}; the default endpoint's services are used unproven.");
            _connection = await ServicesConnection.ConnectAsync(null, _tokens, _log.Info, background: _background, ownerKey: ownerKey);
            if (_connection.PassedBy.Count > 0)
                ServicesNotice = $"The online services at {string.Join(", ", _connection.PassedBy)} are not yours: this game uses its own at {_connection.Endpoint}.";
            services = _connection.Services;
        }
        else
        {
            // An endpoint named by the player is used as it is, without a probe: when it does not answer, signing
            // in fails and the lobby console says so, which tells the player more than a silent start-up would.
            _log.Info($"Online services: using {_endpoint}");
            services = OnlineServices.ForEndpoint(_endpoint, _tokens);
        }
        _services = services;
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection is not null) await _connection.DisposeAsync();
    }
}
