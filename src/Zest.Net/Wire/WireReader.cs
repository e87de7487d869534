using System.Buffers.Binary;
using System.Numerics;

namespace Zest.Net.Wire;

/// <summary>
/// Reads little-endian values from untrusted bytes. A read past the end returns a default value and
/// sets <see cref="Failed"/>, which stays set; callers check it once after reading a whole message.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    public readonly int Remaining => _data.Length - _position;

    /// <summary>
    /// Not proof of success: reading an integer from an empty span fails and still leaves this
    /// true, so NetworkVariable&lt;T&gt; tests Failed as well.
    /// </summary>
    public readonly bool AtEnd => _position == _data.Length;

    public byte ReadByte() => Take(1) is { Length: 1 } s ? s[0] : (byte)0;

    public bool ReadBool()
    {
        var b = ReadByte();
        // Values 2 to 255 fail the message and return false.
        if (b > 1) Failed = true;
        return b == 1;
    }

    public ushort ReadUInt16() => Take(2) is { Length: 2 } s ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public uint ReadUInt32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0u;

    public int ReadInt32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public float ReadSingle() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;

    public Vector3 ReadVector3()
    {
        var s = Take(12);
        if (s.Length != 12) return default;
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReadQuaternion()
    {
        var s = Take(16);
        if (s.Length != 16) return default;
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    /// <summary>
    /// The result is a view of the message, so copy what must outlive it; a count of 0 succeeds
    /// with an empty span.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>
    /// Reads a varint of at most <paramref name="max"/>; a value above it, a longer form than needed (a last byte of
    /// zero) or more than ten bytes fail.
    /// </summary>
    public ulong ReadVarUInt(ulong max = ulong.MaxValue)
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            if (Failed) return 0;
            if (shift == 63 && b > 1)
            {
                Failed = true;
                return 0;
            }
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) != 0) continue;
            if ((b == 0 && shift > 0) || value > max)
            {
                Failed = true;
                return 0;
            }
            return value;
        }
        Failed = true;
        return 0;
    }

    public uint ReadVarUInt32() => (uint)ReadVarUInt(uint.MaxValue);

    /// <summary>Marks the message malformed for a reason the reader cannot see (a value out of range).</summary>
    public void Fail() => Failed = true;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing count with what is left avoids an overflowing sum. At position 8 of 10, a
        // count of 4 exceeds the remaining 2 and fails without moving.
        if (Failed || count < 0 || count > _data.Length - _position)
        {
            Failed = true;
            return ReadOnlySpan<byte>.Empty;
        }
        var s = _data.Slice(_position, count);
        _position += count;
        return s;
    }
}
