using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Zest.Relay.Protocol;

namespace Zest.Net;

/// <summary>Where a peer stands with the relay.</summary>
public enum RelayLinkState
{
    /// <summary>Not started.</summary>
    Idle,

    /// <summary>Bind sent, no answer yet (or the host is not there yet).</summary>
    Binding,

    /// <summary>The relay admitted this peer; <see cref="RelayPacketLayer.Slot"/> is known.</summary>
    Bound,

    /// <summary>The relay refused the bind; <see cref="RelayPacketLayer.FailureReason"/> says why.</summary>
    Refused,

    /// <summary>The relay closed the allocation (its host left).</summary>
    Closed,

    /// <summary>The relay never answered.</summary>
    Unreachable,
}

/// <summary>
/// Routes a LiteNetLib manager through the relay. LiteNetLib keeps its reliability end to end between the
/// peers; this layer wraps every datagram in the relay's data header (and seals it in secure mode), sends it to
/// the relay, and on the way in maps the relayed peer's slot to an endpoint of its own (see
/// <see cref="EndPointOfSlot"/>), so each relayed peer is a separate LiteNetLib peer. It also speaks the relay's
/// control messages (bind, refresh, leave), which go out through the manager's socket as unconnected messages.
/// Use it with a manager in manual mode: the layer is not thread-safe.
/// </summary>
public sealed class RelayPacketLayer : PacketLayerBase, IDisposable
{
    /// <summary>
    /// A bind unanswered this long is sent again. A joining player waits for the admission, and a lossy link loses
    /// datagrams in runs, each of which costs a whole interval; so short, and the same 10 s budget in more attempts.
    /// </summary>
    public const float BindRetryMilliseconds = 250f;
    public const int DefaultBindAttempts = 40;

    /// <summary>
    /// A bound peer refreshes its binding this often. The relay forgets a binding silent for 15 s, which a host
    /// without clients (nothing but refreshes) must never be: fifteen lost in a row before it does.
    /// </summary>
    public const float RefreshMilliseconds = 1000f;

    /// <summary>
    /// A bound client that hears nothing from the relay for this long (not one answer to ten refreshes, no data)
    /// takes its link as gone quiet, before its connection would time out, and starts getting back in. The host
    /// rides out a quiet relay: its clients and the session's heartbeat tell it more.
    /// </summary>
    public const float RelaySilenceMilliseconds = 10_000f;

    // Relayed peers appear at 240.0.x.y:7, an address block that is never routed; x.y is the slot.
    private const byte VirtualFirstOctet = 240;
    private const int VirtualPort = 7;
    private const byte UnconnectedMessageProperty = 9;

    private readonly byte[] _proof;
    private readonly byte[] _bindMessage;
    private readonly RelayCipher? _cipher;
    private readonly Dictionary<ushort, IPEndPoint> _slotEndPoints = [];
    private readonly Dictionary<ushort, string> _playerOfSlot = [];
    private readonly Queue<(ushort Slot, RelayPeerGoneReason Reason)> _goneSlots = new();
    private LiteNetManager? _manager;
    private float _timer;
    private float _sinceRelayHeard;
    private int _attempts;
    private bool _wasBound;
    private bool _silent;

    public RelayPacketLayer(RelayServerData data)
        : base(data.IsSecure ? RelayProtocol.SealedOverhead : RelayProtocol.DataHeaderLength)
    {
        Data = data;
        _proof = RelayProtocol.ComputeProof(data.Key, data.AllocationIdBytes, data.ConnectionData);
        _bindMessage = RelayProtocol.WriteBind(data.AllocationIdBytes, data.ConnectionData, data.HostConnectionData, data.IsSecure, _proof);
        _cipher = data.IsSecure ? new RelayCipher(data.Key, data.AllocationIdBytes) : null;
    }

    public RelayServerData Data { get; }

    /// <summary>Binds sent without an admission before giving up (<see cref="RelayLinkState.Unreachable"/>).</summary>
    public int MaxBindAttempts { get; init; } = DefaultBindAttempts;

    public RelayLinkState State { get; private set; }

    /// <summary>This peer's slot once bound (0 on the host).</summary>
    public ushort Slot { get; private set; }

    public RelayRefusal? Refusal { get; private set; }

    /// <summary>
    /// The relay refused a refresh of this peer's binding because it no longer knows the allocation: it lost it
    /// (a restart of the services, a lease that ran out), rather than refusing this peer from the start.
    /// </summary>
    public bool AllocationLost =>
        (State == RelayLinkState.Refused && _wasBound && Refusal == RelayRefusal.UnknownAllocation)
        || (State == RelayLinkState.Closed && CloseReason != RelayCloseReason.HostLeft);

    /// <summary>Why the relay closed the allocation, once <see cref="State"/> is Closed.</summary>
    public RelayCloseReason CloseReason { get; private set; }

    public string FailureReason { get; private set; } = "";

    /// <summary>What the failure means for the player; <see cref="DisconnectCause.Unknown"/> while there is none.</summary>
    public DisconnectCause FailureCause => State switch
    {
        // The relay closes an allocation when its host leaves, and a client's slot when the host lets it go.
        RelayLinkState.Closed when CloseReason == RelayCloseReason.AllocationLost => DisconnectCause.ServicesLostData,
        RelayLinkState.Closed when CloseReason == RelayCloseReason.RelayStopping => DisconnectCause.ServicesLost,
        RelayLinkState.Closed => DisconnectCause.ClosedByRemote,
        // The relay does not know the match (any more): the services restarted or lost it.
        RelayLinkState.Refused when Refusal == RelayRefusal.UnknownAllocation => DisconnectCause.ServicesLost,
        RelayLinkState.Refused when Refusal == RelayRefusal.Full => DisconnectCause.Full,
        RelayLinkState.Refused => DisconnectCause.Refused,
        // Silence is a link that went quiet (this peer's network, or the relay's): it may come back.
        RelayLinkState.Unreachable when _silent => DisconnectCause.TimedOut,
        RelayLinkState.Unreachable when Refusal is null => DisconnectCause.Unreachable,
        // Admitted by the relay, but the allocation's host never came (or is gone).
        RelayLinkState.Unreachable when Refusal == RelayRefusal.HostNotBound => DisconnectCause.Unreachable,
        RelayLinkState.Unreachable => DisconnectCause.Refused,
        _ => DisconnectCause.Unknown,
    };

    /// <summary>Frame time since the relay was last heard from (an answer or relayed data); what <see cref="RelaySilenceMilliseconds"/> is held against.</summary>
    public float SinceRelayHeardMilliseconds => _sinceRelayHeard;

    /// <summary>
    /// The relay had forgotten this bound peer (it stayed silent past the relay's idle timeout) and bound it again
    /// in another slot: whoever knew the old slot no longer hears from this peer there.
    /// </summary>
    public bool BindingLapsed { get; private set; }

    /// <summary>Datagrams dropped on the way in: not from the relay, malformed, not for this peer, or failing authentication.</summary>
    public long DroppedDatagrams { get; private set; }

    /// <summary>Where a client's manager connects: the host's slot.</summary>
    public static IPEndPoint HostEndPoint { get; } = EndPointOfSlot(RelayProtocol.HostSlot);

    public static IPEndPoint EndPointOfSlot(ushort slot) =>
        new(new IPAddress([VirtualFirstOctet, 0, (byte)(slot >> 8), (byte)slot]), VirtualPort);

    public static bool TryGetSlot(IPEndPoint? endPoint, out ushort slot)
    {
        slot = 0;
        if (endPoint is null || endPoint.Port != VirtualPort || endPoint.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> bytes = stackalloc byte[4];
        if (!endPoint.Address.TryWriteBytes(bytes, out _) || bytes[0] != VirtualFirstOctet || bytes[1] != 0) return false;
        slot = (ushort)((bytes[2] << 8) | bytes[3]);
        return true;
    }

    /// <summary>Begins binding through <paramref name="manager"/>, which must be running with this layer.</summary>
    public void Start(LiteNetManager manager)
    {
        _manager = manager;
        State = RelayLinkState.Binding;
        _attempts = 0;
        _wasBound = false;
        _silent = false;
        BindingLapsed = false;
        _sinceRelayHeard = 0;
        SendBind();
    }

    /// <summary>Retries the bind while unanswered and refreshes it while bound; call every frame.</summary>
    public void Update(float elapsedMilliseconds)
    {
        _timer += elapsedMilliseconds;
        _sinceRelayHeard += elapsedMilliseconds;
        switch (State)
        {
            case RelayLinkState.Bound when Slot != RelayProtocol.HostSlot && _sinceRelayHeard >= RelaySilenceMilliseconds:
                State = RelayLinkState.Unreachable;
                _silent = true;
                FailureReason = "the relay stopped answering";
                return;
            case RelayLinkState.Binding when _timer >= BindRetryMilliseconds:
                if (_attempts >= MaxBindAttempts)
                {
                    State = RelayLinkState.Unreachable;
                    FailureReason = Refusal is { } last
                        ? $"the relay kept refusing: {RelayProtocol.Describe(last)}"
                        : "the relay did not answer";
                    return;
                }

                SendBind();
                break;
            case RelayLinkState.Bound when _timer >= RefreshMilliseconds:
                SendBind();
                break;
        }
    }

    /// <summary>On the host: the player the relay vouched the client in <paramref name="slot"/> for, if it did.</summary>
    public string? PlayerOfSlot(ushort slot) => _playerOfSlot.GetValueOrDefault(slot);

    /// <summary>On the host: the next client slot whose binding the relay said it lost, and why.</summary>
    public bool TryTakeGoneSlot(out ushort slot, out RelayPeerGoneReason reason)
    {
        if (_goneSlots.TryDequeue(out var gone))
        {
            (slot, reason) = gone;
            return true;
        }

        (slot, reason) = (0, default);
        return false;
    }

    /// <summary>Tells the relay this peer is gone, so its slot (or, on the host, the allocation) is freed at once.</summary>
    public void Leave()
    {
        if (State is RelayLinkState.Binding or RelayLinkState.Bound)
        {
            SendControl(RelayProtocol.WriteLeave(_proof));
        }

        State = RelayLinkState.Closed;
        FailureReason = "left the relay";
    }

    /// <summary>
    /// On the host: the peer at <paramref name="endPoint"/> (a relayed client) is gone, so the relay frees its
    /// slot now rather than when it has been quiet for the relay's idle timeout.
    /// </summary>
    public void ReleasePeer(IPEndPoint endPoint)
    {
        if (Slot == RelayProtocol.HostSlot && State == RelayLinkState.Bound && TryGetSlot(endPoint, out var slot) && slot != RelayProtocol.HostSlot)
        {
            SendControl(RelayProtocol.WriteRelease(slot, _proof));
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!IsRelay(endPoint) || length < 1)
        {
            Drop(ref length);
            return;
        }

        _sinceRelayHeard = 0;

        var kind = (RelayMessageKind)data[0];
        switch (kind)
        {
            case RelayMessageKind.Data or RelayMessageKind.SealedData:
                ReceiveData(kind, ref endPoint, data, ref length);
                return;
            case RelayMessageKind.Bound when length >= 3 && State is RelayLinkState.Binding or RelayLinkState.Bound:
                var slot = RelayProtocol.ReadSource(data.AsSpan(0, length));
                if (_wasBound && slot != Slot) BindingLapsed = true;
                Slot = slot;
                State = RelayLinkState.Bound;
                _wasBound = true;
                Refusal = null;
                _attempts = 0;
                _timer = 0;
                break;
            // A refusal of a refresh counts too: a relay that restarted no longer knows the allocation.
            case RelayMessageKind.Refused when length >= 2 && State is RelayLinkState.Binding or RelayLinkState.Bound:
                Refusal = (RelayRefusal)data[1];
                if (Refusal != RelayRefusal.HostNotBound)
                {
                    State = RelayLinkState.Refused;
                    FailureReason = $"the relay refused: {RelayProtocol.Describe(Refusal.Value)}";
                }

                break;
            case RelayMessageKind.NotBound when State == RelayLinkState.Bound:
                State = RelayLinkState.Binding;
                _attempts = 0;
                SendBind();
                break;
            case RelayMessageKind.Closed when State is RelayLinkState.Bound or RelayLinkState.Binding:
                State = RelayLinkState.Closed;
                CloseReason = RelayProtocol.ReadCloseReason(data.AsSpan(0, length));
                FailureReason = CloseReason switch
                {
                    RelayCloseReason.RelayStopping => "the relay is shutting down",
                    RelayCloseReason.AllocationLost => "the online services lost the allocation",
                    _ => "the relay closed the allocation",
                };
                break;
            case RelayMessageKind.PeerBound when IsBoundHost:
                // A slot is bound once and not reused soon: a second word about it is a repeat or a forgery, and the
                // first stands.
                if (!RelayProtocol.TryReadPeerBound(data.AsSpan(0, length), out var bound, out var player)) DroppedDatagrams++;
                else if (player is not null) _playerOfSlot.TryAdd(bound, player);
                break;
            case RelayMessageKind.PeerGone when IsBoundHost:
                if (!RelayProtocol.TryReadPeerGone(data.AsSpan(0, length), out var gone, out var why)) DroppedDatagrams++;
                else
                {
                    _goneSlots.Enqueue((gone, why));
                    _playerOfSlot.Remove(gone);
                }

                break;
            case RelayMessageKind.Bound or RelayMessageKind.Refused or RelayMessageKind.NotBound or RelayMessageKind.Closed
                or RelayMessageKind.PeerBound or RelayMessageKind.PeerGone:
                break; // late or repeated answers, or word about clients to a peer that is not a bound host
            default:
                DroppedDatagrams++;
                break;
        }

        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (IsRelay(endPoint))
        {
            // A control message of ours, sent as an unconnected message: strip LiteNetLib's one-byte header.
            if (length > 1 && data[offset] == UnconnectedMessageProperty)
            {
                offset++;
                length--;
            }
            else
            {
                length = 0;
            }

            return;
        }

        var relay = Data.RelayEndPoint;
        if (State != RelayLinkState.Bound || !TryGetSlot(endPoint, out var destination))
        {
            // Nothing leaves this layer except towards the relay; an empty datagram is ignored there.
            endPoint = relay;
            length = 0;
            return;
        }

        var bodyStart = _cipher is null ? RelayProtocol.DataHeaderLength : RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength;
        Buffer.BlockCopy(data, offset, data, offset + bodyStart, length);
        var kind = _cipher is null ? RelayMessageKind.Data : RelayMessageKind.SealedData;
        RelayProtocol.WriteDataHeader(data.AsSpan(offset), kind, Slot, destination);
        length += ExtraPacketSizeForLayer;
        _cipher?.Seal(data.AsSpan(offset, length));
        endPoint = relay;
    }

    public void Dispose() => _cipher?.Dispose();

    private void ReceiveData(RelayMessageKind kind, ref IPEndPoint endPoint, byte[] data, ref int length)
    {
        var expected = _cipher is null ? RelayMessageKind.Data : RelayMessageKind.SealedData;
        if (State != RelayLinkState.Bound || kind != expected || length < ExtraPacketSizeForLayer + 1)
        {
            Drop(ref length);
            return;
        }

        var datagram = data.AsSpan(0, length);
        if (RelayProtocol.ReadDestination(datagram) != Slot || (_cipher is not null && !_cipher.TryOpen(datagram)))
        {
            Drop(ref length);
            return;
        }

        var source = RelayProtocol.ReadSource(datagram);
        var bodyStart = _cipher is null ? RelayProtocol.DataHeaderLength : RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength;
        length -= ExtraPacketSizeForLayer;
        Buffer.BlockCopy(data, bodyStart, data, 0, length);
        if (!_slotEndPoints.TryGetValue(source, out var virtualEndPoint))
        {
            virtualEndPoint = EndPointOfSlot(source);
            _slotEndPoints[source] = virtualEndPoint;
        }

        endPoint = virtualEndPoint;
    }

    private void Drop(ref int length)
    {
        DroppedDatagrams++;
        length = 0;
    }

    private bool IsBoundHost => State == RelayLinkState.Bound && Slot == RelayProtocol.HostSlot;

    private bool IsRelay(IPEndPoint? endPoint) =>
        endPoint is not null && endPoint.Port == Data.RelayEndPoint.Port && endPoint.Address.Equals(Data.RelayEndPoint.Address);

    private void SendBind()
    {
        _attempts++;
        _timer = 0;
        SendControl(_bindMessage);
    }

    private void SendControl(byte[] message)
    {
        if (_manager is { IsRunning: true } manager)
        {
            manager.SendUnconnectedMessage(message, Data.RelayEndPoint);
        }
    }
}
