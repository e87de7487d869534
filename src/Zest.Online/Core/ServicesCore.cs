using Zest.Online.Core.Storage;

namespace Zest.Online.Core;

/// <summary>
/// The three services over one clock and one set of limits, without any transport. The HTTP API and the
/// in-process clients both go through <see cref="Authorize"/> and then the service objects, so both obey the same rules.
/// </summary>
public sealed class ServicesCore
{
    private readonly RateLimiter _requestLimiter;

    /// <param name="state">Where players, lobbies and allocations live; this process's memory when null.</param>
    public ServicesCore(IClock clock, RelayServerEndpoint relayEndpoint, ServiceLimits? limits = null, ServiceState? state = null)
    {
        Clock = clock;
        Limits = limits ?? ServiceLimits.Default;
        RelayEndpoint = relayEndpoint;
        state ??= ServiceState.InMemory(clock);
        Auth = new AuthService(clock, Limits, state.Players, Drain);
        Relay = new RelayAllocator(clock, Limits, relayEndpoint, state.Allocations, drain: Drain);
        Lobbies = new LobbyStore(clock, Limits, state.Lobbies, Relay);
        _requestLimiter = new RateLimiter(clock, Limits.RequestsPerSecond, Limits.RequestBurst);
    }

    public IClock Clock { get; }

    /// <summary>Set when this node is on its way out: no new sign-ins or allocations.</summary>
    public DrainState Drain { get; } = new();

    /// <summary>Calls the shared store failed (it was away or too slow).</summary>
    public StoreFailures StoreFailures { get; } = new();

    public ServiceLimits Limits { get; }

    public RelayServerEndpoint RelayEndpoint { get; }

    public AuthService Auth { get; }

    public RelayAllocator Relay { get; }

    public LobbyStore Lobbies { get; }

    /// <summary>The caller behind an access token, after the per-player rate limit; failures are typed for <paramref name="service"/>.</summary>
    public string Authorize(string? accessToken, ServiceKind service)
    {
        string playerId;
        try
        {
            playerId = Auth.Authenticate(accessToken);
        }
        catch (ServiceException e) when (service != ServiceKind.Auth)
        {
            throw new ServiceException(service, e.Reason, e.Message);
        }

        if (!_requestLimiter.TryAcquire(playerId))
        {
            throw new ServiceException(service, ServiceFailureReason.RateLimited, "Too many requests; slow down.");
        }

        return playerId;
    }
}
