namespace Zest.Online;

/// <summary>
/// Result of an anonymous sign-in. The access token authorises calls; the session token is what a device
/// keeps to come back as the same player.
/// </summary>
public sealed record SignInResult(string PlayerId, string AccessToken, string SessionToken, DateTimeOffset AccessTokenExpires);
