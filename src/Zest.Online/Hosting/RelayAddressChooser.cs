using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zest.Online.Hosting;

/// <summary>Picks the IPv4 address that relay allocations advertise for a bind address.</summary>
internal static class RelayAddressChooser
{
    public static IPAddress Choose(IPAddress bind, IPAddress? configured)
    {
        if (configured is not null)
        {
            return configured.AddressFamily == AddressFamily.InterNetwork
                ? configured
                : throw new ArgumentException("The relay's public address must be an IPv4 address.", nameof(configured));
        }

        if (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any))
        {
            return FirstLanAddress() ?? IPAddress.Loopback;
        }

        if (bind.IsIPv4MappedToIPv6)
        {
            return bind.MapToIPv4();
        }

        return bind.AddressFamily == AddressFamily.InterNetwork
            ? bind
            : throw new ArgumentException("The relay serves IPv4 only; bind to an IPv4 address or give a public IPv4 address.", nameof(bind));
    }

    private static IPAddress? FirstLanAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                {
                    return unicast.Address;
                }
            }
        }

        return null;
    }
}
