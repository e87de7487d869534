using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;

namespace Zest.Relay.Protocol;

/// <summary>
/// AES-256-GCM with a 12-byte nonce and a 16-byte tag, computed with the processor's AES and carry-less multiply
/// instructions. It is the standard algorithm, byte for byte what <see cref="AesGcm"/> produces (the tests hold
/// the two side by side); it exists because the library's version pays about a microsecond of set-up on every
/// call, which is more than sealing a small datagram costs. The round keys and the hash key are computed once.
/// Only for processors that have the instructions (<see cref="IsSupported"/>); not thread-safe.
/// </summary>
internal sealed class HardwareAesGcm : IDisposable
{
    public const int KeyLength = 32;
    public const int NonceLength = 12;
    public const int TagLength = 16;

    private const int Rounds = 14;

    private static readonly Vector128<byte> ByteReverse = Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0);

    private readonly Vector128<byte>[] _roundKeys = new Vector128<byte>[Rounds + 1];

    // The hash key H = E(K, 0), byte-reversed as the multiplication below wants it, and H², H³, H⁴ for hashing
    // four blocks with one reduction.
    private readonly Vector128<ulong> _hashKey;
    private readonly Vector128<ulong> _hashKey2;
    private readonly Vector128<ulong> _hashKey3;
    private readonly Vector128<ulong> _hashKey4;

    public HardwareAesGcm(ReadOnlySpan<byte> key)
    {
        if (!IsSupported) throw new PlatformNotSupportedException("This processor has no AES and carry-less multiply instructions.");
        if (key.Length != KeyLength) throw new ArgumentException($"The key is {KeyLength} bytes.", nameof(key));
        ExpandKey(key);
        _hashKey = Ssse3.Shuffle(EncryptBlock(Vector128<byte>.Zero), ByteReverse).AsUInt64();
        _hashKey2 = Multiply(_hashKey, _hashKey);
        _hashKey3 = Multiply(_hashKey2, _hashKey);
        _hashKey4 = Multiply(_hashKey3, _hashKey);
    }

    public static bool IsSupported =>
        System.Runtime.Intrinsics.X86.Aes.IsSupported && Pclmulqdq.IsSupported && Ssse3.IsSupported && Sse41.IsSupported;

    /// <summary>Encrypts <paramref name="data"/> in place and writes the tag over <paramref name="associated"/> and the ciphertext.</summary>
    public void Encrypt(ReadOnlySpan<byte> nonce, Span<byte> data, Span<byte> tag, ReadOnlySpan<byte> associated)
    {
        var first = FirstCounter(nonce);
        Crypt(first, data);
        var hash = Hash(associated, data);
        Tag(first, hash).CopyTo(tag);
    }

    /// <summary>
    /// Checks the tag and, only when it holds, decrypts <paramref name="data"/> in place; false (and the data left as
    /// it came) when the datagram was forged or damaged.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> nonce, Span<byte> data, ReadOnlySpan<byte> tag, ReadOnlySpan<byte> associated)
    {
        var first = FirstCounter(nonce);
        Span<byte> expected = stackalloc byte[TagLength];
        Tag(first, Hash(associated, data)).CopyTo(expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, tag)) return false;
        Crypt(first, data);
        return true;
    }

    public void Dispose() => Array.Clear(_roundKeys);

    /// <summary>The counter block J0 = nonce ‖ 1 (big-endian), from which the tag's and the data's blocks count.</summary>
    private static Vector128<byte> FirstCounter(ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != NonceLength) throw new ArgumentException($"The nonce is {NonceLength} bytes.", nameof(nonce));
        Span<byte> block = stackalloc byte[16];
        nonce.CopyTo(block);
        BinaryPrimitives.WriteUInt32BigEndian(block[NonceLength..], 1);
        return Vector128.Create((ReadOnlySpan<byte>)block);
    }

    /// <summary>Counter mode from J0 + 1: each 16 bytes are XORed with the encryption of the next counter block.</summary>
    private void Crypt(Vector128<byte> first, Span<byte> data)
    {
        var counter = BinaryPrimitives.ReverseEndianness(first.AsUInt32().GetElement(3));
        Span<byte> stream = stackalloc byte[16];
        var at = 0;
        var start = first.AsUInt32();
        var keys = _roundKeys;

        // Four counter blocks at a time: their rounds are independent, so the processor overlaps them.
        for (; at + 64 <= data.Length; at += 64)
        {
            var b0 = start.WithElement(3, BinaryPrimitives.ReverseEndianness(counter + 1)).AsByte() ^ keys[0];
            var b1 = start.WithElement(3, BinaryPrimitives.ReverseEndianness(counter + 2)).AsByte() ^ keys[0];
            var b2 = start.WithElement(3, BinaryPrimitives.ReverseEndianness(counter + 3)).AsByte() ^ keys[0];
            var b3 = start.WithElement(3, BinaryPrimitives.ReverseEndianness(counter + 4)).AsByte() ^ keys[0];
            counter += 4;
            for (var round = 1; round < Rounds; round++)
            {
                var k = keys[round];
                b0 = System.Runtime.Intrinsics.X86.Aes.Encrypt(b0, k);
                b1 = System.Runtime.Intrinsics.X86.Aes.Encrypt(b1, k);
                b2 = System.Runtime.Intrinsics.X86.Aes.Encrypt(b2, k);
                b3 = System.Runtime.Intrinsics.X86.Aes.Encrypt(b3, k);
            }

            var last = keys[Rounds];
            var chunk = data.Slice(at, 64);
            (Vector128.Create((ReadOnlySpan<byte>)chunk) ^ System.Runtime.Intrinsics.X86.Aes.EncryptLast(b0, last)).CopyTo(chunk);
            (Vector128.Create((ReadOnlySpan<byte>)chunk[16..]) ^ System.Runtime.Intrinsics.X86.Aes.EncryptLast(b1, last)).CopyTo(chunk[16..]);
            (Vector128.Create((ReadOnlySpan<byte>)chunk[32..]) ^ System.Runtime.Intrinsics.X86.Aes.EncryptLast(b2, last)).CopyTo(chunk[32..]);
            (Vector128.Create((ReadOnlySpan<byte>)chunk[48..]) ^ System.Runtime.Intrinsics.X86.Aes.EncryptLast(b3, last)).CopyTo(chunk[48..]);
        }

        while (at < data.Length)
        {
            counter++;
            var block = EncryptBlock(first.AsUInt32().WithElement(3, BinaryPrimitives.ReverseEndianness(counter)).AsByte());
            var remaining = data.Length - at;
            if (remaining >= 16)
            {
                var chunk = data.Slice(at, 16);
                (Vector128.Create((ReadOnlySpan<byte>)chunk) ^ block).CopyTo(chunk);
            }
            else
            {
                block.CopyTo(stream);
                for (var i = 0; i < remaining; i++) data[at + i] ^= stream[i];
            }

            at += 16;
        }
    }

    /// <summary>GHASH over the associated data and the ciphertext, each padded to whole blocks, then their bit lengths.</summary>
    private Vector128<ulong> Hash(ReadOnlySpan<byte> associated, ReadOnlySpan<byte> ciphertext)
    {
        var y = Vector128<ulong>.Zero;
        y = HashPadded(y, associated);
        y = HashPadded(y, ciphertext);
        var lengths = Vector128.Create((ulong)ciphertext.Length * 8, (ulong)associated.Length * 8);
        return Multiply(y ^ lengths, _hashKey);
    }

    private Vector128<ulong> HashPadded(Vector128<ulong> y, ReadOnlySpan<byte> data)
    {
        var at = 0;

        // Four blocks at a time: Y' = (Y ⊕ X1)·H⁴ ⊕ X2·H³ ⊕ X3·H² ⊕ X4·H, reduced once.
        for (; at + 64 <= data.Length; at += 64)
        {
            Product(y ^ Reversed(data.Slice(at, 16)), _hashKey4, out var low, out var high);
            Accumulate(Reversed(data.Slice(at + 16, 16)), _hashKey3, ref low, ref high);
            Accumulate(Reversed(data.Slice(at + 32, 16)), _hashKey2, ref low, ref high);
            Accumulate(Reversed(data.Slice(at + 48, 16)), _hashKey, ref low, ref high);
            y = Reduce(low, high);
        }

        for (; at + 16 <= data.Length; at += 16)
        {
            y = Multiply(y ^ Reversed(data.Slice(at, 16)), _hashKey);
        }

        if (at < data.Length)
        {
            Span<byte> last = stackalloc byte[16];
            last.Clear();
            data[at..].CopyTo(last);
            y = Multiply(y ^ Reversed(last), _hashKey);
        }

        return y;
    }

    private Vector128<byte> Tag(Vector128<byte> first, Vector128<ulong> hash) =>
        Ssse3.Shuffle(hash.AsByte(), ByteReverse) ^ EncryptBlock(first);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Reversed(ReadOnlySpan<byte> block) =>
        Ssse3.Shuffle(Vector128.Create(block), ByteReverse).AsUInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<byte> EncryptBlock(Vector128<byte> block)
    {
        var keys = _roundKeys;
        block ^= keys[0];
        for (var round = 1; round < Rounds; round++) block = System.Runtime.Intrinsics.X86.Aes.Encrypt(block, keys[round]);
        return System.Runtime.Intrinsics.X86.Aes.EncryptLast(block, keys[Rounds]);
    }

    /// <summary>
    /// Multiplication in GCM's field of byte-reversed operands: a carry-less 128 × 128 product, shifted left by one bit
    /// (the operands' bit order is reflected), reduced modulo x^128 + x^7 + x^2 + x + 1.
    /// </summary>
    private static Vector128<ulong> Multiply(Vector128<ulong> a, Vector128<ulong> b)
    {
        Product(a, b, out var low, out var high);
        return Reduce(low, high);
    }

    /// <summary>The unreduced carry-less product high:low of two 128-bit operands.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Product(Vector128<ulong> a, Vector128<ulong> b, out Vector128<ulong> low, out Vector128<ulong> high)
    {
        low = Pclmulqdq.CarrylessMultiply(a, b, 0x00);
        var middle = Pclmulqdq.CarrylessMultiply(a, b, 0x10) ^ Pclmulqdq.CarrylessMultiply(a, b, 0x01);
        high = Pclmulqdq.CarrylessMultiply(a, b, 0x11);
        low ^= Sse2.ShiftLeftLogical128BitLane(middle.AsByte(), 8).AsUInt64();
        high ^= Sse2.ShiftRightLogical128BitLane(middle.AsByte(), 8).AsUInt64();
    }

    /// <summary>Adds a·b to an unreduced product: shifting and reducing are linear, so one reduction serves a sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(Vector128<ulong> a, Vector128<ulong> b, ref Vector128<ulong> low, ref Vector128<ulong> high)
    {
        Product(a, b, out var l, out var h);
        low ^= l;
        high ^= h;
    }

    /// <summary>Shifts an unreduced product left by one bit and reduces it into the field.</summary>
    private static Vector128<ulong> Reduce(Vector128<ulong> low, Vector128<ulong> high)
    {
        // The 256-bit product high:low, shifted left by one bit.
        var lowWords = low.AsUInt32();
        var highWords = high.AsUInt32();
        var lowCarries = Sse2.ShiftRightLogical(lowWords, 31);
        var highCarries = Sse2.ShiftRightLogical(highWords, 31);
        lowWords = Sse2.ShiftLeftLogical(lowWords, 1);
        highWords = Sse2.ShiftLeftLogical(highWords, 1);
        var crossing = Sse2.ShiftRightLogical128BitLane(lowCarries.AsByte(), 12).AsUInt32();
        highCarries = Sse2.ShiftLeftLogical128BitLane(highCarries.AsByte(), 4).AsUInt32();
        lowCarries = Sse2.ShiftLeftLogical128BitLane(lowCarries.AsByte(), 4).AsUInt32();
        lowWords |= lowCarries;
        highWords |= highCarries | crossing;

        // Reduction, first phase.
        var t = Sse2.ShiftLeftLogical(lowWords, 31) ^ Sse2.ShiftLeftLogical(lowWords, 30) ^ Sse2.ShiftLeftLogical(lowWords, 25);
        var carried = Sse2.ShiftRightLogical128BitLane(t.AsByte(), 4).AsUInt32();
        t = Sse2.ShiftLeftLogical128BitLane(t.AsByte(), 12).AsUInt32();
        lowWords ^= t;

        // Second phase.
        var u = Sse2.ShiftRightLogical(lowWords, 1) ^ Sse2.ShiftRightLogical(lowWords, 2) ^ Sse2.ShiftRightLogical(lowWords, 7) ^ carried;
        lowWords ^= u;
        return (highWords ^ lowWords).AsUInt64();
    }

    /// <summary>The AES-256 key schedule: fifteen round keys from the two halves of the key.</summary>
    private void ExpandKey(ReadOnlySpan<byte> key)
    {
        // The round constants must be literals for the instruction, hence one line per pair of round keys.
        var keys = _roundKeys;
        keys[0] = Vector128.Create(key[..16]);
        keys[1] = Vector128.Create(key[16..]);
        keys[2] = EvenKey(keys[0], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[1], 0x01));
        keys[3] = OddKey(keys[1], keys[2]);
        keys[4] = EvenKey(keys[2], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[3], 0x02));
        keys[5] = OddKey(keys[3], keys[4]);
        keys[6] = EvenKey(keys[4], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[5], 0x04));
        keys[7] = OddKey(keys[5], keys[6]);
        keys[8] = EvenKey(keys[6], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[7], 0x08));
        keys[9] = OddKey(keys[7], keys[8]);
        keys[10] = EvenKey(keys[8], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[9], 0x10));
        keys[11] = OddKey(keys[9], keys[10]);
        keys[12] = EvenKey(keys[10], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[11], 0x20));
        keys[13] = OddKey(keys[11], keys[12]);
        keys[14] = EvenKey(keys[12], System.Runtime.Intrinsics.X86.Aes.KeygenAssist(keys[13], 0x40));
    }

    /// <summary>A round key from the one two before and the key-generation assist of the one before (with the round constant).</summary>
    private static Vector128<byte> EvenKey(Vector128<byte> twoBefore, Vector128<byte> assist) =>
        Spread(twoBefore) ^ Sse2.Shuffle(assist.AsUInt32(), 0xFF).AsByte();

    /// <summary>A round key from the one two before and the substituted words of the one before (no round constant).</summary>
    private static Vector128<byte> OddKey(Vector128<byte> twoBefore, Vector128<byte> before) =>
        Spread(twoBefore) ^ Sse2.Shuffle(System.Runtime.Intrinsics.X86.Aes.KeygenAssist(before, 0).AsUInt32(), 0xAA).AsByte();

    /// <summary>x ^ (x ≪ 32) ^ (x ≪ 64) ^ (x ≪ 96): each word of a round key XORed with the words before it.</summary>
    private static Vector128<byte> Spread(Vector128<byte> x)
    {
        var shifted = Sse2.ShiftLeftLogical128BitLane(x, 4);
        x ^= shifted;
        shifted = Sse2.ShiftLeftLogical128BitLane(shifted, 4);
        x ^= shifted;
        shifted = Sse2.ShiftLeftLogical128BitLane(shifted, 4);
        return x ^ shifted;
    }
}
