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
/// culling mask lets through with the lit, fogged shader (see-through parts last, far to near), then each layer's 3D drawing.
/// Must be made and used while the window is open.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly SkyRenderer _sky;
    private readonly PrimitiveMeshes _meshes;
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<(float Distance, MeshRenderer Renderer, int Part)> _seeThrough = new();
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
        _seeThrough.Clear();
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << (renderer.GameObject.Layer & 31))) == 0) continue;
            DrawOpaqueParts(renderer, camera.Transform.Position);
        }
        DrawSeeThroughParts();
        Rlgl.DrawRenderBatchActive();

        var context = new DrawContext3D(camera, view);
        foreach (var layer in layers) layer.Draw3D(engine, context);
        Raylib.EndMode3D();
    }

    /// <summary>Draws the opaque parts now and keeps the see-through ones for after, with their distance.</summary>
    private void DrawOpaqueParts(MeshRenderer renderer, Vector3 cameraPosition)
    {
        var world = RaylibFrame.WorldMatrix(renderer.Transform);
        var parts = renderer.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Color.A <= 0f) continue;
            if (part.Color.A < 1f)
            {
                _seeThrough.Add((Vector3.Distance(cameraPosition, renderer.Transform.TransformPoint(part.Offset)), renderer, i));
                continue;
            }
            DrawPart(part, world);
        }
    }

    /// <summary>See-through parts from the farthest to the nearest, over the opaque ones, writing no depth.</summary>
    private void DrawSeeThroughParts()
    {
        if (_seeThrough.Count == 0) return;
        _seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, renderer, index) in _seeThrough) DrawPart(renderer.Parts[index], RaylibFrame.WorldMatrix(renderer.Transform));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawPart(MeshPart part, Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = DrawContext3D.ToRaylib(part.Color);
        var place = Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset) * world;
        _meshes.Draw(part.Shape, part.Size, place, _material);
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
