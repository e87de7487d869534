using System.Numerics;

namespace Zest.Desktop.Rendering;

/// <summary>
/// Converts the engine's left-handed frame (x right, y up, z forward) to Raylib's right-handed one by mirroring z.
/// Points and directions negate z; a rotation is mirrored by negating its x and y quaternion parts, and a world
/// matrix M becomes Z·M·Z with Z the z mirror, so the handedness flips twice and triangle winding is kept.
/// </summary>
public static class RaylibFrame
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Quaternion Rotation(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>
    /// A world matrix built with System.Numerics (row vectors) in the engine's frame, as the matrix Raylib
    /// expects (column vectors, which is the transpose) in its own frame.
    /// </summary>
    public static Matrix4x4 Matrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(MirrorZ * engineWorld * MirrorZ);
}
