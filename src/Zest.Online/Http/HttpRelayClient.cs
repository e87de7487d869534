/*
 * Sends allocation, join code and join requests through the channel, with the access token read
 * from the authentication client at each call.
 */
namespace Zest.Online.Http;

internal sealed class HttpRelayClient(HttpServiceChannel channel, IAuthenticationClient auth) : IRelayClient
{
    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        return channel.SendAsync<Allocation>(
            ServiceKind.Relay, HttpMethod.Post, "v1/relay/allocations", new CreateAllocationRequest(maxConnections, region), auth.AccessToken);
    }

    public async Task<string> GetJoinCodeAsync(Guid allocationId)
    {
        // The allocation is named in the path, as hyphenated hex digits without braces, so the
        // request needs no body.
        var response = await channel.SendAsync<JoinCodeResponse>(
            ServiceKind.Relay, HttpMethod.Post, $"v1/relay/allocations/{allocationId:D}/joincode", null, auth.AccessToken).ConfigureAwait(false);
        return response.JoinCode;
    }

    public Task<JoinAllocation> JoinAllocationAsync(string joinCode)
    {
        return channel.SendAsync<JoinAllocation>(
            ServiceKind.Relay, HttpMethod.Post, "v1/relay/join", new JoinAllocationRequest(joinCode), auth.AccessToken);
    }
}
