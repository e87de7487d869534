/*
 * Turns a failure reason into an HTTP status and a problem body. Problem asks For for the status
 * unless its caller supplies one, then fills the body from the enum names.
 */
using Microsoft.AspNetCore.Http;

namespace Zest.Online.Http.Server;

/// <summary>The HTTP status each failure reason travels with; the reason itself is also in the body, which the clients read first.</summary>
internal static class ProblemStatus
{
    /// <summary>
    /// Several reasons share a status (Full and Conflict are both 409), so the status alone does
    /// not identify the reason. One with no arm here becomes 500.
    /// </summary>
    public static int For(ServiceFailureReason reason)
    {
        return reason switch
        {
            ServiceFailureReason.InvalidArgument => StatusCodes.Status400BadRequest,
            ServiceFailureReason.Unauthorized => StatusCodes.Status401Unauthorized,
            ServiceFailureReason.Forbidden => StatusCodes.Status403Forbidden,
            ServiceFailureReason.NotFound => StatusCodes.Status404NotFound,
            ServiceFailureReason.NoOpenLobby => StatusCodes.Status404NotFound,
            ServiceFailureReason.Full => StatusCodes.Status409Conflict,
            ServiceFailureReason.Conflict => StatusCodes.Status409Conflict,
            ServiceFailureReason.RateLimited => StatusCodes.Status429TooManyRequests,
            ServiceFailureReason.Unavailable => StatusCodes.Status503ServiceUnavailable,
            _ => StatusCodes.Status500InternalServerError,
        };
    }

    /// <summary>
    /// Renaming an enum member changes the body clients receive: NoOpenLobby gives the type
    /// "urn:zest:service-failure:noopenlobby" and status 404. An explicit status replaces only the
    /// number.
    /// </summary>
    public static ServiceProblem Problem(ServiceKind service, ServiceFailureReason reason, string message, int? status = null)
    {
        var code = status ?? For(reason);
        return new ServiceProblem(
            "urn:zest:service-failure:" + reason.ToString().ToLowerInvariant(),
            service + " service failure: " + reason,
            code,
            service.ToString(),
            reason.ToString(),
            message);
    }
}
