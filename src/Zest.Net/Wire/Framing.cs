using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Every message the networking layer sends. A transport packet holds one or more messages back to back;
/// all integers are little-endian.
/// <code>
/// message   = kind u8 | length u16 (bytes of body) | body
///
/// kind           dir   body
/// 1 Approved     S→C   clientId u64 | tickRate u16
/// 2 Spawn        S→C   objectId u32 | owner u64 | flags u8 (1 player object, 2 scene object, 4 destroy with scene)
///                      | source u32 (template name hash, or scene id with flag 2) | position 3×f32 | rotation 4×f32
///                      | behaviourCount u8 | per behaviour: variableCount u8 | each readable variable's value
/// 3 Despawn      S→C   objectId u32 | destroy u8 (0 or 1)
/// 4 Variable     both  objectId u32 | behaviour u8 | variable u8 | value
/// 5 Rpc          both  objectId u32 | behaviour u8 | rpcId u32 | arguments, raw, in parameter order
/// 6 Ownership    S→C   objectId u32 | owner u64
///
/// value: i32 and f32 4 bytes, bool 1 byte (0 or 1), text u16 byte count + that many UTF-8 bytes (at most 125),
///        3-vector x, y, z as f32, rotation x, y, z, w as f32.
/// behaviour: index of the networked component among its object's networked components (template order).
/// </code>
/// One 32-bit integer change costs 13 bytes: 3 of header, 4 object id, 1 behaviour, 1 variable, 4 value.
/// A peer never names its own client id: the server knows who sent a message from the connection it came on.
/// Anything that does not parse exactly (unknown kind, short or long body, a kind sent the wrong way, a
/// boolean other than 0/1, bad UTF-8, arguments of the wrong length) is malformed.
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

    [Flags]
    public enum SpawnFlags : byte
    {
        None = 0,
        PlayerObject = 1,
        SceneObject = 2,
        DestroyWithScene = 4,
    }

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
