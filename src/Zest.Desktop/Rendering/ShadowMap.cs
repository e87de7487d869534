using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Engine;
using Zest.Engine.Rendering;

/// <summary>
/// The sun's shadow map: the depth of every shadow-casting mesh seen from the sun, in a square around the
/// point the camera looks at, drawn into a depth texture before the camera's pass. The lit shader compares
/// against it. Made on first use at the size asked, again when the size changes.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // Half the side of the square the map covers, and how far the sun's view reaches either side of it.
    private const float HalfExtent = 40f;
    private const float DepthReach = 120f;

    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource =
        """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _shader;
    private Material _material;
    private uint _framebuffer;
    private uint _depthTexture;
    // A driver that cannot make the map is not asked again every frame.
    private bool _unsupported;

    public ShadowMap()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public int Size { get; private set; }

    /// <summary>The light's view then projection, Raylib's convention, as the lit shader multiplies it.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The depth texture, for the lit material's second map.</summary>
    public Texture2D Texture => new() { Id = _depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>
    /// Draws the depth of the casters on the layers of <paramref name="casterMask"/> (the main camera's culling
    /// mask) from the sun around <paramref name="focus"/> (Raylib frame). Returns the draw calls
    /// made; leaves the window's framebuffer bound again with the given viewport.
    /// </summary>
    public int Render(DrawList list, PrimitiveMeshes meshes, Vector3 lightDirection, Vector3 focus, int casterMask, int size, int viewportWidth, int viewportHeight)
    {
        if (!EnsureSize(size)) return 0;
        var eye = focus - lightDirection * DepthReach;
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Rotations.Up;
        var view = Raymath.MatrixLookAt(eye, focus, up);
        var projection = Raymath.MatrixOrtho(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 0.5, DepthReach * 2.0);
        LightViewProjection = Raymath.MatrixMultiply(view, projection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(view);
        // Outside a 3D pass the depth test is off, and with it depth writes. Both faces write depth, so thin
        // parts and the insides of open shapes still cast.
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var calls = 0;
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!DrawList.CastsShadowFor(item, casterMask)) continue;
            var centre = RaylibFrame.Point(item.Centre);
            if (MathF.Abs(centre.X - focus.X) > HalfExtent + item.Radius + DepthReach || MathF.Abs(centre.Z - focus.Z) > HalfExtent + item.Radius + DepthReach)
                continue;
            meshes.Draw(item.Mesh, RaylibFrame.Matrix(item.World), _material);
            calls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return calls;
    }

    private bool EnsureSize(int size)
    {
        size = Math.Clamp(size, 256, 8192);
        if (size == Size && _framebuffer != 0) return true;
        if (_unsupported) return false;
        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            Release();
            _unsupported = true;
            return false;
        }
        Size = size;
        return true;
    }

    private void Release()
    {
        if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _depthTexture = 0;
        _framebuffer = 0;
        Size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
