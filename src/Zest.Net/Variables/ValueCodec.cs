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
    /// <summary>
    /// Runs once per closed T, so a type's codec is chosen once and then kept; null marks an
    /// unsupported type.
    /// </summary>
    public static readonly ValueCodec<T>? Instance = Create();

    public abstract void Write(ByteBuffer buffer, in T value);

    public abstract T Read(ref WireReader reader);

    /// <summary>
    /// When this returns true, NetworkVariable&lt;T&gt; neither marks itself dirty nor raises
    /// OnValueChanged.
    /// </summary>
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

    /// <summary>
    /// Compares by value, so 0 and -0 are the same here, while FloatCodec tells them apart.
    /// </summary>
    public override bool Same(in Vector3 a, in Vector3 b) => a.Equals(b);
}

internal sealed class QuaternionCodec : ValueCodec<Quaternion>
{
    public override void Write(ByteBuffer buffer, in Quaternion value) => buffer.WriteQuaternion(value);

    public override Quaternion Read(ref WireReader reader) => reader.ReadQuaternion();

    /// <summary>
    /// Compares components, so q and -q differ although they describe the same rotation.
    /// </summary>
    public override bool Same(in Quaternion a, in Quaternion b) => a.Equals(b);
}

/// <summary>
/// A timed pose, packed because poses are most of what a match sends: flags u8 (1 resumed, 2 position in full, bits 2–3
/// the axis of a turn about one axis: 1 x, 2 y, 3 z, 16 position near), position 3 × i24 in 1/512 units (with flag 16,
/// within ±255 units, 3 × i18 in 7 bytes; with flag 2, 3 × f32, for anything beyond ±16,383 units or not a number,
/// which the receiver then judges), rotation: with an axis, the angle
/// about it as u16 in 1/65,536 of a turn (a walking player only turns about y); otherwise u32, its three smallest
/// components in 10 bits each beside the index of the largest in the top two bits (within 0.15°); stamp u16 (the
/// sender's milliseconds): 12 to 16 bytes where a plain form takes 31.
/// </summary>
internal sealed class TimedPoseCodec : ValueCodec<TimedPose>
{
    private const byte ResumedFlag = 1;
    private const byte FullPositionFlag = 2;
    private const int AxisShift = 2;
    private const byte AxisMask = 3 << AxisShift;
    private const float AxisTolerance = 1e-5f;
    private const byte NearFlag = 16;
    private const float NearLimit = (1 << 17) / PositionScale - 1f;
    private const float PositionScale = 512f;
    private const float PositionLimit = (1 << 23) / PositionScale - 1f;
    private const float SmallestLimit = 0.70710678f;
    // Even, so that 0 sits exactly in the middle: an upright pose stays upright.
    private const int RotationSteps = 1022;

    public override void Write(ByteBuffer buffer, in TimedPose value)
    {
        var p = value.Position;
        var full = !(Fits(p.X) && Fits(p.Y) && Fits(p.Z));
        var near = !full && MathF.Abs(p.X) <= NearLimit && MathF.Abs(p.Y) <= NearLimit && MathF.Abs(p.Z) <= NearLimit;
        var axis = SingleAxis(value.Rotation, out var angle);
        buffer.WriteByte((byte)((value.Resumed ? ResumedFlag : 0) | (full ? FullPositionFlag : 0) | (near ? NearFlag : 0) | axis << AxisShift));
        if (full)
        {
            buffer.WriteVector3(p);
        }
        else if (near)
        {
            ulong Bits(float v) => (ulong)((int)MathF.Round(v * PositionScale) & 0x3FFFF);
            var packed = Bits(p.X) | Bits(p.Y) << 18 | Bits(p.Z) << 36;
            var span = buffer.Reserve(7);
            for (var i = 0; i < 7; i++) span[i] = (byte)(packed >> (8 * i));
        }
        else
        {
            WriteInt24(buffer, (int)MathF.Round(p.X * PositionScale));
            WriteInt24(buffer, (int)MathF.Round(p.Y * PositionScale));
            WriteInt24(buffer, (int)MathF.Round(p.Z * PositionScale));
        }
        if (axis == 0) buffer.WriteUInt32(PackRotation(value.Rotation));
        else buffer.WriteUInt16((ushort)(int)MathF.Round(angle / (2 * MathF.PI) * 65536f));
        buffer.WriteUInt16(value.Stamp);
    }

    public override TimedPose Read(ref WireReader reader)
    {
        var flags = reader.ReadByte();
        if (flags > (ResumedFlag | FullPositionFlag | AxisMask | NearFlag) || (flags & (FullPositionFlag | NearFlag)) == (FullPositionFlag | NearFlag)) reader.Fail();
        var position = (flags & FullPositionFlag) != 0 ? reader.ReadVector3()
            : (flags & NearFlag) != 0 ? ReadNear(ref reader)
            : new Vector3(ReadInt24(ref reader), ReadInt24(ref reader), ReadInt24(ref reader)) / PositionScale;
        var axis = (flags & AxisMask) >> AxisShift;
        var rotation = axis == 0 ? UnpackRotation(reader.ReadUInt32()) : AboutAxis(axis, reader.ReadUInt16() / 65536f * 2 * MathF.PI);
        var stamp = reader.ReadUInt16();
        return new TimedPose(position, rotation, stamp, (flags & ResumedFlag) != 0);
    }

    public override bool Same(in TimedPose a, in TimedPose b) =>
        a.Stamp == b.Stamp && a.Resumed == b.Resumed && a.Position.Equals(b.Position) && a.Rotation.Equals(b.Rotation);

    private static bool Fits(float v) => MathF.Abs(v) <= PositionLimit;

    /// <summary>1 (x), 2 (y) or 3 (z) when <paramref name="q"/> only turns about that axis, with the angle; else 0.</summary>
    private static int SingleAxis(Quaternion q, out float angle)
    {
        angle = 0;
        var length = q.Length();
        if (!float.IsFinite(length) || length < 1e-6f) return 0;
        q = Quaternion.Multiply(q, 1f / length);
        var axis = MathF.Abs(q.X) > AxisTolerance ? 1 : 0;
        if (MathF.Abs(q.Y) > AxisTolerance) axis = axis == 0 ? 2 : -1;
        if (MathF.Abs(q.Z) > AxisTolerance) axis = axis == 0 ? 3 : -1;
        if (axis < 0) return 0;
        if (axis == 0) axis = 2; // no turn at all: 0 about y
        var component = axis switch { 1 => q.X, 2 => q.Y, _ => q.Z };
        angle = 2 * MathF.Atan2(component, q.W);
        return axis;
    }

    private static Quaternion AboutAxis(int axis, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle / 2);
        return axis switch
        {
            1 => new Quaternion(sin, 0, 0, cos),
            2 => new Quaternion(0, sin, 0, cos),
            _ => new Quaternion(0, 0, sin, cos),
        };
    }

    private static void WriteInt24(ByteBuffer buffer, int v)
    {
        var s = buffer.Reserve(3);
        s[0] = (byte)v;
        s[1] = (byte)(v >> 8);
        s[2] = (byte)(v >> 16);
    }

    private static Vector3 ReadNear(ref WireReader reader)
    {
        var s = reader.ReadBytes(7);
        if (s.Length != 7) return Vector3.Zero;
        ulong packed = 0;
        for (var i = 0; i < 7; i++) packed |= (ulong)s[i] << (8 * i);
        // Sign-extend each 18-bit field.
        static float Field(ulong packed, int shift) => ((int)(packed >> shift & 0x3FFFF) << 14 >> 14) / PositionScale;
        return new Vector3(Field(packed, 0), Field(packed, 18), Field(packed, 36));
    }

    private static int ReadInt24(ref WireReader reader)
    {
        var s = reader.ReadBytes(3);
        if (s.Length != 3) return 0;
        // Sign-extend from 24 bits.
        return (s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8;
    }

    internal static uint PackRotation(Quaternion q)
    {
        var length = q.Length();
        q = float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        }
        // q and -q are one rotation: make the dropped component positive so the receiver can rebuild it.
        var sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var unit = Math.Clamp(c[i] * sign / SmallestLimit * 0.5f + 0.5f, 0f, 1f);
            packed |= (uint)MathF.Round(unit * RotationSteps) << shift;
            shift -= 10;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(uint packed)
    {
        var largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var v = ((packed >> shift) & 0x3ff) / (float)RotationSteps;
            c[i] = (v - 0.5f) * 2f * SmallestLimit;
            sum += c[i] * c[i];
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
