using System.Buffers.Binary;
using System.Numerics;

namespace Zest.Net.Wire;

/// <summary>A growable little-endian byte writer; reused across ticks so steady-state sends do not allocate.</summary>
public sealed class ByteBuffer
{
    private byte[] _data;

    /// <summary>
    /// The minimum of 16 also keeps the doubling in EnsureCapacity from looping forever on a size
    /// of zero.
    /// </summary>
    public ByteBuffer(int capacity = 256) => _data = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>
    /// After a Clear the slice may hold old bytes, so the caller must fill all of it, and do so
    /// before another append can replace the array.
    /// </summary>
    public Span<byte> Reserve(int count)
    {
        EnsureCapacity(Length + count);
        var span = _data.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector3(Vector3 v)
    {
        var s = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        var s = Reserve(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>An unsigned integer in 7-bit groups, low group first, the high bit set on all but the last byte.</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Bytes <see cref="WriteVarUInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarUIntSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    /// <summary>
    /// Writes <paramref name="value"/> as a varint at <paramref name="offset"/>, where one byte was reserved for it,
    /// moving what follows when it needs more (a length prefix filled in after its body).
    /// </summary>
    public void PatchVarUInt(int offset, ulong value)
    {
        var size = VarUIntSize(value);
        if (size > 1)
        {
            EnsureCapacity(Length + size - 1);
            _data.AsSpan(offset + 1, Length - offset - 1).CopyTo(_data.AsSpan(offset + size));
            Length += size - 1;
        }
        for (var i = 0; i < size; i++)
        {
            _data[offset + i] = (byte)(i < size - 1 ? value | 0x80 : value);
            value >>= 7;
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _data.Length) return;
        // Doubling keeps copies rare: from 160 bytes, a need of 400 goes through 320 to 640.
        var size = _data.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _data, size);
    }
}
