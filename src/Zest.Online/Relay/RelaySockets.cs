using System.Net;
using System.Net.Sockets;

namespace Zest.Online.Relay;

/// <summary>
/// Opens the relay's UDP sockets: one, or several on one port with SO_REUSEPORT, so that the kernel spreads the
/// senders over them (by a hash of the sender's address: one sender always reaches the same socket).
/// </summary>
internal static class RelaySockets
{
    private const int SolSocket = 1; // SOL_SOCKET on Linux
    private const int ReusePort = 15; // SO_REUSEPORT on Linux

    public static IReadOnlyList<Socket> Open(IPAddress bind, int port, int count)
    {
        if (count == 1) return [Bind(NewSocket(bind), bind, port)];

        // A plain bind first: it fails when anything holds the port, where a shared bind would quietly join a
        // group that another relay of the same user opened (and take part of its traffic).
        int chosen;
        using (var probe = Bind(NewSocket(bind), bind, port))
        {
            chosen = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var sockets = new List<Socket>(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var socket = NewSocket(bind);
                socket.SetRawSocketOption(SolSocket, ReusePort, BitConverter.GetBytes(1));
                sockets.Add(Bind(socket, bind, chosen));
            }
        }
        catch
        {
            foreach (var socket in sockets) socket.Dispose();
            throw;
        }

        return sockets;
    }

    private static Socket NewSocket(IPAddress bind) => new(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp)
    {
        ReceiveBufferSize = 4 * 1024 * 1024,
        SendBufferSize = 4 * 1024 * 1024,
        // The loop wakes at least this often (in milliseconds) to sweep when no datagram comes.
        ReceiveTimeout = 200,
    };

    private static Socket Bind(Socket socket, IPAddress bind, int port)
    {
        try
        {
            socket.Bind(new IPEndPoint(bind, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
