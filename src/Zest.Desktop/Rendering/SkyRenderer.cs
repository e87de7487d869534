/*
 * Constructing this uploads a unit sphere and compiles the shader, so the window and its graphics
 * context must exist first. Each Draw turns the frame's SkyColors and LightingState into uniforms,
 * then draws the sphere scaled and moved to the camera. Draw changes the depth mask and face
 * culling for that one mesh and turns both on again before it returns. Dispose frees the mesh and
 * the shader.
 */
using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

/// <summary>
/// Draws the sky as a sphere round the camera: a gradient from the bottom colour through the horizon to the
/// top, a warm glow round the sun near the horizon, the sun disc, stars as the night comes, and with fog on a
/// haze that fades the horizon into the fog colour. It is drawn after the opaque world on the far plane and
/// writes no depth, so only the uncovered pixels are shaded and see-through parts drawn later lie in front.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    /// <summary>
    /// The sphere is centred on the camera, so a vertex's own position serves as its view
    /// direction. Writing w as z makes the depth exactly 1 after the perspective divide, whatever
    /// the sphere's radius.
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
            // On the far plane: drawn after the world, the depth test leaves only the pixels nothing covers.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// Stars come from hashing the direction's grid cell: a cell is lit only when its hash reaches
    /// 0.9965, roughly one in 285, and the spot fades out before the cell's edge. The haze is full
    /// at and below the horizon and gone where d.y reaches 0.35.
    /// </summary>
    private const string FragmentSource =
        """
        #version 330
        in vec3 direction;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 glowColor;
        uniform vec3 towardSun;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform vec3 fogColor;
        uniform float fogAmount;
        uniform float stars;
        out vec4 finalColor;

        float star(vec3 d)
        {
            vec3 grid = d * 260.0;
            vec3 cell = floor(grid);
            float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            if (h < 0.9965) return 0.0;
            float spot = 1.0 - smoothstep(0.08, 0.42, length(fract(grid) - 0.5));
            return spot * (0.5 + 0.5 * fract(h * 97.0));
        }

        void main()
        {
            vec3 d = normalize(direction);
            vec3 sky = d.y >= 0.0
                ? mix(horizonColor, topColor, pow(d.y, 0.55))
                : mix(horizonColor, bottomColor, pow(-d.y, 0.4));
            float toward = max(dot(d, towardSun), 0.0);
            sky += glowColor * pow(toward, 6.0) * (1.0 - smoothstep(0.0, 0.6, abs(d.y))) * 0.8;
            float sun = smoothstep(1.0 - sunSize, 1.0 - sunSize * 0.6, dot(d, towardSun));
            sky = mix(sky, sunColor, sun * step(0.0, d.y));
            if (stars > 0.0 && d.y > 0.0) sky += vec3(star(d)) * stars * smoothstep(0.0, 0.2, d.y);
            float haze = fogAmount * (1.0 - smoothstep(0.0, 0.35, d.y));
            finalColor = vec4(mix(sky, fogColor, clamp(haze, 0.0, 1.0)), 1.0);
        }
        """;

    private readonly Mesh _sphere;
    private readonly Material _material;
    private readonly int _top;
    private readonly int _horizon;
    private readonly int _bottom;
    private readonly int _glow;
    private readonly int _towardSun;
    private readonly int _sunColor;
    private readonly int _sunSize;
    private readonly int _fogColor;
    private readonly int _fogAmount;
    private readonly int _stars;

    public SkyRenderer()
    {
        // The radius is 1 so that the scale in Draw is the final radius.
        _sphere = Raylib.GenMeshSphere(1f, 24, 32);
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        // The names must match the uniforms in FragmentSource. A name that is not found gives
        // location -1, and values sent there are ignored without an error.
        _top = Raylib.GetShaderLocation(Shader, "topColor");
        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _bottom = Raylib.GetShaderLocation(Shader, "bottomColor");
        _glow = Raylib.GetShaderLocation(Shader, "glowColor");
        _towardSun = Raylib.GetShaderLocation(Shader, "towardSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _sunSize = Raylib.GetShaderLocation(Shader, "sunSize");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogAmount = Raylib.GetShaderLocation(Shader, "fogAmount");
        _stars = Raylib.GetShaderLocation(Shader, "stars");
    }

    public Shader Shader { get; }

    /// <summary>Draws the sky round <paramref name="cameraPosition"/> (Raylib frame), inside the far clip distance.</summary>
    public void Draw(Zest.Engine.Rendering.SkyMaterial sky, in SkyColors colors, in LightingState lighting, Vector3 cameraPosition, float farClip)
    {
        Raylib.SetShaderValue(Shader, _top, colors.Top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, colors.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _bottom, colors.Bottom, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _glow, colors.Glow, ShaderUniformDataType.Vec3);
        // LightDirection runs from the sun to the scene, so it is negated. The shader takes its
        // dot product with a unit vector without normalizing it, so it must have length 1.
        Raylib.SetShaderValue(Shader, _towardSun, -lighting.LightDirection, ShaderUniformDataType.Vec3);
        // The disc is brighter than the light but capped at white: a channel of 0.5 gives 0.8, and
        // 1 gives 1.4, cut to 1.
        var sunColor = lighting.HasLight ? Vector3.Min(Vector3.One, lighting.LightColor * 1.2f + new Vector3(0.2f)) : colors.Horizon;
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        // The shader reads this as a distance below 1 in the cosine of the angle to the sun. A
        // SunSize of 0.5 gives 0.05: the disc's edge starts at cosine 0.95 and is solid from 0.97.
        Raylib.SetShaderValue(Shader, _sunSize, lighting.HasLight ? Math.Clamp(sky.SunSize, 0f, 1f) * 0.1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        // The density only switches the haze on; its strength does not grow with thicker fog.
        Raylib.SetShaderValue(Shader, _fogAmount, lighting.FogDensity > 0f ? 0.6f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _stars, colors.Stars, ShaderUniformDataType.Float);

        var radius = MathF.Max(1f, farClip * 0.5f);
        // The scale comes before the translation so the camera position is not scaled.
        // System.Numerics keeps the translation in the last row and Raylib in the last column,
        // hence the transpose.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cameraPosition));
        // Draws what is still batched under the old state, before the depth mask and culling
        // change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The camera is inside the sphere and sees its back faces, which culling would remove.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_sphere, _material, model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadShader(Shader);
    }
}
