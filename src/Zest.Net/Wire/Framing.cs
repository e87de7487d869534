using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Kinds of message; their bodies are in <see cref="Messages"/>. On the wire each message is
/// <c>kind u8 | length u16 (bytes of body) | body</c>, and a packet holds one or more back to back.
/// </summary>
internal enum MessageKind : byte
{
    Approved = 1,
    Spawn = 2,
    Despawn = 3,
    Variable = 4,
    Rpc = 5,
    Ownership = 6,
}

internal static class Framing
{
    public const int HeaderSize = 3;

    /// <summary>Packets are cut before they grow past this, so a reliable packet rarely needs fragmenting.</summary>
    public const int PreferredPacketSize = 1000;

    /// <summary>
    /// Sequenced packets are cut before this, so one fits a single datagram even at the smallest path size a UDP
    /// transport starts with, after the relay's header and sealing.
    /// </summary>
    public const int SequencedPacketSize = 400;

    /// <summary>Largest packet accepted from a peer; anything longer is malformed.</summary>
    public const int MaxInboundPacketSize = 64 * 1024;

    /// <summary>Writes a message header with a placeholder length; returns the offset to pass to <see cref="End"/>.</summary>
    public static int Begin(ByteBuffer buffer, MessageKind kind)
    {
        buffer.WriteByte((byte)kind);
        var at = buffer.Length;
        buffer.WriteUInt16(0);
        return at;
    }

    /// <summary>Fills in the body length; false when the body is too long for its 16-bit length.</summary>
    public static bool End(ByteBuffer buffer, int lengthOffset)
    {
        var body = buffer.Length - lengthOffset - 2;
        if (body > ushort.MaxValue) return false;
        buffer.PatchUInt16(lengthOffset, (ushort)body);
        return true;
    }

    /// <summary>Splits the next message off a packet; false (with <paramref name="malformed"/>) at the end or on bad framing.</summary>
    public static bool TryNext(ref ReadOnlySpan<byte> packet, out MessageKind kind, out ReadOnlySpan<byte> body, out bool malformed)
    {
        kind = default;
        body = default;
        malformed = false;
        if (packet.IsEmpty) return false;
        if (packet.Length < HeaderSize)
        {
            malformed = true;
            return false;
        }
        var length = packet[1] | (packet[2] << 8);
        if (packet.Length - HeaderSize < length)
        {
            malformed = true;
            return false;
        }
        kind = (MessageKind)packet[0];
        body = packet.Slice(HeaderSize, length);
        packet = packet[(HeaderSize + length)..];
        return true;
    }
}
