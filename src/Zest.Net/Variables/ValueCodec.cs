using System.Numerics;
using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// Wire form of the value types a replicated variable may hold. Integers and floats are 4 little-endian
/// bytes, booleans one byte (0 or 1), vectors and rotations their floats in x, y, z(, w) order, and
/// fixed-capacity text a 16-bit byte count followed by that many UTF-8 bytes; a timed pose as in
/// <see cref="TimedPoseCodec"/>.
/// </summary>
internal abstract class ValueCodec<T>
{
    public static readonly ValueCodec<T>? Instance = Create();

    public abstract void Write(ByteBuffer buffer, in T value);

    public abstract T Read(ref WireReader reader);

    public abstract bool Same(in T a, in T b);

    private static ValueCodec<T>? Create()
    {
        object? codec = typeof(T) switch
        {
            var t when t == typeof(int) => new IntCodec(),
            var t when t == typeof(bool) => new BoolCodec(),
            var t when t == typeof(float) => new FloatCodec(),
            var t when t == typeof(FixedString128) => new TextCodec(),
            var t when t == typeof(Vector3) => new Vector3Codec(),
            var t when t == typeof(Quaternion) => new QuaternionCodec(),
            var t when t == typeof(TimedPose) => new TimedPoseCodec(),
            _ => null,
        };
        return (ValueCodec<T>?)codec;
    }
}

internal sealed class IntCodec : ValueCodec<int>
{
    public override void Write(ByteBuffer buffer, in int value) => buffer.WriteInt32(value);

    public override int Read(ref WireReader reader) => reader.ReadInt32();

    public override bool Same(in int a, in int b) => a == b;
}

internal sealed class BoolCodec : ValueCodec<bool>
{
    public override void Write(ByteBuffer buffer, in bool value) => buffer.WriteByte(value ? (byte)1 : (byte)0);

    public override bool Read(ref WireReader reader) => reader.ReadBool();

    public override bool Same(in bool a, in bool b) => a == b;
}

internal sealed class FloatCodec : ValueCodec<float>
{
    public override void Write(ByteBuffer buffer, in float value) => buffer.WriteSingle(value);

    public override float Read(ref WireReader reader) => reader.ReadSingle();

    // Bitwise, so a NaN written twice is not a change every tick.
    public override bool Same(in float a, in float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

internal sealed class TextCodec : ValueCodec<FixedString128>
{
    public override void Write(ByteBuffer buffer, in FixedString128 value)
    {
        buffer.WriteVarUInt((ulong)value.Length);
        value.CopyUtf8To(buffer.Reserve(value.Length));
    }

    public override FixedString128 Read(ref WireReader reader)
    {
        var length = (int)reader.ReadVarUInt(ushort.MaxValue);
        var bytes = reader.ReadBytes(length);
        if (reader.Failed) return default;
        if (!FixedString128.TryFromUtf8(bytes, out var value)) reader.Fail();
        return value;
    }

    public override bool Same(in FixedString128 a, in FixedString128 b) => a.Equals(b);
}

internal sealed class Vector3Codec : ValueCodec<Vector3>
{
    public override void Write(ByteBuffer buffer, in Vector3 value) => buffer.WriteVector3(value);

    public override Vector3 Read(ref WireReader reader) => reader.ReadVector3();

    public override bool Same(in Vector3 a, in Vector3 b) => a.Equals(b);
}

internal sealed class QuaternionCodec : ValueCodec<Quaternion>
{
    public override void Write(ByteBuffer buffer, in Quaternion value) => buffer.WriteQuaternion(value);

    public override Quaternion Read(ref WireReader reader) => reader.ReadQuaternion();

    public override bool Same(in Quaternion a, in Quaternion b) => a.Equals(b);
}

/// <summary>A timed pose: position 3×f32, rotation 4×f32, stamp u16 (sender's milliseconds), flags u8 (1: resumed).</summary>
internal sealed class TimedPoseCodec : ValueCodec<TimedPose>
{
    private const byte ResumedFlag = 1;

    public override void Write(ByteBuffer buffer, in TimedPose value)
    {
        buffer.WriteVector3(value.Position);
        buffer.WriteQuaternion(value.Rotation);
        buffer.WriteUInt16(value.Stamp);
        buffer.WriteByte(value.Resumed ? ResumedFlag : (byte)0);
    }

    public override TimedPose Read(ref WireReader reader)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var stamp = reader.ReadUInt16();
        var flags = reader.ReadByte();
        if (flags > ResumedFlag) reader.Fail();
        return new TimedPose(position, rotation, stamp, flags == ResumedFlag);
    }

    public override bool Same(in TimedPose a, in TimedPose b) =>
        a.Stamp == b.Stamp && a.Resumed == b.Resumed && a.Position.Equals(b.Position) && a.Rotation.Equals(b.Rotation);
}
