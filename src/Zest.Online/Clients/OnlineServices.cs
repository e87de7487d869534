using Zest.Online.Clients;
using Zest.Online.Core;
using Zest.Online.Http;

namespace Zest.Online;

/// <summary>
/// The game's entry to the online services: one client per service, over HTTP or straight into a core in this
/// process. Each instance is one device; its session token lives in the store it was given.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly HttpClient? _ownedHttp;
    private readonly Func<CancellationToken, Task> _initialize;

    private OnlineServices(IAuthenticationClient auth, IRelayClient relay, ILobbyClient lobby, Func<CancellationToken, Task> initialize, HttpClient? ownedHttp)
    {
        Auth = auth;
        Relay = relay;
        Lobby = lobby;
        _initialize = initialize;
        _ownedHttp = ownedHttp;
    }

    public IAuthenticationClient Auth { get; }

    public IRelayClient Relay { get; }

    public ILobbyClient Lobby { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Talks to the services at <paramref name="endpoint"/> (e.g. http://127.0.0.1:7450/). Pass an HttpClient to share one.</summary>
    public static OnlineServices ForEndpoint(Uri endpoint, ISessionTokenStore sessionTokens, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var baseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/");
        _ = ServiceJsonWarmUp.Start();
        var owned = http is null ? new HttpClient { Timeout = TimeSpan.FromSeconds(10) } : null;
        var channel = new HttpServiceChannel(http ?? owned!, baseAddress);
        var auth = new HttpAuthClient(channel, sessionTokens);
        return new OnlineServices(
            auth,
            new HttpRelayClient(channel, auth),
            new HttpLobbyClient(channel, auth),
            ct => channel.SendAsync<HealthResponse>(ServiceKind.Auth, HttpMethod.Get, "health", null, null, ct),
            owned);
    }

    /// <summary>Goes straight into <paramref name="core"/>; several instances over one core are several players.</summary>
    public static OnlineServices InProcess(ServicesCore core, ISessionTokenStore sessionTokens)
    {
        ArgumentNullException.ThrowIfNull(core);
        var auth = new InProcessAuthClient(core, sessionTokens);
        return new OnlineServices(auth, new InProcessRelayClient(core, auth), new InProcessLobbyClient(core, auth), _ => Task.CompletedTask, null);
    }

    /// <summary>Checks that the services answer; fails with an Unavailable service failure when they do not.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await _initialize(ct).ConfigureAwait(false);
        IsInitialized = true;
    }

    public void Dispose() => _ownedHttp?.Dispose();
}
