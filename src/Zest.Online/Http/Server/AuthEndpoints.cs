/*
 * Maps the health probe and anonymous sign-in, which run through ApiCall's anonymous wrappers,
 * unlike the authorized ones the lobby and relay routes use.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zest.Online.Http.Server;

internal static class AuthEndpoints
{
    public const string ServiceName = "zest-online";

    private static readonly HealthResponse Health = new("ok", ServiceName);

    public static void Map(IEndpointRouteBuilder routes, ApiCall api)
    {
        routes.MapGet("health", context => api.Anonymous(context, ServiceKind.Auth, () => Health));

        routes.MapPost("v1/auth/anonymous", context => api.AnonymousAsync(context, ServiceKind.Auth, async () =>
        {
            var request = await ApiCall.ReadBody(context, ServiceKind.Auth, new SignInRequest(null)).ConfigureAwait(false);

            // Sign-ins are limited per address: a caller has no player id yet.
            var rateKey = "ip:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            var result = api.Core.Auth.SignInAnonymously(request.SessionToken, rateKey);
            // Set by hand because the id exists only once sign-in succeeds; RequestLogging reads
            // this item after the handler ends and prints "-" when it is absent.
            context.Items[ApiCall.PlayerItem] = result.PlayerId;
            return result;
        }));
    }
}
