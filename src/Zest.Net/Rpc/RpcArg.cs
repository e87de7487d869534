using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Net;

/// <summary>
/// Raw little-endian bytes of one remote-call argument, with no length prefix and no packing:
/// 32-bit integers (signed and unsigned) and floats 4 bytes, booleans 1 byte, 64-bit integers 8 bytes,
/// 3-vectors x, y, z as floats (12), rotations x, y, z, w as floats (16).
/// The type tests fold away when the JIT specialises each value type, so nothing allocates.
/// </summary>
public static class RpcArg<T> where T : unmanaged
{
    /// <summary>Bytes of one value, or 0 when <typeparamref name="T"/> cannot be an argument.</summary>
    public static readonly int Size = SizeOf();

    public static bool IsSupported => Size > 0;

    public static void Write(Span<byte> target, T value)
    {
        if (typeof(T) == typeof(int)) BinaryPrimitives.WriteInt32LittleEndian(target, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(uint)) BinaryPrimitives.WriteUInt32LittleEndian(target, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(float)) BinaryPrimitives.WriteSingleLittleEndian(target, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) target[0] = Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0;
        else if (typeof(T) == typeof(ulong)) BinaryPrimitives.WriteUInt64LittleEndian(target, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            BinaryPrimitives.WriteSingleLittleEndian(target, v.X);
            BinaryPrimitives.WriteSingleLittleEndian(target[4..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(target[8..], v.Z);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            BinaryPrimitives.WriteSingleLittleEndian(target, q.X);
            BinaryPrimitives.WriteSingleLittleEndian(target[4..], q.Y);
            BinaryPrimitives.WriteSingleLittleEndian(target[8..], q.Z);
            BinaryPrimitives.WriteSingleLittleEndian(target[12..], q.W);
        }
        else throw new NotSupportedException($"{typeof(T).Name} cannot be a remote-call argument.");
    }

    /// <summary>Reads one value; false for bytes that are no value of the type (a boolean other than 0 or 1).</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out T value)
    {
        value = default;
        if (typeof(T) == typeof(int)) Unsafe.As<T, int>(ref value) = BinaryPrimitives.ReadInt32LittleEndian(source);
        else if (typeof(T) == typeof(uint)) Unsafe.As<T, uint>(ref value) = BinaryPrimitives.ReadUInt32LittleEndian(source);
        else if (typeof(T) == typeof(float)) Unsafe.As<T, float>(ref value) = BinaryPrimitives.ReadSingleLittleEndian(source);
        else if (typeof(T) == typeof(bool))
        {
            if (source[0] > 1) return false;
            Unsafe.As<T, bool>(ref value) = source[0] == 1;
        }
        else if (typeof(T) == typeof(ulong)) Unsafe.As<T, ulong>(ref value) = BinaryPrimitives.ReadUInt64LittleEndian(source);
        else if (typeof(T) == typeof(Vector3))
        {
            Unsafe.As<T, Vector3>(ref value) = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(source),
                BinaryPrimitives.ReadSingleLittleEndian(source[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(source[8..]));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            Unsafe.As<T, Quaternion>(ref value) = new Quaternion(
                BinaryPrimitives.ReadSingleLittleEndian(source),
                BinaryPrimitives.ReadSingleLittleEndian(source[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(source[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(source[12..]));
        }
        else return false;
        return true;
    }

    private static int SizeOf()
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(uint) || typeof(T) == typeof(float)) return 4;
        if (typeof(T) == typeof(bool)) return 1;
        if (typeof(T) == typeof(ulong)) return 8;
        if (typeof(T) == typeof(Vector3)) return 12;
        if (typeof(T) == typeof(Quaternion)) return 16;
        return 0;
    }
}
