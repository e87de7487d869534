using System.Net;
using System.Net.Sockets;

namespace Zest.Desktop.Tests;

/// <summary>Ports nothing listens on right now, for services a test starts.</summary>
public static class FreePorts
{
    public static int Tcp()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static int Udp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>An HTTP port and a relay port for one set of services.</summary>
    public static (int Http, int Relay) ServicesPair() => (Tcp(), Udp());
}
