/*
 * Turns each lobby operation into one HTTP request: a method picks the verb, path and body, and
 * the Send overloads pass these to the channel under the lobby service kind with the caller's
 * access token. No lobby state is kept here, so each result comes from the channel. Verbs and
 * paths must stay in step with the routes that LobbyEndpoints maps.
 */
namespace Zest.Online.Http;

internal sealed class HttpLobbyClient(HttpServiceChannel channel, IAuthenticationClient auth) : ILobbyClient
{
    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null)
        => Send<Lobby>(HttpMethod.Post, "v1/lobbies", new CreateLobbyRequest(name, maxPlayers, options));

    public Task DeleteLobbyAsync(string lobbyId) => Send(HttpMethod.Delete, Lobby(lobbyId), null);

    public Task SendHeartbeatPingAsync(string lobbyId) => Send(HttpMethod.Post, Lobby(lobbyId) + "/heartbeat", null);

    /// <summary>
    /// Null options become a default instance, so a body object is sent rather than null; the join
    /// calls do the same.
    /// </summary>
    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions? options = null)
        => Send<QueryResponse>(HttpMethod.Post, "v1/lobbies/query", options ?? new QueryLobbiesOptions());

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, JoinLobbyOptions? options = null)
        => Send<Lobby>(HttpMethod.Post, Lobby(lobbyId) + "/join", options ?? new JoinLobbyOptions());

    public Task<Lobby> QuickJoinLobbyAsync(QuickJoinLobbyOptions? options = null)
        => Send<Lobby>(HttpMethod.Post, "v1/lobbies/quickjoin", options ?? new QuickJoinLobbyOptions());

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyOptions options)
        => Send<Lobby>(HttpMethod.Put, Lobby(lobbyId), options);

    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerOptions options)
        => Send<Lobby>(HttpMethod.Put, Player(lobbyId, playerId), options);

    public Task RemovePlayerAsync(string lobbyId, string playerId) => Send(HttpMethod.Delete, Player(lobbyId, playerId), null);

    public Task<Lobby> HandOverHostAsync(string lobbyId, string lostHostId)
        => Send<Lobby>(HttpMethod.Post, Lobby(lobbyId) + "/handover", new HandOverHostRequest(lostHostId));

    public Task<Lobby> GetLobbyAsync(string lobbyId) => Send<Lobby>(HttpMethod.Get, Lobby(lobbyId), null);

    /// <summary>
    /// Escaping keeps the id inside one path segment: "a/b" gives "v1/lobbies/a%2Fb". A null id
    /// counts as empty, since EscapeDataString would throw on null.
    /// </summary>
    private static string Lobby(string lobbyId) => "v1/lobbies/" + Uri.EscapeDataString(lobbyId ?? string.Empty);

    private static string Player(string lobbyId, string playerId) => Lobby(lobbyId) + "/players/" + Uri.EscapeDataString(playerId ?? string.Empty);

    /// <summary>
    /// The token is read from auth at each call and not kept, so a later sign-in takes effect with
    /// the next request.
    /// </summary>
    private Task<T> Send<T>(HttpMethod method, string path, object? body)
        => channel.SendAsync<T>(ServiceKind.Lobby, method, path, body, auth.AccessToken);

    private Task Send(HttpMethod method, string path, object? body)
        => channel.SendAsync(ServiceKind.Lobby, method, path, body, auth.AccessToken);
}
