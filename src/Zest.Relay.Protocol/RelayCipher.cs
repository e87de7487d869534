using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zest.Relay.Protocol;

/// <summary>
/// Seals and opens SealedData datagrams with AES-GCM under a key derived from the allocation key (HKDF-SHA256),
/// so the key that proves a binding is not also the cipher key. Every peer of an allocation shares the key, so
/// each cipher starts its nonces at 96 random bits and counts up from there: two peers' nonces meet only if their
/// random starts fall within a few billion of each other, and drawing each nonce afresh would cost more than the
/// sealing itself. Where the processor has AES and carry-less multiply instructions the cipher is
/// <see cref="HardwareAesGcm"/> (the same algorithm without the library's set-up on every call), else the library's
/// <see cref="AesGcm"/>. Not thread-safe; one per packet layer.
/// </summary>
public sealed class RelayCipher : IDisposable
{
    private static readonly byte[] DerivationLabel = Encoding.ASCII.GetBytes("zest relay datagram key v1");

    private readonly AesGcm? _aes;
    private readonly HardwareAesGcm? _hardware;
    private readonly uint _noncePrefix;
    private ulong _nonceCounter;

    public RelayCipher(ReadOnlySpan<byte> allocationKey, ReadOnlySpan<byte> allocationIdBytes)
        : this(allocationKey, allocationIdBytes, HardwareAesGcm.IsSupported)
    {
    }

    /// <summary>As the public constructor; <paramref name="useHardware"/> false keeps to the library's cipher (tests compare the two).</summary>
    internal RelayCipher(ReadOnlySpan<byte> allocationKey, ReadOnlySpan<byte> allocationIdBytes, bool useHardware)
    {
        Span<byte> cipherKey = stackalloc byte[32];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, allocationKey, cipherKey, allocationIdBytes, DerivationLabel);
        if (useHardware) _hardware = new HardwareAesGcm(cipherKey);
        else _aes = new AesGcm(cipherKey, RelayProtocol.TagLength);
        CryptographicOperations.ZeroMemory(cipherKey);
        Span<byte> start = stackalloc byte[RelayProtocol.NonceLength];
        RandomNumberGenerator.Fill(start);
        _noncePrefix = BinaryPrimitives.ReadUInt32LittleEndian(start);
        _nonceCounter = BinaryPrimitives.ReadUInt64LittleEndian(start[4..]);
    }

    /// <summary>
    /// Seals in place: <paramref name="datagram"/> holds the 5-byte data header, room for the nonce, the payload
    /// and room for the tag; the header must already be written.
    /// </summary>
    public void Seal(Span<byte> datagram)
    {
        var header = datagram[..RelayProtocol.DataHeaderLength];
        var nonce = datagram.Slice(RelayProtocol.DataHeaderLength, RelayProtocol.NonceLength);
        var body = datagram[(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength)..^RelayProtocol.TagLength];
        var tag = datagram[^RelayProtocol.TagLength..];
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, _noncePrefix);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], _nonceCounter++);
        if (_hardware is not null) _hardware.Encrypt(nonce, body, tag, header);
        else _aes!.Encrypt(nonce, body, body, tag, header);
    }

    /// <summary>Opens in place; the payload then sits after the nonce. False when the datagram was forged or damaged.</summary>
    public bool TryOpen(Span<byte> datagram)
    {
        if (datagram.Length < RelayProtocol.SealedOverhead) return false;
        var header = datagram[..RelayProtocol.DataHeaderLength];
        var nonce = datagram.Slice(RelayProtocol.DataHeaderLength, RelayProtocol.NonceLength);
        var body = datagram[(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength)..^RelayProtocol.TagLength];
        var tag = datagram[^RelayProtocol.TagLength..];
        if (_hardware is not null) return _hardware.TryDecrypt(nonce, body, tag, header);
        try
        {
            _aes!.Decrypt(nonce, body, tag, body, header);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _aes?.Dispose();
        _hardware?.Dispose();
    }
}
