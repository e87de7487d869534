namespace Zest.Online.Core.Storage;

/// <summary>An access token's player and when the token stops working.</summary>
public readonly record struct AccessGrant(string PlayerId, DateTimeOffset Expires);

/// <summary>
/// Where players, their sessions and access grants are kept; tokens only by their hashes. Grants are forgotten
/// when they expire.
/// </summary>
public interface IAuthRepository
{
    /// <summary>The player a session belongs to, or null.</summary>
    string? PlayerOfSession(string sessionHash);

    /// <summary>Records a new player and its session; false when <paramref name="maxPlayers"/> are already recorded.</summary>
    bool TryAddPlayer(string sessionHash, string playerId, int maxPlayers);

    void AddGrant(string accessHash, AccessGrant grant);

    /// <summary>The grant of an access token, or null when there is none or it expired.</summary>
    AccessGrant? Grant(string accessHash);

    int PlayerCount();
}
