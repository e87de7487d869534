using System.Numerics;

namespace Zest.Engine.Rendering;

/// <summary>What a perspective camera can see: a pyramid from its eye out to a far distance, tested against spheres.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _forward;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly float _tanHalfWidth;
    private readonly float _tanHalfHeight;
    private readonly float _widthNorm;
    private readonly float _heightNorm;
    private readonly float _far;

    public ViewVolume(Vector3 eye, Quaternion rotation, float verticalFieldOfView, float aspect, float far)
    {
        Eye = eye;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Rotations.Up, rotation);
        _tanHalfHeight = MathF.Tan(Math.Clamp(verticalFieldOfView, 1f, 179f) * MathF.PI / 360f);
        _tanHalfWidth = _tanHalfHeight * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        _widthNorm = 1f / MathF.Sqrt(1f + _tanHalfWidth * _tanHalfWidth);
        _heightNorm = 1f / MathF.Sqrt(1f + _tanHalfHeight * _tanHalfHeight);
        _far = far;
    }

    public Vector3 Eye { get; }

    /// <summary>The camera's view out to the nearer of its far clip and <paramref name="drawDistance"/>.</summary>
    public static ViewVolume Of(Camera camera, float drawDistance) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect,
            MathF.Min(camera.FarClip, drawDistance));

    /// <summary>True unless the sphere lies wholly outside (a sphere near a corner may pass though it is outside).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - Eye;
        var z = Vector3.Dot(d, _forward);
        if (z < -radius || z - radius > _far) return false;
        var x = MathF.Abs(Vector3.Dot(d, _right));
        if ((x - z * _tanHalfWidth) * _widthNorm > radius) return false;
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return (y - z * _tanHalfHeight) * _heightNorm <= radius;
    }
}
