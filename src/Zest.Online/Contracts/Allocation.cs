namespace Zest.Online;

/// <summary>Where the relay server of an allocation listens (an IPv4 address as text and a UDP port).</summary>
public sealed record RelayServerEndpoint(string Address, int Port);

/// <summary>A relay slot allocated by a host.</summary>
/// <param name="AllocationIdBytes">The allocation id in the relay's binary form: the GUID's 16 bytes, big-endian (RFC 4122 order).</param>
/// <param name="Key">The allocation's secret key; proves the holder to the relay and seals secure-mode datagrams.</param>
/// <param name="ConnectionData">The host's own connection data for the relay.</param>
/// <param name="MaxConnections">How many clients the relay admits besides the host.</param>
public sealed record Allocation(
    Guid AllocationId,
    byte[] AllocationIdBytes,
    RelayServerEndpoint RelayServer,
    byte[] Key,
    byte[] ConnectionData,
    int MaxConnections,
    string Region);

/// <summary>A joining peer's view of an allocation, obtained with the allocation's join code.</summary>
/// <param name="ConnectionData">The joining peer's own connection data.</param>
/// <param name="HostConnectionData">The host's connection data as the relay issued it.</param>
public sealed record JoinAllocation(
    Guid AllocationId,
    byte[] AllocationIdBytes,
    RelayServerEndpoint RelayServer,
    byte[] Key,
    byte[] ConnectionData,
    byte[] HostConnectionData,
    string Region);
