using Zest.Engine;

namespace Zest.Net;

public enum NetworkDelivery
{
    /// <summary>Arrives once and in order, or the connection drops.</summary>
    Reliable,

    /// <summary>May be lost; newer state replaces it anyway.</summary>
    Unreliable,

    /// <summary>
    /// May be lost, and never arrives after a packet sent later on the same connection with this delivery:
    /// an older one that comes late is dropped. It never waits for lost reliable packets.
    /// </summary>
    UnreliableSequenced,
}

public enum TransportEventKind
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>
/// What a transport reports from <see cref="NetworkTransport.Poll"/>. The payload lives in the transport's reused buffers:
/// it is valid until the next poll; copy it to keep it longer.
/// </summary>
public readonly record struct TransportEvent(TransportEventKind Kind, ulong ConnectionId, ReadOnlyMemory<byte> Payload, string Reason = "",
    DisconnectCause Cause = DisconnectCause.Unknown)
{
    public static TransportEvent Connected(ulong connectionId) => new(TransportEventKind.Connected, connectionId, ReadOnlyMemory<byte>.Empty);

    /// <summary>On a server: a client connected and presented <paramref name="ticket"/> with its request.</summary>
    public static TransportEvent Connected(ulong connectionId, ReadOnlyMemory<byte> ticket) => new(TransportEventKind.Connected, connectionId, ticket);

    public static TransportEvent Disconnected(ulong connectionId, string reason, DisconnectCause cause = DisconnectCause.Unknown) =>
        new(TransportEventKind.Disconnected, connectionId, ReadOnlyMemory<byte>.Empty, reason, cause);

    public static TransportEvent Data(ulong connectionId, ReadOnlyMemory<byte> payload) => new(TransportEventKind.Data, connectionId, payload);
}

/// <summary>
/// Moves the networking layer's messages between peers. It lives on the manager object next to
/// <see cref="NetworkManager"/>, which drives it on the main thread: start, send, poll once a frame, shut down.
/// On a client the server is <see cref="ServerConnectionId"/>; on a server every client connection has its own id.
/// </summary>
public abstract class NetworkTransport : Component
{
    public const ulong ServerConnectionId = 0;

    /// <summary>Where a client connects, and where a server listens (port only).</summary>
    public string ConnectionAddress { get; set; } = "127.0.0.1";

    public int ConnectionPort { get; set; } = 7777;

    public void SetConnectionData(string address, int port)
    {
        ConnectionAddress = address;
        ConnectionPort = port;
    }

    /// <summary>
    /// Routes the next start through a relay allocation instead of a direct address. A transport that
    /// cannot use a relay reports it by throwing <see cref="NotSupportedException"/>.
    /// </summary>
    public virtual void SetRelayServerData(string address, int port, byte[] allocationIdBytes, byte[] key,
        byte[] connectionData, byte[]? hostConnectionData, bool isSecure) =>
        throw new NotSupportedException($"{GetType().Name} does not connect through a relay.");

    /// <summary>
    /// Bytes a client presents with its next connection request (empty: a plain join); the server finds them as
    /// the payload of its <see cref="TransportEventKind.Connected"/> event. A client that comes back after its
    /// link broke proves with them who it was.
    /// </summary>
    public byte[] ConnectTicket { get; set; } = [];

    /// <summary>Starts listening; false (with the reason logged) when it cannot.</summary>
    public abstract bool StartServer();

    /// <summary>Starts connecting to the server; false (with the reason logged) when it cannot even start.</summary>
    public abstract bool StartClient();

    public abstract void Send(ulong connectionId, ReadOnlySpan<byte> payload, NetworkDelivery delivery);

    /// <summary>Largest payload one unreliable datagram to <paramref name="connectionId"/> carries without being split.</summary>
    public virtual int MaxDatagramSize(ulong connectionId) => 1200;

    /// <summary>Server side: drops one client.</summary>
    public abstract void DisconnectRemote(ulong connectionId);

    /// <summary>Server side: drops one client and tells it why (<see cref="DisconnectCause.Full"/>, <see cref="DisconnectCause.ResumeRefused"/>).</summary>
    public virtual void Refuse(ulong connectionId, DisconnectCause cause) => DisconnectRemote(connectionId);

    /// <summary>
    /// Server side: the server is done with a client whose link lapsed (it did not come back, or may not): what
    /// the transport still holds for it goes, and a relay frees its slot.
    /// </summary>
    public virtual void ReleaseConnection(ulong connectionId)
    {
    }

    /// <summary>
    /// Server side: the signed-in player that something this end trusts (the relay, from the services' record of
    /// whom they issued the connection to) vouches a connection belongs to; null when nobody vouches for it.
    /// Never what the client says of itself.
    /// </summary>
    public virtual string? VouchedPlayer(ulong connectionId) => null;

    /// <summary>Milliseconds since anything arrived on a connection; null where it is not measured.</summary>
    public virtual double? SilenceMilliseconds(ulong connectionId) => null;

    /// <summary>
    /// Closes this end at once without telling the other end, as a network that vanished would, and reports the
    /// loss at the next poll. For tests of what a broken link does.
    /// </summary>
    public abstract void CutLink();

    /// <summary>Appends what arrived since the last poll, in arrival order; payloads of the previous poll are no longer valid.</summary>
    public abstract void Poll(List<TransportEvent> events);

    /// <summary>Sends what is queued now, in datagrams apart from what is sent after.</summary>
    public virtual void Flush()
    {
    }

    /// <summary>Sends what is queued, then closes every connection. Safe to call twice.</summary>
    public abstract void Shutdown();

    /// <summary>On a connected client, the round-trip time to the server in milliseconds; null where it is not measured.</summary>
    public virtual double? RoundTripMilliseconds => null;

    /// <summary>
    /// On a connected client, the milliseconds of listening since anything at all (the connection's own keep-alive
    /// included) came from the server; null where it is not measured. A long frame of this peer does not count.
    /// </summary>
    public virtual double? ServerSilenceMilliseconds => null;

    /// <summary>Listening time since the relay last said anything (an answer or relayed data); null without a relay.</summary>
    public virtual double? RelaySilenceMilliseconds => null;

    protected override void OnDestroyed() => Shutdown();
}
