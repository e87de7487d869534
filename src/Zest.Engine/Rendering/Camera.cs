using System.Numerics;

namespace Zest.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly }

/// <summary>
/// A perspective camera looking along its object's forward axis. The front end draws every enabled camera of
/// display 0 in order of depth, so a higher depth draws over a lower one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public int TargetDisplay { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Width over height of what the camera draws into; the front end keeps it current.</summary>
    public float Aspect => Engine.Screen.Height > 0 ? (float)Engine.Screen.Width / Engine.Screen.Height : 16f / 9f;

    protected internal override void OnEnabled() => Engine.Render.Drawables.Add(this);

    protected internal override void OnDisabled() => Engine.Render.Drawables.Remove(this);

    /// <summary>A ray from the camera through a viewport point ((0,0) bottom left, (1,1) top right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        var y = (viewport.Y * 2f - 1f) * tanHalf;
        var direction = Transform.TransformDirection(Vector3.Normalize(new Vector3(x, y, 1f)));
        return new Ray(Transform.Position + direction * NearClip, direction);
    }

    /// <summary>A ray through a screen point in pixels from the bottom left.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var width = Math.Max(1, Engine.Screen.Width);
        var height = Math.Max(1, Engine.Screen.Height);
        return ViewportPointToRay(new Vector2(screen.X / width, screen.Y / height));
    }

    /// <summary>Where a world point lands on the viewport; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0f);
        var x = local.X / (local.Z * tanHalf * Aspect);
        var y = local.Y / (local.Z * tanHalf);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, local.Z);
    }
}
