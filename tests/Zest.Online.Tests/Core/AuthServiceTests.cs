/*
 * Tests sign-in and access tokens over in-memory and Redis state. The abstract class holds the
 * tests, and each subclass passes only a function that takes the clock and returns a source of
 * ServiceState. xUnit builds a new instance for each test, so no test sees another's clock. Time
 * moves only when a test advances that clock.
 */
using Zest.Online.Core;
using Zest.Online.Core.Storage;
using Zest.Online.Tests.Storage;

namespace Zest.Online.Tests.Core;

public sealed class InMemoryAuthServiceTests() : AuthServiceTests(clock =>
{
    /// <summary>
    /// Made once, outside the returned lambda, so repeated calls give the same state; made inside,
    /// each caller would start with an empty one.
    /// </summary>
    var shared = ServiceState.InMemory(clock);
    return () => shared;
});

[Collection(RedisCollection.Name)]
public sealed class RedisAuthServiceTests(RedisServer redis) : AuthServiceTests(clock =>
{
    var world = redis.NewWorld();
    return () => redis.State(clock, world);
});

/// <summary>Run over each kind of service state; <c>world</c> gives states that share one world, as processes do.</summary>
public abstract class AuthServiceTests
{
    private readonly ManualClock _clock = new();
    private readonly Func<ServiceState> _world;

    protected AuthServiceTests(Func<IClock, Func<ServiceState>> world)
    {
        // Field initializers run before this body, so the state and the services under test read
        // the same clock.
        _world = world(_clock);
    }

    [Fact]
    public void SessionTokenKeepsThePlayerAndNewDevicesAreNewPlayers()
    {
        var auth = new AuthService(_clock, ServiceLimits.Default, _world().Players);
        var first = auth.SignInAnonymously(null, "a");
        var again = auth.SignInAnonymously(first.SessionToken, "a");
        var other = auth.SignInAnonymously(null, "a");

        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.AccessToken, again.AccessToken);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.Equal(first.PlayerId, auth.Authenticate(first.AccessToken));
        // The second sign-in leaves the first access token valid.
        Assert.Equal(first.PlayerId, auth.Authenticate(again.AccessToken));
    }

    [Fact]
    public void UnknownSessionTokenStartsANewPlayerWithAFreshToken()
    {
        var auth = new AuthService(_clock, ServiceLimits.Default, _world().Players);
        // An unknown token is no error, but the string the client sent is not adopted as its token
        // either.
        var result = auth.SignInAnonymously("s_made-up", "a");
        Assert.NotEqual("s_made-up", result.SessionToken);
        Assert.Equal(result.PlayerId, auth.SignInAnonymously(result.SessionToken, "a").PlayerId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a_forged")]
    public void MissingOrForgedAccessTokenIsUnauthorized(string? token)
    {
        var auth = new AuthService(_clock, ServiceLimits.Default, _world().Players);
        auth.SignInAnonymously(null, "a");
        var e = Assert.Throws<ServiceException>(() => auth.Authenticate(token));
        Assert.Equal(ServiceFailureReason.Unauthorized, e.Reason);
        Assert.Equal(ServiceKind.Auth, e.Service);
    }

    [Fact]
    public void AccessTokenExpires()
    {
        var limits = ServiceLimits.Default with { AccessTokenLifetime = TimeSpan.FromMinutes(5) };
        var auth = new AuthService(_clock, limits, _world().Players);
        var result = auth.SignInAnonymously(null, "a");
        // Exactly the lifetime is enough: the token is already refused at 5 minutes, not only
        // later.
        _clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(ServiceFailureReason.Unauthorized, Assert.Throws<ServiceException>(() => auth.Authenticate(result.AccessToken)).Reason);
    }

    [Fact]
    public void OverLongSessionTokenIsInvalidAndSignInsAreRateLimitedPerKey()
    {
        var limits = ServiceLimits.Default with { SignInBurst = 2, SignInsPerSecond = 1 };
        var auth = new AuthService(_clock, limits, _world().Players);
        // The refused 300-character token uses up none of the burst of 2, as both sign-ins below
        // still pass under key "a".
        Assert.Equal(ServiceFailureReason.InvalidArgument,
            Assert.Throws<ServiceException>(() => auth.SignInAnonymously(new string('x', 300), "a")).Reason);

        auth.SignInAnonymously(null, "a");
        auth.SignInAnonymously(null, "a");
        Assert.Equal(ServiceFailureReason.RateLimited, Assert.Throws<ServiceException>(() => auth.SignInAnonymously(null, "a")).Reason);
        auth.SignInAnonymously(null, "b");
        // At one sign-in per second, this gives key "a" one more.
        _clock.Advance(TimeSpan.FromSeconds(1));
        auth.SignInAnonymously(null, "a");
    }
}
