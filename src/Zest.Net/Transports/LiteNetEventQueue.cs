using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zest.Net;

/// <summary>
/// Turns LiteNetLib's callbacks into <see cref="TransportEvent"/>s. In manual mode the callbacks run inside the
/// transport's own calls (poll, update, disconnect), so they are queued here and handed out by the next poll.
/// </summary>
internal sealed class LiteNetEventQueue : INetEventListener
{
    private readonly Dictionary<int, ulong> _connectionByPeer = [];
    private readonly Dictionary<ulong, NetPeer> _peerByConnection = [];
    private readonly Dictionary<IPEndPoint, byte[]> _ticketByEndPoint = [];
    private readonly Dictionary<ulong, IPEndPoint> _lapsed = [];
    private readonly Dictionary<int, (string Reason, DisconnectCause Cause)> _expected = [];
    private readonly List<TransportEvent> _pending = [];
    private readonly List<byte[]> _pendingBuffers = [];
    private readonly ReceiveBuffers _buffers = new();
    private ulong _nextConnectionId = 1;

    public LiteNetEventQueue(bool isServer, string protocolKey, Action<string> warn, Action<IPEndPoint>? peerGone = null)
    {
        IsServer = isServer;
        ProtocolKey = protocolKey;
        Warn = warn;
        PeerGone = peerGone;
    }

    public bool IsServer { get; }

    public string ProtocolKey { get; }

    private Action<string> Warn { get; }

    /// <summary>On a server: told the endpoint of each client that disconnected (the relay frees its slot).</summary>
    private Action<IPEndPoint>? PeerGone { get; }

    /// <summary>On a client: the connection to the server, once connected.</summary>
    public NetPeer? Server { get; private set; }

    /// <summary>On a client: a disconnect of the server connection was already reported.</summary>
    public bool ServerDisconnectReported { get; private set; }

    public int ConnectionCount => IsServer ? _peerByConnection.Count : Server is null ? 0 : 1;

    /// <summary>
    /// When this returns false, peer may be null despite its type, so callers must check the result
    /// first.
    /// </summary>
    public bool TryGetPeer(ulong connectionId, out NetPeer peer)
    {
        if (!IsServer)
        {
            peer = Server!;
            return connectionId == NetworkTransport.ServerConnectionId && Server is not null;
        }

        return _peerByConnection.TryGetValue(connectionId, out peer!);
    }

    /// <summary>On a server: the connected peer at <paramref name="endPoint"/>, if there is one.</summary>
    public bool TryGetPeerAt(IPEndPoint endPoint, out NetPeer peer)
    {
        foreach (var candidate in _peerByConnection.Values)
        {
            if (candidate.Port == endPoint.Port && candidate.Address.Equals(endPoint.Address))
            {
                peer = candidate;
                return true;
            }
        }

        peer = null!;
        return false;
    }

    /// <summary>
    /// On a server: this end is about to drop <paramref name="peer"/> for a reason it learnt elsewhere (the relay);
    /// its disconnect is reported with that reason and cause instead of LiteNetLib's.
    /// </summary>
    public void ExpectDisconnect(NetPeer peer, string reason, DisconnectCause cause) => _expected[peer.Id] = (reason, cause);

    /// <summary>Call at the start of a poll: payloads handed out by the previous one may be reused.</summary>
    public void BeginPoll() => _buffers.ReleaseDelivered();

    public void DrainInto(List<TransportEvent> events)
    {
        events.AddRange(_pending);
        _pending.Clear();
        foreach (var buffer in _pendingBuffers) _buffers.Delivered(buffer);
        _pendingBuffers.Clear();
    }

    public void Clear()
    {
        _pending.Clear();
        foreach (var buffer in _pendingBuffers) _buffers.Free(buffer);
        _pendingBuffers.Clear();
    }

    /// <summary>Reports a client's failure to reach the server for a reason LiteNetLib does not know of (the relay's).</summary>
    public void ReportServerLost(string reason, DisconnectCause cause)
    {
        if (IsServer || ServerDisconnectReported) return;
        ServerDisconnectReported = true;
        Server = null;
        _pending.Add(TransportEvent.Disconnected(NetworkTransport.ServerConnectionId, reason, cause));
    }

    /// <summary>
    /// What LiteNetLib's reason means for the player. A closing peer that sends <see cref="RemovedMarker"/> with its
    /// disconnect let this one go while it stays; a plain close is the other end leaving.
    /// </summary>
    public static DisconnectCause CauseOf(DisconnectInfo info) =>
        info.Reason == DisconnectReason.RemoteConnectionClose && MarkedCause(info.AdditionalData) is { } marked
            ? marked
            : CauseOf(info.Reason);

    public static DisconnectCause CauseOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClosedByRemote,
        DisconnectReason.Timeout => DisconnectCause.TimedOut,
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
            or DisconnectReason.UnknownHost => DisconnectCause.Unreachable,
        DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => DisconnectCause.Refused,
        _ => DisconnectCause.Unknown,
    };

    /// <summary>Sent with the disconnect of a client that the server lets go while it goes on.</summary>
    public static ReadOnlySpan<byte> RemovedMarker => [1];

    /// <summary>The one byte sent with a server's disconnect that says why it let a client go.</summary>
    public static byte MarkerOf(DisconnectCause cause) => cause switch
    {
        DisconnectCause.Full => 2,
        DisconnectCause.ResumeRefused => 3,
        _ => RemovedMarker[0],
    };

    private static DisconnectCause? MarkedCause(NetPacketReader? data)
    {
        if (data is not { AvailableBytes: 1 }) return null;
        return data.PeekByte() switch
        {
            1 => DisconnectCause.RemovedByServer,
            2 => DisconnectCause.Full,
            3 => DisconnectCause.ResumeRefused,
            _ => null,
        };
    }

    /// <summary>Longest connect ticket a server takes; a request with more is refused.</summary>
    public const int MaxTicketBytes = 64;

    /// <summary>What a client sends with its connection request: the protocol key, then its ticket, if any.</summary>
    public static NetDataWriter ConnectData(string protocolKey, ReadOnlySpan<byte> ticket)
    {
        var writer = new NetDataWriter();
        writer.Put(protocolKey);
        if (ticket.Length > 0) writer.Put(ticket.ToArray());
        return writer;
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.Reject();
            return;
        }

        // The key as a string, then the ticket's bytes as they are: a plain join is the key alone.
        var data = request.Data;
        if (!data.TryGetString(out var key) || key != ProtocolKey || data.AvailableBytes > MaxTicketBytes)
        {
            request.Reject();
            Warn($"Refused a connection from {request.RemoteEndPoint}: wrong protocol key");
            return;
        }

        // Kept by where it came from: the peer may be reported connected from inside the accept.
        var ticket = data.GetRemainingBytes();
        var from = new IPEndPoint(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port);
        if (ticket.Length > 0) _ticketByEndPoint[from] = ticket;
        else _ticketByEndPoint.Remove(from);
        if (request.Accept() is null) _ticketByEndPoint.Remove(from);
    }

    public void OnPeerConnected(NetPeer peer)
    {
        if (!IsServer)
        {
            Server = peer;
            _pending.Add(TransportEvent.Connected(NetworkTransport.ServerConnectionId));
            return;
        }

        var id = _nextConnectionId++;
        _lapsed.Remove(id);
        _connectionByPeer[peer.Id] = id;
        _peerByConnection[id] = peer;
        _pending.Add(_ticketByEndPoint.Remove(new IPEndPoint(peer.Address, peer.Port), out var ticket)
            ? TransportEvent.Connected(id, ticket)
            : TransportEvent.Connected(id));
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var reason = disconnectInfo.Reason.ToString();
        var cause = CauseOf(disconnectInfo);
        var lapse = IsLapse(disconnectInfo.Reason);
        if (IsServer && _expected.Remove(peer.Id, out var expected))
        {
            (reason, cause) = expected;
            lapse = cause.MayComeBack();
        }

        if (!IsServer)
        {
            ReportServerLost(reason, cause);
            return;
        }

        if (_connectionByPeer.Remove(peer.Id, out var id))
        {
            _peerByConnection.Remove(id);
            _pending.Add(TransportEvent.Disconnected(id, reason, cause));
        }

        // A client that fell silent may come back: its slot is freed only once the server gives up on it.
        if (lapse && id != 0) _lapsed[id] = new IPEndPoint(peer.Address, peer.Port);
        else PeerGone?.Invoke(peer);
    }

    /// <summary>The link went quiet or broke (rather than either end closing it): the other end may come back.</summary>
    private static bool IsLapse(DisconnectReason reason) => reason is DisconnectReason.Timeout or DisconnectReason.HostUnreachable
        or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost;

    /// <summary>On a server: the server is done with a connection that lapsed; its peer is told gone (the relay frees its slot).</summary>
    public void Forget(ulong connectionId)
    {
        if (_lapsed.Remove(connectionId, out var endPoint)) PeerGone?.Invoke(endPoint);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            ulong id;
            if (!IsServer)
            {
                id = NetworkTransport.ServerConnectionId;
            }
            else if (!_connectionByPeer.TryGetValue(peer.Id, out id))
            {
                return;
            }

            var data = reader.GetRemainingBytesSpan();
            var buffer = _buffers.Copy(data);
            _pendingBuffers.Add(buffer);
            _pending.Add(TransportEvent.Data(id, buffer.AsMemory(0, data.Length)));
        }
        finally
        {
            reader.Recycle();
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Warn($"Network error with {endPoint?.ToString() ?? "the socket"}: {socketError}");

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
