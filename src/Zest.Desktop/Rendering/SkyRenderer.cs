/*
 * Paints the backdrop of a 3D view with one unit sphere and one shader, both created in the
 * constructor and kept until Dispose. Draw sends the frame's sky, light and fog values to the
 * shader, then scales the sphere and moves it onto the camera. The fragment shader works out each
 * pixel's colour from its direction alone. Draw has to run before the scene's meshes, because it
 * leaves no depth behind and would otherwise paint over those it passes in front of.
 */
using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>
/// Draws the sky as a sphere round the camera: a gradient from the bottom colour through the horizon to the
/// top, a sun disc toward the scene's light, and with fog on a haze that fades the horizon into the fog colour.
/// The sphere writes no depth, so everything drawn after it lies in front.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    /// <summary>
    /// The untransformed vertex position serves as the view direction, since the sphere is centred
    /// on its own origin; scaling and moving it do not change the gradient.
    /// </summary>
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sun's edge is a smoothstep on the cosine to the sun: sunSize 0.05 fades in from 0.95 to
    /// 0.97. The step on d.y hides the disc below the horizon. Haze is full at and below the
    /// horizon and gone at d.y 0.35.
    /// </summary>
    private const string FragmentSource =
        """
        #version 330
        in vec3 direction;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 towardSun;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            vec3 sky = d.y >= 0.0
                ? mix(horizonColor, topColor, pow(d.y, 0.6))
                : mix(horizonColor, bottomColor, pow(-d.y, 0.4));
            float sun = smoothstep(1.0 - sunSize, 1.0 - sunSize * 0.6, dot(d, towardSun));
            sky = mix(sky, sunColor, sun * step(0.0, d.y));
            float haze = fogAmount * (1.0 - smoothstep(0.0, 0.35, d.y));
            finalColor = vec4(mix(sky, fogColor, clamp(haze, 0.0, 1.0)), 1.0);
        }
        """;

    private readonly Mesh _sphere;
    private readonly Material _material;
    private readonly int _top;
    private readonly int _horizon;
    private readonly int _bottom;
    private readonly int _towardSun;
    private readonly int _sunColor;
    private readonly int _sunSize;
    private readonly int _fogColor;
    private readonly int _fogAmount;

    public SkyRenderer()
    {
        _sphere = Raylib.GenMeshSphere(1f, 24, 32);
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        // These names must match the uniforms in FragmentSource exactly; a lookup that fails gives
        // -1, and values set there are ignored.
        _top = Raylib.GetShaderLocation(Shader, "topColor");
        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _bottom = Raylib.GetShaderLocation(Shader, "bottomColor");
        _towardSun = Raylib.GetShaderLocation(Shader, "towardSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _sunSize = Raylib.GetShaderLocation(Shader, "sunSize");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogAmount = Raylib.GetShaderLocation(Shader, "fogAmount");
    }

    public Shader Shader { get; }

    /// <summary>Draws the sky round <paramref name="cameraPosition"/> (Raylib frame), inside the far clip distance.</summary>
    public void Draw(SkyMaterial sky, in LightingState lighting, Vector3 cameraPosition, float farClip)
    {
        Raylib.SetShaderValue(Shader, _top, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _bottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _towardSun, -lighting.LightDirection, ShaderUniformDataType.Vec3);
        // Brightens the light's colour and caps it at white: a channel of 0.5 becomes 0.8.
        var sunColor = lighting.HasLight ? Vector3.Min(Vector3.One, lighting.LightColor * 1.2f + new Vector3(0.2f)) : Rgb(sky.Horizon);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunSize, lighting.HasLight ? Math.Clamp(sky.SunSize, 0f, 1f) * 0.1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogAmount, lighting.FogDensity > 0f ? 0.85f : 0f, ShaderUniformDataType.Float);

        var radius = MathF.Max(1f, farClip * 0.5f);
        // System.Numerics keeps translation in the last row, Raylib in the last column, hence the
        // transpose.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cameraPosition));
        // Flushes shapes already queued, so that they are not drawn with the depth and culling
        // changes below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The camera sits inside the sphere and sees only its back faces, which culling would
        // remove.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_sphere, _material, model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        // Needs the graphics context, so call it before the window closes.
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadShader(Shader);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
