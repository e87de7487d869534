using System.Numerics;

namespace Zest.Desktop.FrontEnd;

using Zest.Desktop.Rendering;
using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>
/// What a layer needs to draw in the current 3D camera pass: the camera and conversions from engine positions,
/// directions and rotations to Raylib's, so calls such as <c>Raylib.DrawCubeWires</c> land in the right place.
/// </summary>
public sealed class DrawContext3D
{
    internal DrawContext3D(Camera camera, Raylib_cs.Camera3D raylibCamera) => Set(camera, raylibCamera);

    /// <summary>The engine camera being drawn.</summary>
    public Camera Camera { get; private set; } = null!;

    public Raylib_cs.Camera3D RaylibCamera { get; private set; }

    /// <summary>How many of each live particle a layer draws (the quality level's share, in (0, 1]).</summary>
    public float ParticleFraction { get; internal set; } = 1f;

    /// <summary>The renderer keeps one context and moves it from camera to camera.</summary>
    internal void Set(Camera camera, Raylib_cs.Camera3D raylibCamera)
    {
        Camera = camera;
        RaylibCamera = raylibCamera;
    }

    public Vector3 Point(Vector3 enginePoint) => RaylibFrame.Point(enginePoint);

    public Vector3 Direction(Vector3 engineDirection) => RaylibFrame.Direction(engineDirection);

    public Quaternion Rotation(Quaternion engineRotation) => RaylibFrame.Rotation(engineRotation);

    /// <summary>The Raylib matrix (for DrawMesh and rlgl) of an object's world pose.</summary>
    public Matrix4x4 WorldMatrix(Transform transform) => RaylibFrame.Matrix(DrawList.WorldMatrix(transform));

    /// <summary>The Raylib matrix of a pose given in the engine's frame.</summary>
    public Matrix4x4 Matrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        RaylibFrame.Matrix(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public static Raylib_cs.Color ToRaylib(Color color) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * 255f), 0f, 255f));
}
