using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Kinds of message; their bodies are in <see cref="Messages"/>. On the wire each message is
/// <c>header varint (body length × 16 + kind) | body</c>, and a packet holds one or more back to back: a body of up
/// to 7 bytes has a one-byte header.
/// </summary>
internal enum MessageKind : byte
{
    Approved = 1,
    Spawn = 2,
    Despawn = 3,
    Variable = 4,
    Rpc = 5,
    Ownership = 6,
    Probe = 7,
    ProbeAnswer = 8,
    ResumeKey = 9,
    SyncEnd = 10,
    Stream = 11,
    Poses = 12,
    Values = 13,
    Leaving = 14,
}

internal static class Framing
{
    /// <summary>Longest message body; a header takes at most three bytes.</summary>
    public const int MaxBodySize = ushort.MaxValue;

    /// <summary>The kind is the header's low four bits; kinds run from 1 to 15.</summary>
    public const int KindBits = 4;

    private const int KindMask = (1 << KindBits) - 1;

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
        var at = buffer.Length;
        buffer.WriteByte((byte)kind);
        return at;
    }

    /// <summary>Fills in the header; false when the body is longer than <see cref="MaxBodySize"/>.</summary>
    public static bool End(ByteBuffer buffer, int headerOffset)
    {
        var body = buffer.Length - headerOffset - 1;
        if (body > MaxBodySize) return false;
        var kind = buffer.Span[headerOffset];
        buffer.PatchVarUInt(headerOffset, (ulong)body << KindBits | kind);
        return true;
    }

    /// <summary>Writes one message of <paramref name="kind"/> with <paramref name="body"/>.</summary>
    public static void Copy(ByteBuffer into, MessageKind kind, ReadOnlySpan<byte> body)
    {
        var at = Begin(into, kind);
        into.WriteBytes(body);
        End(into, at);
    }

    /// <summary>
    /// The length of the message at the start of <paramref name="bytes"/>, header included; false when the bytes end
    /// inside it, or (with <paramref name="malformed"/>) when they start with no message header.
    /// </summary>
    public static bool TryMeasure(ReadOnlySpan<byte> bytes, out int length, out bool malformed)
    {
        length = 0;
        malformed = false;
        var headerBytes = 0;
        while (headerBytes < bytes.Length && (bytes[headerBytes] & 0x80) != 0) headerBytes++;
        if (headerBytes >= bytes.Length)
        {
            // The header goes on past what came so far: a longer header than the longest body needs is no header.
            malformed = headerBytes >= 3;
            return false;
        }
        var reader = new WireReader(bytes[..(headerBytes + 1)]);
        var header = reader.ReadVarUInt((ulong)MaxBodySize << KindBits | KindMask);
        if (reader.Failed)
        {
            malformed = true;
            return false;
        }
        length = headerBytes + 1 + (int)(header >> KindBits);
        return length <= bytes.Length;
    }

    /// <summary>Splits the next message off a packet; false (with <paramref name="malformed"/>) at the end or on bad framing.</summary>
    public static bool TryNext(ref ReadOnlySpan<byte> packet, out MessageKind kind, out ReadOnlySpan<byte> body, out bool malformed)
    {
        kind = default;
        body = default;
        malformed = false;
        if (packet.IsEmpty) return false;
        var reader = new WireReader(packet);
        var header = reader.ReadVarUInt((ulong)MaxBodySize << KindBits | KindMask);
        var length = (int)(header >> KindBits);
        if (reader.Failed || reader.Remaining < length)
        {
            malformed = true;
            return false;
        }
        var start = packet.Length - reader.Remaining;
        kind = (MessageKind)(header & KindMask);
        body = packet.Slice(start, length);
        packet = packet[(start + length)..];
        return true;
    }
}
