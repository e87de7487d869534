using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zest.Online.Hosting;

namespace Zest.Online.Http.Server;

/// <summary>
/// GET owner-proof?challenge=HEX: the services sign the challenge with their owner's key (<see cref="OwnerKey"/>),
/// so a game of the same user can tell them from another user's. Only services given a key answer it; the key
/// itself never leaves them.
/// </summary>
internal static class OwnerProofEndpoint
{
    public const string Path = "owner-proof";

    public static void Map(IEndpointRouteBuilder routes, ApiCall api, byte[] key)
    {
        routes.MapGet(Path, context =>
        {
            var challenge = context.Request.Query["challenge"].ToString();
            // A challenge is 16 to 64 random bytes in hex; anything else is no question a game asks.
            if (challenge.Length is < 32 or > 128 || !challenge.All(Uri.IsHexDigit))
                return ApiCall.WriteProblem(context, ProblemStatus.Problem(ServiceKind.Auth, ServiceFailureReason.InvalidArgument, "The challenge must be 32 to 128 hex digits."));
            return api.Anonymous(context, ServiceKind.Auth, () => new OwnerProofResponse(OwnerKey.Proof(key, challenge)));
        });
    }
}
