using Zest.Online.Core.Storage;

namespace Zest.Online.Core;

/// <summary>
/// Anonymous players. A sign-in hands out an access token (for calls) and a session token (kept by the device);
/// signing in again with the session token returns the same player. Only hashes of tokens are stored.
/// </summary>
public sealed class AuthService
{
    private readonly IAuthRepository _repository;
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly RateLimiter _signInLimiter;
    private readonly DrainState _drain;
    private long _nextPruneTicks;

    public AuthService(IClock clock, ServiceLimits limits, IAuthRepository? repository = null, DrainState? drain = null)
    {
        _drain = drain ?? new DrainState();
        _clock = clock;
        _limits = limits;
        _repository = repository ?? new InMemoryAuthRepository(clock);
        _signInLimiter = new RateLimiter(clock, limits.SignInsPerSecond, limits.SignInBurst);
        _nextPruneTicks = clock.UtcNow.UtcTicks;
    }

    public int PlayerCount => _repository.PlayerCount();

    /// <summary>
    /// Signs a device in. A known session token keeps its player; an unknown one (for example after the services
    /// restarted with an empty store) is treated as a new device. <paramref name="rateKey"/> groups callers for the
    /// sign-in rate limit (an address, or one in-process client).
    /// </summary>
    public SignInResult SignInAnonymously(string? sessionToken, string rateKey)
    {
        if (sessionToken is not null && (sessionToken.Length == 0 || sessionToken.Length > _limits.MaxTokenLength))
        {
            throw Failures.Auth(ServiceFailureReason.InvalidArgument, $"The session token must be 1 to {_limits.MaxTokenLength} characters.");
        }

        _drain.RefuseNewWork(ServiceKind.Auth);
        if (!_signInLimiter.TryAcquire(rateKey))
        {
            throw Failures.Auth(ServiceFailureReason.RateLimited, "Too many sign-ins; try again shortly.");
        }

        var now = _clock.UtcNow;
        PruneLimiter(now);
        var playerId = sessionToken is null ? null : _repository.PlayerOfSession(SecureTokens.Hash(sessionToken));
        if (playerId is null)
        {
            playerId = SecureTokens.NewId();
            sessionToken = SecureTokens.NewSecret("s_");
            if (!_repository.TryAddPlayer(SecureTokens.Hash(sessionToken), playerId, _limits.MaxPlayers))
            {
                throw Failures.Auth(ServiceFailureReason.Unavailable, "The service has no room for new players.");
            }
        }

        var accessToken = SecureTokens.NewSecret("a_");
        var expires = now + _limits.AccessTokenLifetime;
        _repository.AddGrant(SecureTokens.Hash(accessToken), new AccessGrant(playerId, expires));
        return new SignInResult(playerId, accessToken, sessionToken!, expires);
    }

    /// <summary>Returns the player an access token belongs to, or fails with Unauthorized.</summary>
    public string Authenticate(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
        {
            throw Failures.Auth(ServiceFailureReason.Unauthorized, "The call needs a signed-in player.");
        }

        if (accessToken.Length > _limits.MaxTokenLength)
        {
            throw Failures.Auth(ServiceFailureReason.Unauthorized, "The access token is not valid.");
        }

        var grant = _repository.Grant(SecureTokens.Hash(accessToken))
            ?? throw Failures.Auth(ServiceFailureReason.Unauthorized, "The access token is not valid or has expired; sign in again.");
        return grant.PlayerId;
    }

    private void PruneLimiter(DateTimeOffset now)
    {
        var next = Interlocked.Read(ref _nextPruneTicks);
        if (now.UtcTicks < next || Interlocked.CompareExchange(ref _nextPruneTicks, (now + TimeSpan.FromMinutes(1)).UtcTicks, next) != next)
        {
            return;
        }

        _signInLimiter.Prune();
    }
}
