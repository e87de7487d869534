using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// A real transport between engines of one process, over an <see cref="InMemoryNetwork"/>. The server listens on
/// <see cref="NetworkTransport.ConnectionPort"/>; each client connection gets its own id (1, 2, ...).
/// One peer alone (a host without clients) runs the same code as a full match.
/// </summary>
public sealed class InMemoryTransport : NetworkTransport
{
    private readonly List<Pending> _inbox = new();
    private readonly List<Pending> _due = new();
    private readonly Dictionary<ulong, Link> _links = new();
    private readonly Dictionary<ulong, long> _lastSequencedDelivered = new();
    private readonly ReceiveBuffers _buffers = new();
    private InMemoryNetwork? _network;
    private bool _isServer;
    private ulong _nextConnectionId = 1;
    private int _listeningPort;

    /// <summary>The network this transport uses; set before starting.</summary>
    public InMemoryNetwork? Network
    {
        get => _network;
        set
        {
            if (IsRunning) throw new InvalidOperationException("Change the network only while the transport is stopped.");
            _network = value;
        }
    }

    public bool IsRunning { get; private set; }

    /// <summary>Connection ids this transport talks to (the server's clients, or the server's 0).</summary>
    public IReadOnlyCollection<ulong> Connections => _links.Keys;

    /// <summary>
    /// Meets the other end of a relay allocation inside this process: host and clients of one allocation share
    /// an in-memory port derived from its id, so relay-driven code runs unchanged over the in-memory network.
    /// </summary>
    public override void SetRelayServerData(string address, int port, byte[] allocationIdBytes, byte[] key,
        byte[] connectionData, byte[]? hostConnectionData, bool isSecure)
    {
        ArgumentNullException.ThrowIfNull(allocationIdBytes);
        ConnectionAddress = address;
        ConnectionPort = (int)(StableHash.Of(Convert.ToHexString(allocationIdBytes)) & 0x7fffffff);
        IsRelayed = true;
        IsSecureRelay = isSecure;
    }

    /// <summary>True once <see cref="SetRelayServerData"/> configured a relay allocation.</summary>
    public bool IsRelayed { get; private set; }

    public bool IsSecureRelay { get; private set; }

    /// <summary>
    /// On a client: the player the services would vouch for through a relay, which the server end reads with
    /// <see cref="VouchedPlayer"/>; null for none. Set before starting.
    /// </summary>
    public string? VouchedAs { get; set; }

    public override string? VouchedPlayer(ulong connectionId) =>
        _isServer && _links.TryGetValue(connectionId, out var link) ? link.Peer.VouchedAs : null;

    public override bool StartServer()
    {
        if (!CanStart()) return false;
        if (!_network!.Listen(ConnectionPort, this))
        {
            Log.Error($"In-memory port {ConnectionPort} is already in use.");
            return false;
        }
        _isServer = true;
        _listeningPort = ConnectionPort;
        IsRunning = true;
        return true;
    }

    public override bool StartClient()
    {
        if (!CanStart()) return false;
        _isServer = false;
        IsRunning = true;
        var server = _network!.ServerAt(ConnectionPort);
        if (server is null)
        {
            Enqueue(_network.Time, TransportEvent.Disconnected(ServerConnectionId, $"nothing listens on in-memory port {ConnectionPort}", DisconnectCause.Unreachable));
            return true;
        }
        var id = server.Accept(this, ConnectTicket);
        var link = new Link(server, id);
        _links[ServerConnectionId] = link;
        Enqueue(_network.ArrivalTime(NetworkDelivery.Reliable) ?? _network.Time, TransportEvent.Connected(ServerConnectionId));
        return true;
    }

    public override void Send(ulong connectionId, ReadOnlySpan<byte> payload, NetworkDelivery delivery)
    {
        if (!IsRunning || _network is null || !_links.TryGetValue(connectionId, out var link)) return;
        _network.Report(this, link.Peer, payload, delivery);
        var arrival = _network.ArrivalTime(delivery, this);
        if (arrival is null) return;
        var at = arrival.Value;
        if (delivery == NetworkDelivery.Reliable)
        {
            at = Math.Max(at, link.LastReliableArrival);
            link.LastReliableArrival = at;
        }
        link.LastArrival = Math.Max(link.LastArrival, at);
        var order = delivery == NetworkDelivery.UnreliableSequenced ? ++link.SequencedSent : 0;
        link.Peer.EnqueueData(at, link.RemoteId, payload, order);
        if (delivery != NetworkDelivery.Reliable && _network.Duplicates())
        {
            // The copy comes a little later; a sequenced one is then dropped as stale, as on a real link.
            link.Peer.EnqueueData(_network.ArrivalTime(NetworkDelivery.Reliable) ?? at, link.RemoteId, payload, order);
        }
    }

    public override void DisconnectRemote(ulong connectionId) => Refuse(connectionId, DisconnectCause.RemovedByServer);

    public override void Refuse(ulong connectionId, DisconnectCause cause)
    {
        if (!_links.Remove(connectionId, out var link)) return;
        link.Peer.RemoteClosed(link.RemoteId, link.LastArrival, "disconnected by the server", cause);
    }

    /// <summary>
    /// The link between this client and its server breaks without a word: nothing more passes, and each end is
    /// told its peer timed out (the client now, the server after <paramref name="serverNoticesAfter"/> seconds of
    /// the network's clock, as a real server notices only after its timeout).
    /// </summary>
    public void BreakLink(double serverNoticesAfter = 0)
    {
        if (!IsRunning || _isServer || _network is null || !_links.Remove(ServerConnectionId, out var link)) return;
        link.Peer.LinkBroke(link.RemoteId, _network.Time + Math.Max(0, serverNoticesAfter));
        _inbox.Clear();
        Enqueue(_network.Time, TransportEvent.Disconnected(ServerConnectionId, "the link broke", DisconnectCause.TimedOut));
    }

    public override void CutLink() => BreakLink();

    /// <summary>An in-memory link delivers everything or is broken: while it stands it is never quiet.</summary>
    public override double? SilenceMilliseconds(ulong connectionId) => IsRunning && _links.ContainsKey(connectionId) ? 0 : null;

    private void LinkBroke(ulong connectionId, double at)
    {
        if (!IsRunning || !_links.Remove(connectionId)) return;
        _inbox.RemoveAll(p => p.Event.ConnectionId == connectionId);
        Enqueue(at, TransportEvent.Disconnected(connectionId, "the link broke", DisconnectCause.TimedOut));
    }

    public override void Poll(List<TransportEvent> events)
    {
        _buffers.ReleaseDelivered();
        if (_inbox.Count == 0 || _network is null) return;
        var now = _network.Time;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _inbox.Count; i++)
        {
            if (_inbox[i].At <= now) _due.Add(_inbox[i]);
            else _inbox[kept++] = _inbox[i];
        }
        _inbox.RemoveRange(kept, _inbox.Count - kept);
        _due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in _due)
        {
            if (p.SequencedOrder > 0)
            {
                // A sequenced packet that a later one overtook is stale: drop it, as a sequenced channel does.
                var connection = p.Event.ConnectionId;
                if (p.SequencedOrder <= _lastSequencedDelivered.GetValueOrDefault(connection))
                {
                    if (p.Buffer is not null) _buffers.Free(p.Buffer);
                    continue;
                }
                _lastSequencedDelivered[connection] = p.SequencedOrder;
            }
            if (p.Buffer is not null) _buffers.Delivered(p.Buffer);
            events.Add(p.Event);
        }
        _due.Clear();
    }

    public override void Shutdown()
    {
        if (!IsRunning) return;
        IsRunning = false;
        foreach (var (id, link) in _links) link.Peer.RemoteClosed(link.RemoteId, link.LastArrival, _isServer ? "the server shut down" : "the client left", DisconnectCause.ClosedByRemote);
        _links.Clear();
        _inbox.Clear();
        _lastSequencedDelivered.Clear();
        if (_isServer) _network?.StopListening(_listeningPort, this);
        _nextConnectionId = 1;
    }

    /// <summary>Server side: a client connects; returns its connection id here.</summary>
    private ulong Accept(InMemoryTransport client, byte[] ticket)
    {
        var id = _nextConnectionId++;
        _links[id] = new Link(client, ServerConnectionId);
        var connected = ticket.Length > 0 ? TransportEvent.Connected(id, ticket.ToArray()) : TransportEvent.Connected(id);
        Enqueue(_network!.ArrivalTime(NetworkDelivery.Reliable) ?? _network.Time, connected);
        return id;
    }

    /// <summary>The other end closed: report it after everything it sent before closing.</summary>
    private void RemoteClosed(ulong connectionId, double lastReliable, string reason, DisconnectCause cause)
    {
        if (!IsRunning || !_links.Remove(connectionId) || _network is null) return;
        var at = Math.Max(_network.ArrivalTime(NetworkDelivery.Reliable) ?? _network.Time, lastReliable);
        Enqueue(at, TransportEvent.Disconnected(connectionId, reason, cause));
    }

    private void Enqueue(double at, TransportEvent e) => _inbox.Add(new Pending(at, _network!.NextSequence(), e, 0, null));

    /// <summary>A packet from a peer: copied into this end's reused buffers until it has been polled.</summary>
    private void EnqueueData(double at, ulong connectionId, ReadOnlySpan<byte> payload, long sequencedOrder)
    {
        var buffer = _buffers.Copy(payload);
        var e = TransportEvent.Data(connectionId, buffer.AsMemory(0, payload.Length));
        _inbox.Add(new Pending(at, _network!.NextSequence(), e, sequencedOrder, buffer));
    }

    private bool CanStart()
    {
        if (IsRunning)
        {
            Log.Error("The in-memory transport is already running.");
            return false;
        }
        if (_network is null)
        {
            Log.Error("The in-memory transport has no network to use.");
            return false;
        }
        _links.Clear();
        _inbox.Clear();
        _lastSequencedDelivered.Clear();
        return true;
    }

    /// <summary>A packet on its way in; <paramref name="SequencedOrder"/> counts sequenced sends on its link (0: not sequenced).</summary>
    private readonly record struct Pending(double At, long Sequence, TransportEvent Event, long SequencedOrder, byte[]? Buffer);

    private sealed class Link(InMemoryTransport peer, ulong remoteId)
    {
        public InMemoryTransport Peer { get; } = peer;

        /// <summary>The id this end has on the peer's side.</summary>
        public ulong RemoteId { get; } = remoteId;

        public double LastReliableArrival { get; set; }

        /// <summary>When the last packet of any delivery sent on this link arrives: a close is reported after it.</summary>
        public double LastArrival { get; set; }

        public long SequencedSent { get; set; }
    }
}
