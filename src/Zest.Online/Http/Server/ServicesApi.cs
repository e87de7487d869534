using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zest.Online.Core;

namespace Zest.Online.Http.Server;

/// <summary>The HTTP API over a services core: JSON bodies, a bearer token from sign-in, problem bodies for failures.</summary>
internal static class ServicesApi
{
    public static void Map(IEndpointRouteBuilder routes, ServicesCore core, ILoggerFactory loggers, byte[]? ownerKey = null)
    {
        var api = new ApiCall(core, loggers.CreateLogger("Zest.Online.Api"));
        AuthEndpoints.Map(routes, api);
        if (ownerKey is not null) OwnerProofEndpoint.Map(routes, api, ownerKey);
        RelayEndpoints.Map(routes, api);
        LobbyEndpoints.Map(routes, api);

        // Unknown paths and methods answer in the same problem shape as every other failure.
        routes.MapFallback(context => ApiCall.WriteProblem(
            context,
            ProblemStatus.Problem(ServiceKind.Lobby, ServiceFailureReason.NotFound, $"No call {context.Request.Method} {context.Request.Path}.")));
    }
}
