namespace Zest.Online.Core.Storage;

/// <summary>
/// Where lobbies are kept. The rules live in <see cref="LobbyStore"/>; this only stores records, keeps the
/// code index, and forgets a record when its expiry passes. Records handed out are snapshots: a change is
/// a compare-and-set against the version that was read, so two callers (in one process or in several) never
/// both win a race on the same lobby.
/// </summary>
public interface ILobbyRepository
{
    /// <summary>The lobby, or null when there is none (or its expiry has passed).</summary>
    LobbyRecord? Get(string id);

    /// <summary>Id of the lobby holding <paramref name="code"/>, or null.</summary>
    string? FindIdByCode(string code);

    /// <summary>Stores a new lobby; false when its id or code is taken. Its version becomes 1.</summary>
    bool TryInsert(LobbyRecord lobby, DateTimeOffset expires);

    /// <summary>Replaces the lobby when its stored version is still <paramref name="expectedVersion"/>; the stored version becomes one more.</summary>
    bool TryReplace(LobbyRecord lobby, long expectedVersion, DateTimeOffset expires);

    /// <summary>Deletes the lobby when its stored version is still <paramref name="expectedVersion"/>.</summary>
    bool TryDelete(string id, long expectedVersion);

    /// <summary>Every lobby, newest first (by <see cref="LobbyRecord.Sequence"/>).</summary>
    IReadOnlyList<LobbyRecord> NewestFirst();

    /// <summary>
    /// Every lobby, newest first, read as it is walked: a caller that stops early (a quick-join that found one)
    /// reads only what it looked at.
    /// </summary>
    IEnumerable<LobbyRecord> NewestFirstAsRead();

    /// <summary>Lobbies stored now.</summary>
    int Count();

    /// <summary>Lobbies stored now whose host is <paramref name="hostId"/>.</summary>
    int CountOfHost(string hostId);

    /// <summary>A number larger than every one handed out before, also across processes sharing the store.</summary>
    long NextSequence();
}
