/*
 * Batches messages for one connection into a single reliable packet, sent when the next message
 * would not fit or when the manager flushes at frame end.
 */
using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>Messages waiting for one connection, packed into packets of about <see cref="Framing.PreferredPacketSize"/> bytes.</summary>
internal sealed class Outbox
{
    private readonly ByteBuffer _reliable = new(Framing.PreferredPacketSize + 64);

    public bool IsEmpty => _reliable.Length == 0;

    public void Append(ReadOnlySpan<byte> message, NetworkTransport transport, ulong connectionId)
    {
        // Flushing first keeps messages whole and in order; a message larger than the preferred
        // size still goes into the empty buffer, making one larger packet.
        if (_reliable.Length > 0 && _reliable.Length + message.Length > Framing.PreferredPacketSize) Flush(transport, connectionId);
        _reliable.WriteBytes(message);
    }

    public void Flush(NetworkTransport transport, ulong connectionId)
    {
        if (_reliable.Length == 0) return;
        transport.Send(connectionId, _reliable.Span, NetworkDelivery.Reliable);
        _reliable.Clear();
    }

    public void Clear() => _reliable.Clear();
}
