using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Messages waiting for one connection, in two lanes: reliable ones packed into packets of about
/// <see cref="Framing.PreferredPacketSize"/> bytes, and sequenced ones (state that a newer copy replaces) packed into
/// packets small enough for one datagram on any path, so none needs fragmenting.
/// </summary>
internal sealed class Outbox
{
    private readonly ByteBuffer _reliable = new(Framing.PreferredPacketSize + 64);
    private readonly ByteBuffer _sequenced = new(Framing.SequencedPacketSize + 64);

    public bool IsEmpty => _reliable.Length == 0 && _sequenced.Length == 0;

    public void Append(ReadOnlySpan<byte> message, NetworkTransport transport, ulong connectionId) =>
        Append(message, transport, connectionId, NetworkDelivery.Reliable);

    public void Append(ReadOnlySpan<byte> message, NetworkTransport transport, ulong connectionId, NetworkDelivery delivery)
    {
        var sequenced = delivery == NetworkDelivery.UnreliableSequenced;
        var lane = sequenced ? _sequenced : _reliable;
        var limit = sequenced ? Framing.SequencedPacketSize : Framing.PreferredPacketSize;
        if (lane.Length > 0 && lane.Length + message.Length > limit) Send(lane, transport, connectionId, delivery);
        lane.WriteBytes(message);
    }

    public void Flush(NetworkTransport transport, ulong connectionId)
    {
        Send(_reliable, transport, connectionId, NetworkDelivery.Reliable);
        Send(_sequenced, transport, connectionId, NetworkDelivery.UnreliableSequenced);
    }

    public void Clear()
    {
        _reliable.Clear();
        _sequenced.Clear();
    }

    private static void Send(ByteBuffer lane, NetworkTransport transport, ulong connectionId, NetworkDelivery delivery)
    {
        if (lane.Length == 0) return;
        transport.Send(connectionId, lane.Span, delivery);
        lane.Clear();
    }
}
