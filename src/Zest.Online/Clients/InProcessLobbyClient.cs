/*
 * Answers lobby calls from the lobby store of a services core in the same process. Each method
 * gives InProcessCall.Run a lambda that resolves the caller from the current access token and then
 * passes it to the store with the arguments. The lambda runs on the calling thread before the
 * method returns, so the task is already completed or faulted.
 */
using Zest.Online.Core;

namespace Zest.Online.Clients;

internal sealed class InProcessLobbyClient(ServicesCore core, IAuthenticationClient auth) : ILobbyClient
{
    private LobbyStore Store => core.Lobbies;

    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null)
        => InProcessCall.Run(() => Store.Create(Caller(), name, maxPlayers, options));

    public Task DeleteLobbyAsync(string lobbyId) => InProcessCall.Run(() => Store.Delete(Caller(), lobbyId));

    public Task SendHeartbeatPingAsync(string lobbyId) => InProcessCall.Run(() => Store.Heartbeat(Caller(), lobbyId));

    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null)
        => InProcessCall.Run(() => Store.Query(Caller(), options));

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyOptions? options = null)
        => InProcessCall.Run(() => Store.JoinById(Caller(), lobbyId, options));

    public Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null)
        => InProcessCall.Run(() => Store.QuickJoin(Caller(), options));

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options)
        => InProcessCall.Run(() => Store.Update(Caller(), lobbyId, options));

    /// <summary>
    /// The store gets the caller and playerId separately: playerId names the player to change, not
    /// who is asking.
    /// </summary>
    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options)
        => InProcessCall.Run(() => Store.UpdatePlayer(Caller(), lobbyId, playerId, options));

    public Task RemovePlayerAsync(string lobbyId, string playerId)
        => InProcessCall.Run(() => Store.RemovePlayer(Caller(), lobbyId, playerId));

    public Task<Lobby> HandOverHostAsync(string lobbyId, string lostHostId)
        => InProcessCall.Run(() => Store.HandOverHost(Caller(), lobbyId, lostHostId));

    public Task<Lobby> GetLobbyAsync(string lobbyId) => InProcessCall.Run(() => Store.Get(Caller(), lobbyId));

    /// <summary>
    /// Reads the token anew on each call, null before sign-in, so a later sign-in counts from the
    /// next call. Keep it inside the lambdas: an exception from Authorize then lands in the
    /// returned task instead of being thrown directly.
    /// </summary>
    private string Caller() => core.Authorize(auth.AccessToken, ServiceKind.Lobby);
}
