/*
 * Exposes relay allocation over HTTP: one route creates an allocation, one gets its join code and
 * one joins by that code. All of them run through ApiCall's authorized wrappers and pass the
 * caller on to the relay service.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zest.Online.Http.Server;

internal static class RelayEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ApiCall api)
    {
        var relay = api.Core.Relay;
        const ServiceKind kind = ServiceKind.Relay;

        routes.MapPost("v1/relay/allocations", context => api.AuthorizedAsync(context, kind, async caller =>
        {
            var request = await ApiCall.ReadBody<CreateAllocationRequest>(context, kind).ConfigureAwait(false);
            return relay.CreateAllocation(caller, request.MaxConnections, request.Region);
        }));

        routes.MapPost("v1/relay/allocations/{allocationId}/joincode", context => api.Authorized(context, kind, caller =>
        {
            // TryParse accepts the usual GUID spellings, with or without hyphens. Other text ends
            // here as InvalidArgument, which ProblemStatus pairs with 400, so GetJoinCode is not
            // reached.
            var id = Guid.TryParse(context.Request.RouteValues["allocationId"] as string, out var parsed)
                ? parsed
                : throw new ServiceException(kind, ServiceFailureReason.InvalidArgument, "The allocation id is not a GUID.");
            return new JoinCodeResponse(relay.GetJoinCode(caller, id));
        }));

        routes.MapPost("v1/relay/join", context => api.AuthorizedAsync(context, kind, async caller =>
        {
            var request = await ApiCall.ReadBody<JoinAllocationRequest>(context, kind).ConfigureAwait(false);
            return relay.JoinAllocation(caller, request.JoinCode);
        }));
    }
}
