using System.Net;
using LiteNetLib;
using Zest.Engine;
using Zest.Relay.Protocol;

namespace Zest.Net;

/// <summary>
/// Real sockets through LiteNetLib, in manual mode so everything runs on the main thread: <see cref="Poll"/>
/// receives and advances LiteNetLib's timers by the engine's real time, and sends queued during a frame leave at
/// the end of that frame (after its first send the transport is a frame system that flushes there) or at the next poll.
/// <para>Direct: the server listens on <see cref="NetworkTransport.ConnectionPort"/> (0 picks a free port, see
/// <see cref="LocalPort"/>), clients connect to <see cref="NetworkTransport.ConnectionAddress"/> with
/// <see cref="ProtocolKey"/>.</para>
/// <para>Relay: after <see cref="SetRelayServerData"/> both ends bind to the relay allocation through
/// <see cref="RelayPacketLayer"/> and talk through the relay server; a client connects once the relay admitted it.</para>
/// </summary>
public sealed class UdpTransport : NetworkTransport, IFrameSystem
{
    public const string DefaultProtocolKey = "zest/1";

    /// <summary>
    /// How long a peer may stay silent before it counts as gone. Nothing is sent or acknowledged while this peer's
    /// main thread is inside one long frame (manual mode has no thread of its own), so a slow machine building the
    /// match for several seconds must not look like a peer that left. A peer that leaves says so at once (a
    /// disconnect, or the relay's close); only one that crashed or lost its network waits this long, which is the
    /// relay's own idle timeout for a silent binding.
    /// </summary>
    public const int DefaultDisconnectTimeoutMilliseconds = 15_000;

    /// <summary>How long a connection request waits for its answer before it is sent again, and how many are sent.</summary>
    public const int ConnectRetryMilliseconds = 250;
    public const int ConnectAttempts = 20;

    private const double MaximumPollGapMilliseconds = 250;

    /// <summary>How often each end pings the other: a cost every idle phone pays, so no more often than the timeout needs.</summary>
    public const int KeepAliveIntervalMilliseconds = 5000;

    private NetManager? _manager;
    private LiteNetEventQueue? _events;
    private RelayPacketLayer? _layer;
    private bool _connectIssued;
    private double _lastUpdate;
    private long _reportedDrops;
    private bool _relayFailureLogged;
    private int _disconnectTimeout = DefaultDisconnectTimeoutMilliseconds;
    private bool _inFrameSystems;

    /// <summary>Both ends must use the same key; a client with another key is refused.</summary>
    public string ProtocolKey { get; set; } = DefaultProtocolKey;

    /// <summary>Where a direct server listens.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>LiteNetLib's timeout for a silent peer; takes effect at once on a running transport.</summary>
    public int DisconnectTimeoutMilliseconds
    {
        get => _disconnectTimeout;
        set
        {
            _disconnectTimeout = Math.Max(100, value);
            if (_manager is not null) _manager.DisconnectTimeout = _disconnectTimeout;
        }
    }

    /// <summary>Binds to the relay sent half a second apart before a start through the relay gives up.</summary>
    public int RelayBindAttempts { get; set; } = RelayPacketLayer.DefaultBindAttempts;

    /// <summary>The relay allocation the next start goes through; null for a direct connection.</summary>
    public RelayServerData? RelayData { get; private set; }

    public bool IsRunning => _manager is { IsRunning: true };

    public bool IsServer => _events?.IsServer ?? false;

    /// <summary>The local UDP port while running.</summary>
    public int LocalPort => _manager?.LocalPort ?? 0;

    /// <summary>Where this peer stands with the relay; <see cref="RelayLinkState.Idle"/> in direct mode.</summary>
    public RelayLinkState RelayState => _layer?.State ?? RelayLinkState.Idle;

    /// <summary>Relayed datagrams dropped on the way in (malformed, misrouted or failing authentication).</summary>
    public long RelayDroppedDatagrams => _layer?.DroppedDatagrams ?? 0;

    /// <summary>Frame time since the relay was last heard from; null in direct mode.</summary>
    internal double? SinceRelayHeardMilliseconds => _layer?.SinceRelayHeardMilliseconds;

    public override double? RelaySilenceMilliseconds => SinceRelayHeardMilliseconds;

    public override double? RoundTripMilliseconds =>
        _events is { IsServer: false, Server: { } server } ? server.RoundTripTime : null;

    public override double? ServerSilenceMilliseconds =>
        _events is { IsServer: false, Server: { } server } ? server.TimeSinceLastPacket : null;

    /// <summary>Connected clients on a server; 1 or 0 on a client.</summary>
    public int ConnectionCount => _events?.ConnectionCount ?? 0;

    public override void SetRelayServerData(string address, int port, byte[] allocationIdBytes, byte[] key,
        byte[] connectionData, byte[]? hostConnectionData, bool isSecure)
    {
        RelayData = RelayServerData.Create(address, port, allocationIdBytes, key, connectionData, hostConnectionData, isSecure);
        SetConnectionData(address, port);
    }

    /// <summary>
    /// Builds once what a start through the relay builds (the bind's proof, the packet layer, LiteNetLib's manager)
    /// for a made-up allocation, and throws it away; no socket is opened. The first start of a process otherwise
    /// spends about 15 ms compiling and loading that code (the proof's cryptography among it) while a join waits.
    /// </summary>
    public static void PrepareRelayStart()
    {
        var data = RelayServerData.Create("127.0.0.1", 1, new byte[RelayProtocol.AllocationIdLength], [1], [1], [1], isSecure: false);
        using var layer = new RelayPacketLayer(data);
        _ = new NetManager(new LiteNetEventQueue(false, DefaultProtocolKey, _ => { }), layer) { ChannelsCount = 1 };
    }

    public override bool StartServer()
    {
        if (!BeginStart(isServer: true)) return false;
        bool started;
        if (RelayData is null)
        {
            if (!IPAddress.TryParse(ListenAddress, out var listen))
            {
                return FailStart($"'{ListenAddress}' is not an address to listen on");
            }

            var ipv6 = listen.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6None;
            started = _manager!.StartInManualMode(listen, ipv6, ConnectionPort);
        }
        else
        {
            started = _manager!.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0);
        }

        if (!started) return FailStart(RelayData is null ? $"cannot listen on UDP port {ConnectionPort}" : "cannot open a UDP socket");
        _layer?.Start(_manager);
        Log.Info(RelayData is null
            ? $"UDP transport listening on port {LocalPort}"
            : $"UDP transport hosting through the relay at {RelayData.RelayEndPoint}{(RelayData.IsSecure ? " (secure)" : "")}");
        return true;
    }

    public override bool StartClient()
    {
        if (!BeginStart(isServer: false)) return false;
        var ipv6 = _layer is null ? IPAddress.IPv6Any : IPAddress.IPv6None; // a direct server may be named by an IPv6 address
        if (!_manager!.StartInManualMode(IPAddress.Any, ipv6, 0))
        {
            return FailStart("cannot open a UDP socket");
        }

        if (_layer is not null)
        {
            _layer.Start(_manager);
            Log.Info($"UDP transport joining through the relay at {RelayData!.RelayEndPoint}{(RelayData.IsSecure ? " (secure)" : "")}");
            return true;
        }

        try
        {
            _manager.Connect(ConnectionAddress, ConnectionPort, LiteNetEventQueue.ConnectData(ProtocolKey, ConnectTicket));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException)
        {
            return FailStart($"cannot connect to {ConnectionAddress}:{ConnectionPort}: {e.Message}");
        }

        _connectIssued = true;
        return true;
    }

    public override void Send(ulong connectionId, ReadOnlySpan<byte> payload, NetworkDelivery delivery)
    {
        if (_events is null || !_events.TryGetPeer(connectionId, out var peer)) return;
        if (!_inFrameSystems)
        {
            // Joining on the first send puts the end-of-frame flush after the systems that send (the manager).
            Engine.AddFrameSystem(this);
            _inFrameSystems = true;
        }

        var method = delivery switch
        {
            NetworkDelivery.Unreliable => DeliveryMethod.Unreliable,
            NetworkDelivery.UnreliableSequenced => DeliveryMethod.Sequenced,
            _ => DeliveryMethod.ReliableOrdered,
        };
        if (method != DeliveryMethod.ReliableOrdered && payload.Length > peer.GetMaxSinglePacketSize(method))
        {
            // Too big for one datagram: only reliable delivery may fragment. Values sent sequenced carry their own
            // sequence numbers, so one that takes this way still cannot overwrite a newer one.
            method = method == DeliveryMethod.Sequenced ? DeliveryMethod.ReliableOrdered : DeliveryMethod.ReliableUnordered;
        }

        peer.Send(payload, method);
    }

    public override int MaxDatagramSize(ulong connectionId) =>
        _events is not null && _events.TryGetPeer(connectionId, out var peer) ? peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 400;

    public override void DisconnectRemote(ulong connectionId)
    {
        if (_events is { IsServer: true } && _events.TryGetPeer(connectionId, out var peer))
        {
            _manager!.DisconnectPeer(peer, LiteNetEventQueue.RemovedMarker);
            Flush();
        }
    }

    public override void Refuse(ulong connectionId, DisconnectCause cause)
    {
        if (_events is { IsServer: true } && _events.TryGetPeer(connectionId, out var peer))
        {
            _manager!.DisconnectPeer(peer, [LiteNetEventQueue.MarkerOf(cause)]);
            Flush();
        }
    }

    public override void ReleaseConnection(ulong connectionId) => _events?.Forget(connectionId);

    public override string? VouchedPlayer(ulong connectionId) =>
        _layer is not null && _events is { IsServer: true } && _events.TryGetPeer(connectionId, out var peer)
        && RelayPacketLayer.TryGetSlot(peer, out var slot)
            ? _layer.PlayerOfSlot(slot)
            : null;

    public override double? SilenceMilliseconds(ulong connectionId) =>
        _events is not null && _events.TryGetPeer(connectionId, out var peer) ? peer.TimeSinceLastPacket : null;

    public override void CutLink()
    {
        if (_manager is null || _events is null) return;
        var wasServer = _events.IsServer;
        // No goodbye to anybody: the socket just closes, as when the network under it goes away.
        _manager.Stop(sendDisconnectMessages: false);
        if (!wasServer) _events.ReportServerLost("the link was cut", DisconnectCause.Unreachable);
    }

    public override void Poll(List<TransportEvent> events)
    {
        if (_manager is null || _events is null) return;
        _events.BeginPoll();
        if (!_manager.IsRunning)
        {
            // Cut: only what was reported before is left to hand out.
            _events.DrainInto(events);
            return;
        }

        var now = Time.RealTime;
        // Silence counts against a peer only while this end was listening: a long frame (or a clock that jumped)
        // left the socket unread, and what the peer sent meanwhile is waiting in it, so it counts as one short poll.
        var elapsed = (float)Math.Clamp((now - _lastUpdate) * 1000.0, 0, MaximumPollGapMilliseconds);
        _lastUpdate = now;
        _layer?.Update(elapsed);
        _manager.ManualUpdate(elapsed);
        // In manual mode this reads the socket: what came is handed out in this frame, and a relay answer read now is
        // acted on now (the admission's connection request leaves in this poll, not the next frame's).
        _manager.PollEvents();
        if (_layer is not null) FollowRelay();
        _events.DrainInto(events);
    }

    /// <summary>Sends what is queued now instead of at the next poll.</summary>
    public override void Flush()
    {
        if (_manager is { IsRunning: true }) _manager.ManualUpdate(0f);
    }

    public override void Shutdown()
    {
        if (_manager is null) return;
        if (_inFrameSystems)
        {
            Engine.RemoveFrameSystem(this);
            _inFrameSystems = false;
        }

        if (_manager.IsRunning)
        {
            Flush();
            // A client connected to the host leaves by its goodbye alone: the host, told, has the relay free the slot.
            // Leaving the relay too would race the goodbye there (datagrams sent together do not arrive in order on
            // a jittery link), and a goodbye that came second would be dropped with the slot: the host would then
            // keep the seat of a player who is gone until its link timed out.
            var toldHost = !IsServer && _manager.ConnectedPeersCount > 0;
            _manager.DisconnectAll();
            if (!toldHost) _layer?.Leave();
            _manager.Stop(sendDisconnectMessages: true);
        }

        _events?.Clear();
        _layer?.Dispose();
        _manager = null;
        _events = null;
        _layer = null;
        _connectIssued = false;
    }

    void IFrameSystem.OnFrameStart()
    {
    }

    void IFrameSystem.OnFrameEnd() => Flush();

    /// <summary>
    /// On a host: the relay said it lost a client's binding. The connection through that slot is over now, not when
    /// LiteNetLib's own timeout would find it: one that went quiet or moved is a lapse (the player may come back),
    /// one that said it leaves is gone.
    /// </summary>
    private void FollowGoneClients(RelayPacketLayer layer)
    {
        while (layer.TryTakeGoneSlot(out var slot, out var reason))
        {
            if (!_events!.TryGetPeerAt(RelayPacketLayer.EndPointOfSlot(slot), out var peer)) continue;
            if (reason == RelayPeerGoneReason.Left)
            {
                _events.ExpectDisconnect(peer, "the relay says it left", DisconnectCause.ClosedByRemote);
            }
            else
            {
                var why = reason == RelayPeerGoneReason.Moved ? "it bound to the relay again from elsewhere" : "the relay let its binding lapse";
                _events.ExpectDisconnect(peer, why, DisconnectCause.TimedOut);
            }

            _manager!.DisconnectPeerForce(peer);
        }
    }

    private bool BeginStart(bool isServer)
    {
        if (_manager is not null)
        {
            Log.Error("UDP transport: already started; shut it down first");
            return false;
        }

        _events = new LiteNetEventQueue(isServer, ProtocolKey, message => Log.Warning($"UDP transport: {message}"),
            isServer ? endPoint => _layer?.ReleasePeer(endPoint) : null);
        _layer = RelayData is null ? null : new RelayPacketLayer(RelayData) { MaxBindAttempts = RelayBindAttempts };
        _manager = new NetManager(_events, _layer)
        {
            DisconnectTimeout = DisconnectTimeoutMilliseconds,
            // The match's own datagrams show the link alive; the transport's pings are only its fallback.
            PingInterval = KeepAliveIntervalMilliseconds,
            IPv6Enabled = RelayData is null,
            ChannelsCount = 1,
            // A lost connection request (or its answer) costs a joining player a whole delay; the same 5 s budget.
            ReconnectDelay = ConnectRetryMilliseconds,
            MaxConnectAttempts = ConnectAttempts,
        };
        _connectIssued = false;
        _lastUpdate = Time.RealTime;
        _reportedDrops = 0;
        _relayFailureLogged = false;
        return true;
    }

    private bool FailStart(string reason)
    {
        Log.Error($"UDP transport: {reason}");
        Shutdown();
        return false;
    }

    private void FollowRelay()
    {
        var layer = _layer!;
        if (layer.DroppedDatagrams != _reportedDrops)
        {
            if (_reportedDrops == 0) Log.Warning("UDP transport: dropped relay datagrams that were malformed, misrouted or failed authentication");
            _reportedDrops = layer.DroppedDatagrams;
        }

        if (_events!.IsServer) FollowGoneClients(layer);

        if (layer.BindingLapsed && !_events!.IsServer)
        {
            // The relay forgot this peer while it was silent (frozen, or its network gone) and gave it a new slot:
            // the host knows that slot as nobody, so the connection through the old one is over.
            _events.ReportServerLost("the relay had let this peer's binding lapse", DisconnectCause.TimedOut);
            return;
        }

        switch (layer.State)
        {
            case RelayLinkState.Bound when !_connectIssued && !_events!.IsServer:
                Log.Info("UDP transport: admitted by the relay; connecting to the host");
                _manager!.Connect(RelayPacketLayer.HostEndPoint, LiteNetEventQueue.ConnectData(ProtocolKey, ConnectTicket));
                _connectIssued = true;
                break;
            case RelayLinkState.Refused or RelayLinkState.Unreachable or RelayLinkState.Closed:
                if (_events!.IsServer)
                {
                    // A relay that lost the allocation under a running match is the services going away and
                    // coming back, which the session rides out by hosting anew: a warning, not a fault.
                    if (!_relayFailureLogged)
                    {
                        if (layer.AllocationLost) Log.Warning($"UDP transport: the relay no longer knows this match's allocation ({layer.FailureReason}); hosting through it ended");
                        else Log.Error($"UDP transport: hosting through the relay failed: {layer.FailureReason}");
                    }
                    _relayFailureLogged = true;
                }
                else
                {
                    if (!_events.ServerDisconnectReported)
                    {
                        // A closed allocation is the host leaving, not a fault of this peer; a relay gone quiet is
                        // this peer's network or the relay's, which the manager rides out.
                        var message = $"UDP transport: connection through the relay failed: {layer.FailureReason}";
                        if (layer.State == RelayLinkState.Closed) Log.Info(message);
                        else if (layer.AllocationLost || layer.FailureCause.MayComeBack()) Log.Warning(message);
                        else Log.Error(message);
                    }

                    _events.ReportServerLost(layer.FailureReason, layer.FailureCause);
                }

                break;
        }
    }
}
