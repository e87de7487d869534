/*
 * Checks the wire form of TimedPose: the bytes it takes, the precision it keeps and the input it
 * refuses. RoundTrip writes a pose and reads it back through the same codec for the size and
 * precision tests, while the flag test hands the reader raw bytes.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Net.Wire;

namespace Zest.Net.Tests;

public sealed class TimedPoseCodecTests
{
    private static TimedPose RoundTrip(TimedPose pose, out int bytes)
    {
        var buffer = new ByteBuffer();
        ValueCodec<TimedPose>.Instance!.Write(buffer, pose);
        bytes = buffer.Length;
        var reader = new WireReader(buffer.Span);
        var back = ValueCodec<TimedPose>.Instance.Read(ref reader);
        Assert.False(reader.Failed);
        // Reading must use up exactly the bytes written; a leftover would be taken for the start
        // of the next value in a message.
        Assert.True(reader.AtEnd);
        return back;
    }

    // Position, yaw, pitch, roll, bytes: a turn about one axis (a walking player's, a camera's tilt) takes two bytes less,
    // and so does a position within 255 units of the origin (the whole level).
    public static TheoryData<Vector3, float, float, float, int> Poses => new()
    {
        { new Vector3(0, 0, 0), 0f, 0f, 0f, 12 },
        { new Vector3(12.3456f, 1.5f, -300.001f), 90f, 0f, 0f, 14 },
        { new Vector3(2f, 1f, 0f), -179.99f, 0f, 0f, 12 },
        { new Vector3(-255f, 254.998f, -0.001f), 0f, 35f, 0f, 12 },
        { new Vector3(2f, 1f, 0f), 0f, 0f, -120f, 12 },
        { new Vector3(-16000f, 0.001f, 16000f), 179.9f, -35f, 0f, 16 },
        { new Vector3(0.7f, -10.5f, 3f), -45f, 80f, 170f, 14 },
        { new Vector3(1f, 2f, 300f), 720.5f, 360f, -90f, 16 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_comes_back_within_a_millimetre_and_a_sixth_of_a_degree(Vector3 position, float yaw, float pitch, float roll, int size)
    {
        // The rows give yaw before pitch, but Euler takes pitch first.
        var rotation = Rotations.Euler(pitch, yaw, roll);
        var back = RoundTrip(new TimedPose(position, rotation, 61234, true), out var bytes);

        Assert.Equal(size, bytes);
        // Allows 1/1024 plus 0.0001 for float rounding, about 1.08 mm.
        Assert.True(Vector3.Distance(position, back.Position) <= 1f / 1024f + 1e-4f, $"{back.Position}");
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, Min because rounding can lift the dot
        // above 1, where Acos gives NaN.
        var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, back.Rotation)))) * 180f / MathF.PI;
        Assert.True(angle < 0.15f, $"{angle}° off");
        Assert.Equal((61234, true), (back.Stamp, back.Resumed));
    }

    [Theory]
    [InlineData(20000f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_position_beyond_the_packed_range_travels_in_full_for_the_receiver_to_judge(float x)
    {
        var back = RoundTrip(new TimedPose(new Vector3(x, 1, 2), Quaternion.Identity, 5, false), out var bytes);
        // One byte more than the largest size in Poses, where 16000 still packs.
        Assert.Equal(17, bytes);
        // Comparing bits shows that the float arrives unrounded, NaN included.
        Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(back.Position.X));
    }

    [Fact]
    public void Unknown_flags_make_the_pose_malformed()
    {
        var bytes = new byte[16];
        // Sets a single bit, 1 << 5, in the first byte and leaves the rest zero.
        bytes[0] = 32;
        var reader = new WireReader(bytes);
        ValueCodec<TimedPose>.Instance!.Read(ref reader);
        Assert.True(reader.Failed);
    }
}
