using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zest.Net;

/// <summary>
/// Turns LiteNetLib's callbacks into <see cref="TransportEvent"/>s. In manual mode the callbacks run inside the
/// transport's own calls (poll, update, disconnect), so they are queued here and handed out by the next poll.
/// </summary>
internal sealed class LiteNetEventQueue : INetEventListener
{
    private readonly Dictionary<int, ulong> _connectionByPeer = [];
    private readonly Dictionary<ulong, NetPeer> _peerByConnection = [];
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

    public bool TryGetPeer(ulong connectionId, out NetPeer peer)
    {
        if (!IsServer)
        {
            peer = Server!;
            return connectionId == NetworkTransport.ServerConnectionId && Server is not null;
        }

        return _peerByConnection.TryGetValue(connectionId, out peer!);
    }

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
        info.Reason == DisconnectReason.RemoteConnectionClose && IsRemoval(info.AdditionalData)
            ? DisconnectCause.RemovedByServer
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

    private static bool IsRemoval(NetPacketReader? data) =>
        data is { AvailableBytes: 1 } && data.PeekByte() == RemovedMarker[0];

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.Reject();
            return;
        }

        if (request.AcceptIfKey(ProtocolKey) is null)
        {
            Warn($"Refused a connection from {request.RemoteEndPoint}: wrong protocol key");
        }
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
        _connectionByPeer[peer.Id] = id;
        _peerByConnection[id] = peer;
        _pending.Add(TransportEvent.Connected(id));
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var reason = disconnectInfo.Reason.ToString();
        var cause = CauseOf(disconnectInfo);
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

        PeerGone?.Invoke(peer);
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
