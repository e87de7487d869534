/*
 * Forwards datagrams between the host and the clients of a match over loopback UDP. Start binds
 * the sockets and gives each its own background thread in Run, then returns the port. A bind
 * datagram enters its sender in the two shared tables and is answered with a slot; later datagrams
 * from that address are routed through those tables and sent on unchanged.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Zest.Relay.Protocol;

namespace Zest.RelayLoad;

/// <summary>
/// The anchor: the least a forwarder of this protocol can do in plain C#. Each thread owns a socket on the port
/// (SO_REUSEPORT when there are several) and does one ReceiveFrom and one SendTo per datagram; binds are taken on
/// trust (no proof, no budget, no directory), data goes from a client to its host and back by slot.
/// </summary>
internal sealed class RawForwarder
{
    /// <summary>
    /// Keys are compared by their bytes, so each must be a copy that no later receive overwrites.
    /// </summary>
    private readonly ConcurrentDictionary<SocketAddress, (Match Match, ushort Slot)> _peers = new();
    private readonly ConcurrentDictionary<Guid, Match> _matches = new();

    public int Start(int port, int threads)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < threads; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            {
                ReceiveBufferSize = 4 * 1024 * 1024,
                SendBufferSize = 4 * 1024 * 1024,
            };
            // Must be set on every socket before Bind, or the second bind to the same port fails.
            if (threads > 1) socket.SetRawSocketOption(1, 15, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            // With port 0 the system picks a port at the first bind; reading it back makes the
            // remaining sockets share it.
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            sockets.Add(socket);
        }

        foreach (var socket in sockets) new Thread(() => Run(socket)) { IsBackground = true, Name = "raw forwarder" }.Start();
        return port;
    }

    private void Run(Socket socket)
    {
        var buffer = new byte[RelayProtocol.MaxDatagramLength + 1];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var reply = new byte[3];
        while (true)
        {
            var length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            if (length < RelayProtocol.DataHeaderLength) continue;
            var datagram = buffer.AsSpan(0, length);
            if (datagram[0] == (byte)RelayMessageKind.Bind)
            {
                if (!RelayProtocol.TryReadBind(datagram, out var bind)) continue;
                var match = _matches.GetOrAdd(bind.AllocationId, _ => new Match());
                ushort slot;
                // Threads may take binds for one match at once; the lock keeps client slots
                // distinct. The first client gets slot 1.
                lock (match)
                {
                    slot = bind.HostConnectionData.Length == 0 ? RelayProtocol.HostSlot : ++match.LastSlot;
                    var address = Copy(from);
                    if (slot == RelayProtocol.HostSlot) match.Host = address;
                    else match.Clients[slot] = address;
                    _peers[address] = (match, slot);
                }

                // Sent after the tables are filled, so a peer that knows its slot can already be
                // routed.
                socket.SendTo(reply.AsSpan(0, RelayProtocol.WriteBound(reply, slot)), SocketFlags.None, from);
                continue;
            }

            if (!_peers.TryGetValue(from, out var sender)) continue;
            var destination = RelayProtocol.ReadDestination(datagram);
            // The host reaches client 2 by destination 2; a client reaches only the host. Anything
            // else gives null and is dropped.
            var target = sender.Slot == RelayProtocol.HostSlot
                ? sender.Match.Clients.GetValueOrDefault(destination)
                : destination == RelayProtocol.HostSlot ? sender.Match.Host : null;
            if (target is not null) socket.SendTo(datagram, SocketFlags.None, target);
        }
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    private sealed class Match
    {
        public ushort LastSlot;
        /// <summary>
        /// Volatile because the forwarding path reads it without the lock.
        /// </summary>
        public volatile SocketAddress? Host;
        public readonly ConcurrentDictionary<ushort, SocketAddress> Clients = new();
    }
}
