namespace Zest.Online;

/// <summary>Lobby calls; every failure is a <see cref="ServiceException"/> of kind Lobby (or Auth when not signed in).</summary>
public interface ILobbyClient
{
    Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null);

    Task DeleteLobbyAsync(string lobbyId);

    Task SendHeartbeatPingAsync(string lobbyId);

    Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null);

    Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyOptions? options = null);

    Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null);

    Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options);

    Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options);

    Task RemovePlayerAsync(string lobbyId, string playerId);

    /// <summary>
    /// Tells the services that the host <paramref name="lostHostId"/> is gone (or, called by the host, that it
    /// leaves): it leaves the lobby and the earliest-joined remaining player hosts. Members only; the answer names
    /// the host, also when someone else handed it over first.
    /// </summary>
    Task<Lobby> HandOverHostAsync(string lobbyId, string lostHostId);

    Task<Lobby> GetLobbyAsync(string lobbyId);
}
