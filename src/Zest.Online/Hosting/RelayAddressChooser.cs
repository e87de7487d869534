/*
 * Works out the relay's two IPv4 addresses from the services' settings. BindAddress turns the bind
 * address into its IPv4 form, and Choose builds on it to find the address to advertise. Both throw
 * ArgumentException for an address they can't use as IPv4.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zest.Online.Hosting;

/// <summary>The relay speaks IPv4 only: picks where it binds and the address that relay allocations advertise.</summary>
internal static class RelayAddressChooser
{
    /// <summary>The IPv4 address the relay binds for the services' bind address (an IPv6 wildcard or loopback maps to its IPv4 twin).</summary>
    public static IPAddress BindAddress(IPAddress bind)
    {
        // The IPv6 special cases must come before the family test at the end, which would refuse
        // them.
        if (bind.Equals(IPAddress.IPv6Any))
        {
            return IPAddress.Any;
        }

        if (bind.Equals(IPAddress.IPv6Loopback))
        {
            return IPAddress.Loopback;
        }

        if (bind.IsIPv4MappedToIPv6)
        {
            return bind.MapToIPv4();
        }

        return bind.AddressFamily == AddressFamily.InterNetwork
            ? bind
            : throw new ArgumentException("The relay serves IPv4 only; bind to an IPv4 address, a wildcard or loopback.", nameof(bind));
    }

    /// <summary>
    /// A configured address wins, and bind is then not looked at. An IPv4-mapped IPv6 address is
    /// refused here, because its family is IPv6.
    /// </summary>
    public static IPAddress Choose(IPAddress bind, IPAddress? configured)
    {
        if (configured is not null)
        {
            return configured.AddressFamily == AddressFamily.InterNetwork
                ? configured
                : throw new ArgumentException("The relay's public address must be an IPv4 address.", nameof(configured));
        }

        var relayBind = BindAddress(bind);
        return relayBind.Equals(IPAddress.Any) ? FirstLanAddress() ?? IPAddress.Loopback : relayBind;
    }

    /// <summary>
    /// Takes the first match in the order the system lists its adapters, so on a machine with
    /// several the configured address is the way to pick one. Returns null when none fits.
    /// </summary>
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
