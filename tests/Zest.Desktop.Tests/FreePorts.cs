using System.Net;
using System.Net.Sockets;

namespace Zest.Desktop.Tests;

/// <summary>Ports nothing listens on right now, for services a test starts.</summary>
/// <remarks>
/// The ports come from below the kernel's ephemeral range, so the outgoing sockets of the many games and services
/// that tests run at once never take one of them, not even while a test stops its services and starts them again
/// on the same ports. Each port is handed out once per test process.
/// </remarks>
public static class FreePorts
{
    private const int First = 20000;
    private const int End = 32000;

    private static readonly HashSet<int> HandedOut = [];
    private static readonly Lock Gate = new();

    public static int Tcp() => Next();

    public static int Udp() => Next();

    /// <summary>An HTTP port and a relay port for one set of services.</summary>
    public static (int Http, int Relay) ServicesPair() => (Next(), Next());

    private static int Next()
    {
        lock (Gate)
        {
            for (var tries = 0; tries < 1000; tries++)
            {
                var port = Random.Shared.Next(First, End);
                if (HandedOut.Contains(port) || !FreeForBoth(port)) continue;
                HandedOut.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException($"No free port between {First} and {End}.");
    }

    /// <summary>Free for TCP and UDP alike, so a port works for whichever the caller starts on it.</summary>
    private static bool FreeForBoth(int port)
    {
        try
        {
            var tcp = new TcpListener(IPAddress.Loopback, port);
            tcp.Start();
            tcp.Stop();
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
