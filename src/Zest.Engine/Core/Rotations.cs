using System.Numerics;

namespace Zest.Engine;

/// <summary>
/// Rotation helpers in the engine's frame: x right, y up, z forward. A positive angle about y
/// turns right, a positive angle about x looks down. Euler angles are degrees and apply z, then x, then y.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Right = Vector3.UnitX;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Rotations.Up, y * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad));

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Rotations.Up, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float x, y, z;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            x = f.Y < 0 ? 90f : -90f;
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X) * Rad2Deg;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg;
            y = MathF.Atan2(f.X, f.Z) * Rad2Deg;
            z = MathF.Atan2(r.Y, u.Y) * Rad2Deg;
        }
        return new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f || !IsFinite(forward)) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right-angle helper.
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
            right = Vector3.Cross(forward, right);
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Rotations.Up);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Wraps to (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        var d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
