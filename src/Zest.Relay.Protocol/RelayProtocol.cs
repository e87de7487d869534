using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Zest.Relay.Protocol;

/// <summary>Kinds of relay datagram; the first byte of every datagram.</summary>
public enum RelayMessageKind : byte
{
    Bind = 0x01,
    Bound = 0x02,
    Refused = 0x03,
    Leave = 0x04,
    NotBound = 0x05,
    Closed = 0x06,
    Release = 0x07,
    PeerBound = 0x08,
    PeerGone = 0x09,
    Data = 0x10,
    SealedData = 0x11,
}

/// <summary>Why the relay closed a peer's allocation; a Closed without one (older relays) is <see cref="HostLeft"/>.</summary>
public enum RelayCloseReason : byte
{
    /// <summary>The host left, or the host let this client go: the match is over as the host decided.</summary>
    HostLeft = 0,

    /// <summary>The relay is shutting down (a drained node at the end of its drain time).</summary>
    RelayStopping = 1,

    /// <summary>The services no longer know the allocation: their store lost it.</summary>
    AllocationLost = 2,
}

/// <summary>Why a client's binding went, as the relay tells its host.</summary>
public enum RelayPeerGoneReason : byte
{
    /// <summary>It sent nothing for the relay's idle timeout: its game or its network went, and it may come back.</summary>
    WentQuiet = 0,

    /// <summary>It said it leaves.</summary>
    Left = 1,

    /// <summary>It bound again from another address (its network changed, or it started its socket again).</summary>
    Moved = 2,
}

/// <summary>Why the relay refused a bind.</summary>
public enum RelayRefusal : byte
{
    Malformed = 1,
    UnknownAllocation = 2,
    BadProof = 3,
    Full = 4,
    HostNotBound = 5,
    HostAlreadyBound = 6,
    ModeMismatch = 7,
    WrongHost = 8,
    AlreadyBound = 9,
    UnknownClient = 10,
}

/// <summary>
/// The relay's wire format, shared by <see cref="RelayServer"/> and <see cref="RelayPacketLayer"/>. Multi-byte
/// numbers are little-endian. A peer is known to the relay by the UDP endpoint it bound from and by the slot the
/// relay gave it: the host is slot 0, clients get 1, 2, ... in order of binding.
/// <code>
/// kind         direction     layout after the kind byte
/// Bind         peer → relay  version:1 flags:1 (bit 0 secure) allocationId:16 connLen:1 connData hostLen:1 hostData proof:32
/// Bound        relay → peer  slot:u16
/// Refused      relay → peer  reason:1 (RelayRefusal)
/// Leave        peer → relay  proof:32
/// NotBound     relay → peer  (nothing): the sender has no binding and should bind again
/// Closed       relay → peer  reason:1 (RelayCloseReason, optional): the allocation is gone (its host left, the relay
///                            stops, the services lost it), or the host let this client go
/// Release      host → relay  slot:u16 proof:32: the host knows this client is gone; its slot is freed
/// PeerBound    relay → host  slot:u16 playerLen:1 player: a client bound in that slot, and the signed-in player
///                            the services issued its connection data to (UTF-8; empty when they do not say);
///                            sent when it binds and again before its first three datagrams to the host
/// PeerGone     relay → host  slot:u16 reason:1 (RelayPeerGoneReason): the client in that slot lost its binding
/// Data         both          src:u16 dst:u16 payload
/// SealedData   both          src:u16 dst:u16 nonce:12 ciphertext tag:16 (AES-GCM, the first 5 bytes authenticated)
/// </code>
/// proof = HMAC-SHA256(allocation key, allocationId ‖ connData). The host binds with its own connection data
/// and no host data; a client binds with its own and the host's. The relay forwards Data and SealedData unchanged
/// between a client and its host only, after checking that src is the sender's slot; the peers seal and open
/// SealedData end to end.
/// </summary>
public static class RelayProtocol
{
    public const byte Version = 1;
    public const ushort HostSlot = 0;
    public const int AllocationIdLength = 16;
    public const int ProofLength = 32;
    public const int MaxConnectionDataLength = 255;

    /// <summary>kind, src and dst.</summary>
    public const int DataHeaderLength = 5;

    public const int NonceLength = 12;
    public const int TagLength = 16;

    /// <summary>Bytes a sealed datagram adds to its payload.</summary>
    public const int SealedOverhead = DataHeaderLength + NonceLength + TagLength;

    /// <summary>Largest datagram the relay accepts; above LiteNetLib's largest packet plus the sealed overhead.</summary>
    public const int MaxDatagramLength = 2048;

    private const byte SecureFlag = 0x01;

    public static byte[] ComputeProof(ReadOnlySpan<byte> key, ReadOnlySpan<byte> allocationIdBytes, ReadOnlySpan<byte> connectionData)
    {
        Span<byte> message = stackalloc byte[AllocationIdLength + MaxConnectionDataLength];
        allocationIdBytes.CopyTo(message);
        connectionData.CopyTo(message[AllocationIdLength..]);
        return HMACSHA256.HashData(key, message[..(AllocationIdLength + connectionData.Length)]);
    }

    public static bool ProofMatches(ReadOnlySpan<byte> key, ReadOnlySpan<byte> allocationIdBytes,
        ReadOnlySpan<byte> connectionData, ReadOnlySpan<byte> proof)
    {
        if (proof.Length != ProofLength) return false;
        var expected = ComputeProof(key, allocationIdBytes, connectionData);
        return CryptographicOperations.FixedTimeEquals(expected, proof);
    }

    public static byte[] WriteBind(ReadOnlySpan<byte> allocationIdBytes, ReadOnlySpan<byte> connectionData,
        ReadOnlySpan<byte> hostConnectionData, bool secure, ReadOnlySpan<byte> proof)
    {
        var message = new byte[3 + AllocationIdLength + 1 + connectionData.Length + 1 + hostConnectionData.Length + ProofLength];
        var at = 0;
        message[at++] = (byte)RelayMessageKind.Bind;
        message[at++] = Version;
        message[at++] = secure ? SecureFlag : (byte)0;
        allocationIdBytes.CopyTo(message.AsSpan(at));
        at += AllocationIdLength;
        message[at++] = (byte)connectionData.Length;
        connectionData.CopyTo(message.AsSpan(at));
        at += connectionData.Length;
        message[at++] = (byte)hostConnectionData.Length;
        hostConnectionData.CopyTo(message.AsSpan(at));
        at += hostConnectionData.Length;
        proof.CopyTo(message.AsSpan(at));
        return message;
    }

    /// <summary>Reads a Bind datagram; false when it is cut short, too long or of another version.</summary>
    public static bool TryReadBind(ReadOnlySpan<byte> datagram, out BindRequest request)
    {
        request = default;
        if (datagram.Length < 3 + AllocationIdLength + 2 + ProofLength) return false;
        if (datagram[0] != (byte)RelayMessageKind.Bind || datagram[1] != Version || (datagram[2] & ~SecureFlag) != 0) return false;
        var secure = (datagram[2] & SecureFlag) != 0;
        var at = 3;
        var allocationId = datagram.Slice(at, AllocationIdLength);
        at += AllocationIdLength;
        int connectionLength = datagram[at++];
        if (connectionLength == 0 || at + connectionLength + 1 + ProofLength > datagram.Length) return false;
        var connection = datagram.Slice(at, connectionLength);
        at += connectionLength;
        int hostLength = datagram[at++];
        if (at + hostLength + ProofLength != datagram.Length) return false;
        var host = datagram.Slice(at, hostLength);
        at += hostLength;
        request = new BindRequest(
            new Guid(allocationId, bigEndian: true),
            allocationId.ToArray(),
            connection.ToArray(),
            host.ToArray(),
            datagram.Slice(at, ProofLength).ToArray(),
            secure);
        return true;
    }

    public static byte[] WriteLeave(ReadOnlySpan<byte> proof)
    {
        var message = new byte[1 + ProofLength];
        message[0] = (byte)RelayMessageKind.Leave;
        proof.CopyTo(message.AsSpan(1));
        return message;
    }

    public static byte[] WriteRelease(ushort slot, ReadOnlySpan<byte> proof)
    {
        var message = new byte[3 + ProofLength];
        message[0] = (byte)RelayMessageKind.Release;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), slot);
        proof.CopyTo(message.AsSpan(3));
        return message;
    }

    /// <summary>Reads a Release datagram: the slot to free and the proof of the host that asks.</summary>
    public static bool TryReadRelease(ReadOnlySpan<byte> datagram, out ushort slot, out ReadOnlySpan<byte> proof)
    {
        slot = 0;
        proof = default;
        if (datagram.Length != 3 + ProofLength || datagram[0] != (byte)RelayMessageKind.Release) return false;
        slot = BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]);
        proof = datagram[3..];
        return true;
    }

    /// <summary>Longest player id a PeerBound carries; a longer one is not vouched for.</summary>
    public const int MaxPlayerIdLength = 128;

    public static byte[] WritePeerBound(ushort slot, string? playerId)
    {
        var length = playerId is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(playerId);
        if (length > MaxPlayerIdLength) length = 0;
        var message = new byte[4 + length];
        message[0] = (byte)RelayMessageKind.PeerBound;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), slot);
        message[3] = (byte)length;
        if (length > 0) System.Text.Encoding.UTF8.GetBytes(playerId!, message.AsSpan(4));
        return message;
    }

    /// <summary>Reads a PeerBound: the slot and its player (null when none is vouched for); false when malformed.</summary>
    public static bool TryReadPeerBound(ReadOnlySpan<byte> datagram, out ushort slot, out string? playerId)
    {
        slot = 0;
        playerId = null;
        if (datagram.Length < 4 || datagram[0] != (byte)RelayMessageKind.PeerBound || datagram.Length != 4 + datagram[3]) return false;
        slot = BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]);
        if (slot == HostSlot) return false;
        if (datagram[3] == 0) return true;
        try
        {
            playerId = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(datagram[4..]);
        }
        catch (ArgumentException)
        {
            return false;
        }

        return true;
    }

    public static byte[] WritePeerGone(ushort slot, RelayPeerGoneReason reason)
    {
        var message = new byte[4];
        message[0] = (byte)RelayMessageKind.PeerGone;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), slot);
        message[3] = (byte)reason;
        return message;
    }

    /// <summary>Reads a PeerGone; false when malformed (an unknown reason included).</summary>
    public static bool TryReadPeerGone(ReadOnlySpan<byte> datagram, out ushort slot, out RelayPeerGoneReason reason)
    {
        slot = 0;
        reason = default;
        if (datagram.Length != 4 || datagram[0] != (byte)RelayMessageKind.PeerGone) return false;
        slot = BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]);
        reason = (RelayPeerGoneReason)datagram[3];
        return slot != HostSlot && Enum.IsDefined(reason);
    }

    public static int WriteBound(Span<byte> into, ushort slot)
    {
        into[0] = (byte)RelayMessageKind.Bound;
        BinaryPrimitives.WriteUInt16LittleEndian(into[1..], slot);
        return 3;
    }

    /// <summary>A Closed; the host leaving is the bare kind byte, as it always was.</summary>
    public static int WriteClosed(Span<byte> into, RelayCloseReason reason)
    {
        into[0] = (byte)RelayMessageKind.Closed;
        if (reason == RelayCloseReason.HostLeft) return 1;
        into[1] = (byte)reason;
        return 2;
    }

    /// <summary>The reason a Closed carries; one without a reason, or with one this end does not know, is the host leaving.</summary>
    public static RelayCloseReason ReadCloseReason(ReadOnlySpan<byte> datagram) =>
        datagram.Length >= 2 && Enum.IsDefined((RelayCloseReason)datagram[1]) ? (RelayCloseReason)datagram[1] : RelayCloseReason.HostLeft;

    public static int WriteRefused(Span<byte> into, RelayRefusal reason)
    {
        into[0] = (byte)RelayMessageKind.Refused;
        into[1] = (byte)reason;
        return 2;
    }

    public static void WriteDataHeader(Span<byte> into, RelayMessageKind kind, ushort source, ushort destination)
    {
        into[0] = (byte)kind;
        BinaryPrimitives.WriteUInt16LittleEndian(into[1..], source);
        BinaryPrimitives.WriteUInt16LittleEndian(into[3..], destination);
    }

    public static ushort ReadSource(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]);

    public static ushort ReadDestination(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadUInt16LittleEndian(datagram[3..]);

    public static string Describe(RelayRefusal reason) => reason switch
    {
        RelayRefusal.Malformed => "malformed bind",
        RelayRefusal.UnknownAllocation => "unknown allocation",
        RelayRefusal.BadProof => "bad key proof",
        RelayRefusal.Full => "allocation full",
        RelayRefusal.HostNotBound => "host not bound yet",
        RelayRefusal.HostAlreadyBound => "host already bound from another address",
        RelayRefusal.ModeMismatch => "secure mode differs from the host's",
        RelayRefusal.WrongHost => "host connection data does not match the allocation",
        RelayRefusal.AlreadyBound => "connection data already bound from another address",
        RelayRefusal.UnknownClient => "connection data not issued for this allocation",
        _ => $"refusal {(byte)reason}",
    };
}

/// <summary>A decoded Bind datagram.</summary>
public readonly record struct BindRequest(
    Guid AllocationId,
    byte[] AllocationIdBytes,
    byte[] ConnectionData,
    byte[] HostConnectionData,
    byte[] Proof,
    bool Secure);
