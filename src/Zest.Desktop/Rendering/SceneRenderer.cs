using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Rendering;
using EngineCamera = Zest.Engine.Rendering.Camera;

/// <summary>
/// Draws the loaded scenes: every enabled camera of display 0 in order of depth (a higher depth draws over a
/// lower one), each clearing as its flags say (sky, solid colour, or depth only), then the meshes its culling
/// mask and view let through with the lit, textured, fogged shader (opaque ones grouped by texture, shape and
/// colour, each run of alike meshes drawn as one instanced batch; see-through ones last, far to near), then each
/// layer's 3D drawing. The engine's quality settings choose the
/// anti-aliasing, the fraction of the window drawn in 3D (scaled up after), the sun's shadow map and the draw
/// distance. What to draw is worked out by the engine's <see cref="DrawList"/>, whose lists are kept from frame
/// to frame. Must be made and used while the window is open.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // The sun must stand this high over the horizon to cast shadows; lower, its light is too weak to show them.
    private const float ShadowSunHeight = 0.05f;
    // How far in front of the camera the shadow map is centred.
    private const float ShadowFocusAhead = 18f;

    // Runs of at least this many alike meshes are drawn as one instanced batch.
    private const int SmallestBatch = 2;

    // Each pair is the shader and its instanced form; the frame's pair is the one with point lights when it has any.
    private readonly LitShader _plainShader;
    private readonly LitShader _plainInstancedShader;
    private readonly LitShader _pointShader;
    private readonly LitShader _pointInstancedShader;
    private LitShader _shader;
    private LitShader _instancedShader;
    private readonly SkyRenderer _sky;
    private readonly PrimitiveMeshes _meshes;
    private readonly SurfaceTextures _textures;
    private readonly ShadowMap _shadowMap;
    private readonly Multisample _multisample = new();
    private readonly DrawList _list = new();
    private readonly List<PointLightState> _points = new(LightingState.MaxPointLights);
    private readonly DrawContext3D _context = new(null!, default);
    private Material _material;
    private Material _instancedMaterial;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private RenderTexture2D _target;
    private bool _shadowsDrawn;

    public SceneRenderer()
    {
        _plainShader = new LitShader();
        _plainInstancedShader = new LitShader(instanced: true);
        _pointShader = new LitShader(pointLights: true);
        _pointInstancedShader = new LitShader(instanced: true, pointLights: true);
        _shader = _plainShader;
        _instancedShader = _plainInstancedShader;
        _sky = new SkyRenderer();
        _meshes = new PrimitiveMeshes();
        _textures = new SurfaceTextures();
        _shadowMap = new ShadowMap();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader.Shader;
    }

    /// <summary>False when the driver refused the lit shader (meshes are then drawn flat).</summary>
    public bool ShaderIsValid => _shader.IsValid;

    /// <summary>Draw calls the last frame made (meshes, sky, shadow map).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes the last frame drew, over all its cameras.</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Draws every camera into a window of <paramref name="width"/> × <paramref name="height"/>; returns how many cameras were drawn.</summary>
    public int Draw(Engine engine, IReadOnlyList<IFrontEndLayer> layers, int width, int height)
    {
        DrawCalls = 0;
        ObjectsDrawn = 0;
        _list.Build(engine);
        if (_list.Cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return 0;
        }
        var quality = engine.Quality;
        _multisample.Set(quality.Antialiasing > 1);
        var lighting = LightingState.From(engine, _points);
        var withPoints = lighting.Points.Count > 0 && _pointShader.IsValid && _pointInstancedShader.IsValid;
        _shader = withPoints ? _pointShader : _plainShader;
        _instancedShader = withPoints ? _pointInstancedShader : _plainInstancedShader;
        _material.Shader = _shader.Shader;
        _instancedMaterial.Shader = _instancedShader.Shader;
        var drawDistance = quality.DrawDistance;
        var fogDensity = FogDensityFor(lighting.FogDensity, drawDistance);
        _context.ParticleFraction = quality.ParticleFraction;

        DrawShadows(engine, lighting);

        var scale = quality.RenderScale;
        var scaled = scale < 0.999f;
        if (scaled)
        {
            EnsureTarget(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
            Raylib.BeginTextureMode(_target);
        }
        var sky = engine.Render.Skybox is { } material ? SkyColors.From(material, lighting) : default;
        // Indexed loops: a foreach over an interface-typed list would allocate its enumerator every frame.
        var cameras = _list.Cameras;
        for (var i = 0; i < cameras.Count; i++) DrawCamera(engine, cameras[i], lighting, sky, fogDensity, drawDistance, layers);
        if (scaled)
        {
            Raylib.EndTextureMode();
            var texture = _target.Texture;
            // Render textures are stored upside down.
            Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), new Rectangle(0f, 0f, width, height),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            DrawCalls++;
        }
        return _list.Cameras.Count;
    }

    /// <summary>
    /// The scene's fog, thickened where the draw distance is short so the world fades out before it ends
    /// (exponential squared fog is down to about 2 % at twice its inverse density).
    /// </summary>
    public static float FogDensityFor(float sceneDensity, float drawDistance) =>
        MathF.Max(MathF.Max(0f, sceneDensity), 2f / MathF.Max(10f, drawDistance));

    private void DrawShadows(Engine engine, in LightingState lighting)
    {
        _shadowsDrawn = false;
        var quality = engine.Quality;
        if (!quality.Shadows || !lighting.HasLight || -lighting.LightDirection.Y < ShadowSunHeight || !_shader.IsValid) return;
        // Around where the main view looks: the last camera that clears the screen is the one on top.
        EngineCamera? main = null;
        var cameras = _list.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].ClearFlags != CameraClearFlags.DepthOnly) main = cameras[i];
        }
        if (main is null) return;
        var ground = main.Transform.Position + Flat(main.Transform.Forward) * ShadowFocusAhead;
        ground.Y = 0f;
        DrawCalls += _shadowMap.Render(_list, _meshes, lighting.LightDirection, RaylibFrame.Point(ground), main.CullingMask, quality.ShadowMapSize,
            Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _shadowsDrawn = _shadowMap.Size > 0;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private unsafe void DrawCamera(Engine engine, EngineCamera camera, in LightingState lighting, in SkyColors sky, float fogDensity,
        float drawDistance, IReadOnlyList<IFrontEndLayer> layers)
    {
        var view = ToRaylib(camera);
        var hasSky = camera.ClearFlags == CameraClearFlags.Skybox && engine.Render.Skybox is not null;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(hasSky ? ToRaylib(sky.Horizon) : DrawContext3D.ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(DrawContext3D.ToRaylib(camera.BackgroundColor));
                break;
            default:
                DepthBuffer.Clear();
                break;
        }

        var near = Math.Clamp(camera.NearClip, 0.001f, 100f);
        var far = MathF.Max(near + 0.1f, MathF.Min(camera.FarClip, drawDistance * 1.5f));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        var shadowTexture = _shadowsDrawn ? _shadowMap.Texture : _textures[Surface.Plain];
        _shader.SetFrame(lighting, view.Position, fogDensity);
        _shader.SetShadows(_shadowsDrawn, _shadowMap.LightViewProjection, _shadowMap.Size);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexture;
        if (_instancedShader.IsValid)
        {
            _instancedShader.SetFrame(lighting, view.Position, fogDensity);
            _instancedShader.SetShadows(_shadowsDrawn, _shadowMap.LightViewProjection, _shadowMap.Size);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexture;
        }
        _list.View(camera, drawDistance);
        DrawOpaque(_list.Opaque);
        if (hasSky)
        {
            _sky.Draw(engine.Render.Skybox!, sky, lighting, view.Position, far);
            DrawCalls++;
        }
        if (_list.SeeThrough.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var index in _list.SeeThrough) DrawItem(_list[index]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        ObjectsDrawn += _list.Opaque.Length + _list.SeeThrough.Length;
        Rlgl.DrawRenderBatchActive();

        _context.Set(camera, view);
        for (var i = 0; i < layers.Count; i++) layers[i].Draw3D(engine, _context);
        Raylib.EndMode3D();
    }

    /// <summary>The opaque meshes in their order; each run of one mesh, texture and colour goes out as one instanced batch.</summary>
    private unsafe void DrawOpaque(ReadOnlySpan<int> opaque)
    {
        for (var start = 0; start < opaque.Length;)
        {
            ref readonly var first = ref _list[opaque[start]];
            var end = start + 1;
            while (end < opaque.Length && Alike(first, _list[opaque[end]])) end++;
            var count = end - start;
            if (count < SmallestBatch || !_instancedShader.IsValid)
            {
                for (var i = start; i < end; i++) DrawItem(_list[opaque[i]]);
            }
            else
            {
                if (_instances.Length < count) Array.Resize(ref _instances, Math.Max(count, _instances.Length * 2));
                for (var i = 0; i < count; i++) _instances[i] = RaylibFrame.Matrix(_list[opaque[start + i]].World);
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = DrawContext3D.ToRaylib(first.Color);
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[first.Surface];
                _instancedShader.SetPart(Vector3.One, first.Surface);
                _meshes.DrawInstanced(first.Mesh, _instancedMaterial, _instances, count);
                DrawCalls++;
            }
            start = end;
        }
    }

    private static bool Alike(in DrawItem a, in DrawItem b) => a.Mesh == b.Mesh && a.Surface == b.Surface && a.Color == b.Color;

    private unsafe void DrawItem(in DrawItem item)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = DrawContext3D.ToRaylib(item.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[item.Surface];
        var w = item.World;
        var scale = new Vector3(
            new Vector3(w.M11, w.M12, w.M13).Length(),
            new Vector3(w.M21, w.M22, w.M23).Length(),
            new Vector3(w.M31, w.M32, w.M33).Length());
        _shader.SetPart(scale, item.Surface);
        _meshes.Draw(item.Mesh, RaylibFrame.Matrix(w), _material);
        DrawCalls++;
    }

    private static Raylib_cs.Color ToRaylib(Vector3 rgb) => DrawContext3D.ToRaylib(new Zest.Engine.Rendering.Color(rgb.X, rgb.Y, rgb.Z));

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
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _shadowMap.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _sky.Dispose();
        _pointInstancedShader.Dispose();
        _pointShader.Dispose();
        _plainInstancedShader.Dispose();
        _plainShader.Dispose();
    }
}
