namespace Zest.Online;

/// <summary>Signs the device in anonymously; the other clients take the caller from here.</summary>
public interface IAuthenticationClient
{
    string? PlayerId { get; }

    bool IsSignedIn { get; }

    string? AccessToken { get; }

    /// <summary>Signs in with the stored session token when there is one (same player), else as a new player, and stores the session token.</summary>
    Task<SignInResult> SignInAnonymouslyAsync(CancellationToken ct = default);
}
