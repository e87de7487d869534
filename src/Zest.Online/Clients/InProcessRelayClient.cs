/*
 * Passes relay requests to the core's relay in the same process and returns finished tasks;
 * Caller() runs inside each lambda, so a failed authorization ends up in the task.
 */
using Zest.Online.Core;

namespace Zest.Online.Clients;

internal sealed class InProcessRelayClient(ServicesCore core, IAuthenticationClient auth) : IRelayClient
{
    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        return InProcessCall.Run(() => core.Relay.CreateAllocation(Caller(), maxConnections, region));
    }

    public Task<string> GetJoinCodeAsync(Guid allocationId)
    {
        return InProcessCall.Run(() => core.Relay.GetJoinCode(Caller(), allocationId));
    }

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode)
    {
        return InProcessCall.Run(() => core.Relay.JoinAllocation(Caller(), joinCode));
    }

    /// <summary>
    /// The token is read per call and not kept here.
    /// </summary>
    private string Caller() => core.Authorize(auth.AccessToken, ServiceKind.Relay);
}
