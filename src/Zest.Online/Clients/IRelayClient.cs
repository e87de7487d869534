/*
 * Declares asynchronous relay calls: create an allocation, get its join code, join by code.
 */
namespace Zest.Online;

public interface IRelayClient
{
    Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null);

    Task<string> GetJoinCodeAsync(Guid allocationId);

    Task<JoinAllocation> JoinAllocationAsync(string joinCode);
}
