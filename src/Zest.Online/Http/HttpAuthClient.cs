/*
 * Signs in over HTTP and keeps the latest result in memory, where the properties read it; they
 * give null or false until a sign-in succeeds.
 */
namespace Zest.Online.Http;

internal sealed class HttpAuthClient(HttpServiceChannel channel, ISessionTokenStore tokens) : IAuthenticationClient
{
    private SignInResult? _session;

    public string? PlayerId => Volatile.Read(ref _session)?.PlayerId;

    public bool IsSignedIn => Volatile.Read(ref _session) is not null;

    public string? AccessToken => Volatile.Read(ref _session)?.AccessToken;

    public async Task<SignInResult> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        var result = await channel.SendAsync<SignInResult>(
            ServiceKind.Auth, HttpMethod.Post, "v1/auth/anonymous", new SignInRequest(tokens.Get()), accessToken: null, ct).ConfigureAwait(false);
        // Reached only on success, so a failed sign-in leaves the current session as it was.
        tokens.Set(result.SessionToken);
        Volatile.Write(ref _session, result);
        return result;
    }
}
