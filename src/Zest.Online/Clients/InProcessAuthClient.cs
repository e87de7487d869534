using Zest.Online.Core;

namespace Zest.Online.Clients;

/// <summary>Signs in against a <see cref="ServicesCore"/> in this process.</summary>
internal sealed class InProcessAuthClient(ServicesCore core, ISessionTokenStore tokens) : IAuthenticationClient
{
    // Each client is its own device for the sign-in rate limit.
    private readonly string _rateKey = "local:" + Guid.NewGuid().ToString("N");
    private SignInResult? _session;

    public string? PlayerId => Volatile.Read(ref _session)?.PlayerId;

    public bool IsSignedIn => Volatile.Read(ref _session) is not null;

    public string? AccessToken => Volatile.Read(ref _session)?.AccessToken;

    public Task<SignInResult> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        return InProcessCall.Run(() =>
        {
            ct.ThrowIfCancellationRequested();
            var result = core.Auth.SignInAnonymously(tokens.Get(), _rateKey);
            tokens.Set(result.SessionToken);
            Volatile.Write(ref _session, result);
            return result;
        });
    }
}
