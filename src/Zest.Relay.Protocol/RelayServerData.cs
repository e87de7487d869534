using System.Net;
using System.Net.Sockets;

namespace Zest.Relay.Protocol;

/// <summary>
/// What a peer needs to reach its allocation on the relay: the relay's endpoint, the allocation's binary id and
/// key, this peer's connection data and, on a client, the host's. <see cref="IsSecure"/> seals every datagram.
/// </summary>
public sealed record RelayServerData
{
    public RelayServerData(IPEndPoint relayEndPoint, byte[] allocationIdBytes, byte[] key, byte[] connectionData,
        byte[]? hostConnectionData, bool isSecure)
    {
        ArgumentNullException.ThrowIfNull(relayEndPoint);
        ArgumentNullException.ThrowIfNull(allocationIdBytes);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(connectionData);
        if (relayEndPoint.AddressFamily != AddressFamily.InterNetwork || relayEndPoint.Port == 0)
        {
            throw new ArgumentException("The relay is reached at an IPv4 address and a port from 1 to 65535.", nameof(relayEndPoint));
        }

        if (allocationIdBytes.Length != RelayProtocol.AllocationIdLength)
        {
            throw new ArgumentException($"An allocation id is {RelayProtocol.AllocationIdLength} bytes.", nameof(allocationIdBytes));
        }

        if (key.Length == 0)
        {
            throw new ArgumentException("The allocation key is empty.", nameof(key));
        }

        if (connectionData.Length is 0 or > RelayProtocol.MaxConnectionDataLength)
        {
            throw new ArgumentException($"Connection data is 1 to {RelayProtocol.MaxConnectionDataLength} bytes.", nameof(connectionData));
        }

        if (hostConnectionData is { Length: > RelayProtocol.MaxConnectionDataLength })
        {
            throw new ArgumentException($"Host connection data is at most {RelayProtocol.MaxConnectionDataLength} bytes.", nameof(hostConnectionData));
        }

        RelayEndPoint = relayEndPoint;
        AllocationIdBytes = (byte[])allocationIdBytes.Clone();
        Key = (byte[])key.Clone();
        ConnectionData = (byte[])connectionData.Clone();
        HostConnectionData = hostConnectionData is null ? [] : (byte[])hostConnectionData.Clone();
        IsSecure = isSecure;
    }

    public IPEndPoint RelayEndPoint { get; }

    public byte[] AllocationIdBytes { get; }

    public byte[] Key { get; }

    public byte[] ConnectionData { get; }

    /// <summary>The host's connection data on a client; empty on the host.</summary>
    public byte[] HostConnectionData { get; }

    public bool IsSecure { get; }

    public Guid AllocationId => new(AllocationIdBytes, bigEndian: true);

    /// <summary>Reads the relay's address as IPv4 text and its port; throws <see cref="ArgumentException"/> on bad values.</summary>
    public static RelayServerData Create(string address, int port, byte[] allocationIdBytes, byte[] key,
        byte[] connectionData, byte[]? hostConnectionData, bool isSecure)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException($"'{address}' is not an IPv4 address.", nameof(address));
        }

        if (port is < 1 or > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "A relay port is 1 to 65535.");
        }

        return new RelayServerData(new IPEndPoint(ip, port), allocationIdBytes, key, connectionData, hostConnectionData, isSecure);
    }
}
