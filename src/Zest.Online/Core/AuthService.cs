namespace Zest.Online.Core;

/// <summary>
/// Anonymous players. A sign-in hands out an access token (for calls) and a session token (kept by the device);
/// signing in again with the session token returns the same player. Only hashes of tokens are stored.
/// </summary>
public sealed class AuthService
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _playerBySessionHash = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AccessGrant> _grantByAccessHash = new(StringComparer.Ordinal);
    private readonly IClock _clock;
    private readonly ServiceLimits _limits;
    private readonly RateLimiter _signInLimiter;
    private DateTimeOffset _nextPrune;

    public AuthService(IClock clock, ServiceLimits limits)
    {
        _clock = clock;
        _limits = limits;
        _signInLimiter = new RateLimiter(clock, limits.SignInsPerSecond, limits.SignInBurst);
        _nextPrune = clock.UtcNow;
    }

    public int PlayerCount
    {
        get
        {
            lock (_gate)
            {
                return _playerBySessionHash.Count;
            }
        }
    }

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

        if (!_signInLimiter.TryAcquire(rateKey))
        {
            throw Failures.Auth(ServiceFailureReason.RateLimited, "Too many sign-ins; try again shortly.");
        }

        var now = _clock.UtcNow;
        lock (_gate)
        {
            PruneExpired(now);
            string? playerId = null;
            if (sessionToken is not null)
            {
                _playerBySessionHash.TryGetValue(SecureTokens.Hash(sessionToken), out playerId);
            }

            if (playerId is null)
            {
                if (_playerBySessionHash.Count >= _limits.MaxPlayers)
                {
                    throw Failures.Auth(ServiceFailureReason.Unavailable, "The service has no room for new players.");
                }

                playerId = SecureTokens.NewId();
                sessionToken = SecureTokens.NewSecret("s_");
                _playerBySessionHash[SecureTokens.Hash(sessionToken)] = playerId;
            }

            var accessToken = SecureTokens.NewSecret("a_");
            var expires = now + _limits.AccessTokenLifetime;
            _grantByAccessHash[SecureTokens.Hash(accessToken)] = new AccessGrant(playerId, expires);
            return new SignInResult(playerId, accessToken, sessionToken!, expires);
        }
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

        var hash = SecureTokens.Hash(accessToken);
        var now = _clock.UtcNow;
        lock (_gate)
        {
            if (!_grantByAccessHash.TryGetValue(hash, out var grant))
            {
                throw Failures.Auth(ServiceFailureReason.Unauthorized, "The access token is not valid.");
            }

            if (grant.Expires <= now)
            {
                _grantByAccessHash.Remove(hash);
                throw Failures.Auth(ServiceFailureReason.Unauthorized, "The access token has expired; sign in again.");
            }

            return grant.PlayerId;
        }
    }

    private void PruneExpired(DateTimeOffset now)
    {
        if (now < _nextPrune)
        {
            return;
        }

        _nextPrune = now + TimeSpan.FromMinutes(1);
        var expired = _grantByAccessHash.Where(pair => pair.Value.Expires <= now).Select(pair => pair.Key).ToList();
        foreach (var key in expired)
        {
            _grantByAccessHash.Remove(key);
        }

        _signInLimiter.Prune();
    }

    private readonly record struct AccessGrant(string PlayerId, DateTimeOffset Expires);
}
