using System.Security.Cryptography;

namespace Zest.Net.Wire;

/// <summary>
/// What a client that lost its link presents with its new connection request: the client id the server gave it
/// and the secret key the server sent it then (<see cref="Messaging.MessageKind.ResumeKey"/>). Only that client
/// ever had the key, so the server gives the waiting player back to nobody else.
/// <code>version u8 (1) | clientId var | key 16 bytes</code>
/// </summary>
internal static class ResumeTicket
{
    public const int KeyLength = 16;
    private const byte Version = 1;

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(KeyLength);

    public static byte[] Write(ulong clientId, ReadOnlySpan<byte> key)
    {
        var buffer = new ByteBuffer(32);
        buffer.WriteByte(Version);
        buffer.WriteVarUInt(clientId);
        buffer.WriteBytes(key);
        return buffer.Span.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> ticket, out ulong clientId, out ReadOnlySpan<byte> key)
    {
        var reader = new WireReader(ticket);
        var version = reader.ReadByte();
        clientId = reader.ReadVarUInt();
        key = reader.ReadBytes(KeyLength);
        return !reader.Failed && reader.AtEnd && version == Version && key.Length == KeyLength;
    }

    /// <summary>Compares in time that does not depend on where the keys differ.</summary>
    public static bool KeysMatch(ReadOnlySpan<byte> presented, ReadOnlySpan<byte> issued) =>
        issued.Length == KeyLength && CryptographicOperations.FixedTimeEquals(presented, issued);
}
