/*
 * Maps the lobby routes onto the core's lobby calls. Each handler runs inside an ApiCall wrapper,
 * which finds the caller from the bearer token, runs the lambda with that player id, writes the
 * answer and turns a ServiceException into a problem body. Handlers that read a body go through
 * AuthorizedAsync, the others through Authorized. The caller is resolved before the body is read,
 * so a request refused there never has its JSON parsed.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zest.Online.Http.Server;

internal static class LobbyEndpoints
{
    private const ServiceKind Kind = ServiceKind.Lobby;

    public static void Map(IEndpointRouteBuilder routes, ApiCall api)
    {
        var lobbies = api.Core.Lobbies;

        routes.MapPost("v1/lobbies", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            // With no default given, an empty body or a JSON null ends in InvalidArgument before
            // Create runs. Name can still be null when the JSON omits it, as the ! has no effect
            // at run time.
            var request = await ApiCall.ReadBody<CreateLobbyRequest>(context, Kind).ConfigureAwait(false);
            return lobbies.Create(caller, request.Name!, request.MaxPlayers, request.Options);
        }));

        routes.MapPost("v1/lobbies/query", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            // The default makes the body optional: an empty one queries with fresh options.
            var options = await ApiCall.ReadBody(context, Kind, new QueryLobbiesOptions()).ConfigureAwait(false);
            return lobbies.Query(caller, options);
        }));

        routes.MapPost("v1/lobbies/quickjoin", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            var options = await ApiCall.ReadBody(context, Kind, new QuickJoinLobbyOptions()).ConfigureAwait(false);
            return lobbies.QuickJoin(caller, options);
        }));

        routes.MapGet("v1/lobbies/{lobbyId}", context => api.Authorized(context, Kind, caller =>
            lobbies.Get(caller, LobbyId(context))));

        routes.MapPut("v1/lobbies/{lobbyId}", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            var options = await ApiCall.ReadBody<UpdateLobbyOptions>(context, Kind).ConfigureAwait(false);
            return lobbies.Update(caller, LobbyId(context), options);
        }));

        // The core call's return type picks the Authorized overload: a void call binds to the
        // Action form and answers 204, while one that returns a value would bind to the Func form
        // and answer 200 with JSON.
        routes.MapDelete("v1/lobbies/{lobbyId}", context => api.Authorized(context, Kind, caller => lobbies.Delete(caller, LobbyId(context))));

        routes.MapPost("v1/lobbies/{lobbyId}/heartbeat", context => api.Authorized(context, Kind, caller =>
            lobbies.Heartbeat(caller, LobbyId(context))));

        routes.MapPost("v1/lobbies/{lobbyId}/join", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            var options = await ApiCall.ReadBody(context, Kind, new JoinLobbyOptions()).ConfigureAwait(false);
            return lobbies.JoinById(caller, LobbyId(context), options);
        }));

        routes.MapPost("v1/lobbies/{lobbyId}/handover", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            var request = await ApiCall.ReadBody<HandOverHostRequest>(context, Kind).ConfigureAwait(false);
            // A body such as {} is accepted, and the core then gets an empty id instead of null.
            return lobbies.HandOverHost(caller, LobbyId(context), request.LostHostId ?? string.Empty);
        }));

        routes.MapPut("v1/lobbies/{lobbyId}/players/{playerId}", context => api.AuthorizedAsync(context, Kind, async caller =>
        {
            var options = await ApiCall.ReadBody<UpdatePlayerOptions>(context, Kind).ConfigureAwait(false);
            return lobbies.UpdatePlayer(caller, LobbyId(context), PlayerId(context), options);
        }));

        routes.MapDelete("v1/lobbies/{lobbyId}/players/{playerId}", context => api.Authorized(context, Kind, caller =>
            lobbies.RemovePlayer(caller, LobbyId(context), PlayerId(context))));
    }

    /// <summary>
    /// The key must equal the placeholder in the route patterns; after renaming only one of them,
    /// this would give an empty id without an error.
    /// </summary>
    private static string LobbyId(HttpContext context) => context.Request.RouteValues["lobbyId"] as string ?? string.Empty;

    private static string PlayerId(HttpContext context) => context.Request.RouteValues["playerId"] as string ?? string.Empty;
}
