using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Rendering;
using EngineCamera = Zest.Engine.Rendering.Camera;

/// <summary>
/// Draws the loaded scenes: every enabled camera of display 0 in order of depth (a higher depth draws over a
/// lower one), each clearing as its flags say (sky, solid colour, or depth only), then the mesh renderers its
/// culling mask lets through with the lit, fogged shader, then each layer's 3D drawing.
/// Must be made and used while the window is open.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly SkyRenderer _sky;
    private readonly PrimitiveMeshes _meshes;
    private readonly List<EngineCamera> _cameras = new();
    private Material _material;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _sky = new SkyRenderer();
        _meshes = new PrimitiveMeshes();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>False when the driver refused the lit shader (meshes are then drawn flat).</summary>
    public bool ShaderIsValid => _shader.IsValid;

    /// <summary>Draws every camera; returns how many were drawn.</summary>
    public int Draw(Engine engine, IReadOnlyList<IFrontEndLayer> layers)
    {
        CollectCameras(engine);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return 0;
        }
        var lighting = LightingState.From(engine);
        var renderers = engine.FindObjectsOfType<MeshRenderer>();
        foreach (var camera in _cameras) DrawCamera(engine, camera, lighting, renderers, layers);
        return _cameras.Count;
    }

    private void CollectCameras(Engine engine)
    {
        _cameras.Clear();
        foreach (var camera in engine.FindObjectsOfType<EngineCamera>())
        {
            if (camera.IsActiveAndEnabled && camera.TargetDisplay == 0) _cameras.Add(camera);
        }
        // Stable, so cameras of equal depth keep the order they were made in.
        var ordered = _cameras.OrderBy(c => c.Depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(ordered);
    }

    private void DrawCamera(Engine engine, EngineCamera camera, in LightingState lighting, List<MeshRenderer> renderers, IReadOnlyList<IFrontEndLayer> layers)
    {
        var view = ToRaylib(camera);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(DrawContext3D.ToRaylib(engine.Render.Skybox?.Horizon ?? camera.BackgroundColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(DrawContext3D.ToRaylib(camera.BackgroundColor));
                break;
            default:
                DepthBuffer.Clear();
                break;
        }

        var near = Math.Clamp(camera.NearClip, 0.001f, 100f);
        var far = MathF.Max(near + 0.1f, camera.FarClip);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        if (camera.ClearFlags == CameraClearFlags.Skybox && engine.Render.Skybox is { } sky)
            _sky.Draw(sky, lighting, view.Position, far);

        _shader.SetFrame(lighting, view.Position);
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << (renderer.GameObject.Layer & 31))) == 0) continue;
            DrawRenderer(renderer);
        }
        Rlgl.DrawRenderBatchActive();

        var context = new DrawContext3D(camera, view);
        foreach (var layer in layers) layer.Draw3D(engine, context);
        Raylib.EndMode3D();
    }

    private unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var world = RaylibFrame.WorldMatrix(renderer.Transform);
        foreach (var part in renderer.Parts)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = DrawContext3D.ToRaylib(part.Color);
            var place = Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset) * world;
            _meshes.Draw(part.Shape, part.Size, place, _material);
        }
    }

    /// <summary>The Raylib camera of an engine camera: same place, looking the same way, same vertical field of view.</summary>
    public static Camera3D ToRaylib(EngineCamera camera)
    {
        var t = camera.Transform;
        var position = RaylibFrame.Point(t.Position);
        return new Camera3D
        {
            Position = position,
            Target = position + RaylibFrame.Direction(t.Forward),
            Up = RaylibFrame.Direction(t.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _sky.Dispose();
        _shader.Dispose();
    }
}
