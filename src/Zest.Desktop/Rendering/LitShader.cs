using System.Numerics;
using Raylib_cs;
using Zest.Engine.Rendering;

namespace Zest.Desktop.Rendering;

/// <summary>
/// The one shader the scene's meshes are drawn with: the mesh colour times its surface texture, lit by the
/// ambient colour (a little more from above than below), one directional light (lambert, both faces, with a
/// highlight as glossy as the surface) that the sun's shadow map may block, and up to four point lights (flashes,
/// lamps) that fade to nothing at their range, then blended into the fog colour by distance (exponential squared).
/// A glowing surface is its own colour, unlit. The point lights are a variant of their own: the software
/// rasteriser pays for their loop on every pixel even with none, so frames without point lights use the plain one. The texture is laid on in the part's own
/// frame by the axis its face points along, so it keeps its size on a part of any size and moves with it.
/// Vectors are given in Raylib's frame.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        uniform vec3 partScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 surfacePosition;
        out vec3 surfaceNormal;
        out vec4 lightSpacePosition;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            surfacePosition = vertexPosition * partScale;
            surfaceNormal = vertexNormal;
            lightSpacePosition = lightViewProjection * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same for a batch of one mesh drawn at many places: each instance brings its own model matrix, and
    // Raylib's mvp is then the view and projection alone.
    private const string InstancedVertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightViewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 surfacePosition;
        out vec3 surfaceNormal;
        out vec4 lightSpacePosition;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            vec3 partScale = vec3(length(instanceTransform[0].xyz), length(instanceTransform[1].xyz), length(instanceTransform[2].xyz));
            surfacePosition = vertexPosition * partScale;
            surfaceNormal = vertexNormal;
            lightSpacePosition = lightViewProjection * world;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 surfacePosition;
        in vec3 surfaceNormal;
        in vec4 lightSpacePosition;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float textureTile;
        uniform float textureGain;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform float gloss;
        uniform float glow;
        uniform int pointCount;
        uniform vec3 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform float pointRanges[4];
        out vec4 finalColor;

        float sunVisible(float facing)
        {
            vec3 p = lightSpacePosition.xyz / lightSpacePosition.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.005 * (1.0 - facing) + 0.0008;
            // Four taps half a texel apart soften the edge at a third of the cost of nine.
            float lit = 0.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec3 n = abs(surfaceNormal);
            vec2 uv = n.x > n.y && n.x > n.z ? surfacePosition.zy : (n.y > n.z ? surfacePosition.xz : surfacePosition.xy);
            vec3 texel = texture(texture0, uv / textureTile + 0.5).rgb * textureGain;
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            float facing = dot(normal, -lightDirection);
            float diffuse = max(facing, 0.0);
            if (shadowsOn == 1 && diffuse > 0.0) diffuse *= sunVisible(facing);
            vec3 toView = viewPosition - fragPosition;
            float distance = length(toView);
            vec3 viewDir = toView / max(distance, 0.0001);
            vec3 points = vec3(0.0);
        #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPositions[i] - fragPosition;
                float reach = length(toLight);
                float fade = clamp(1.0 - reach / pointRanges[i], 0.0, 1.0);
                points += pointColors[i] * fade * fade * max(dot(normal, toLight / max(reach, 0.0001)), 0.0);
            }
        #endif
            float sky = 0.8 + 0.2 * normal.y;
            vec3 lit = colDiffuse.rgb * texel * (ambientColor * sky + lightColor * diffuse + points);
            if (diffuse > 0.0 && gloss > 0.0)
            {
                vec3 halfway = normalize(viewDir - lightDirection);
                lit += lightColor * gloss * 0.6 * pow(max(dot(normal, halfway), 0.0), 8.0 + 56.0 * gloss) * diffuse;
            }
            lit = mix(lit, colDiffuse.rgb, glow);
            float fogged = fogDensity * distance;
            float visibility = clamp(exp(-fogged * fogged), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, visibility), colDiffuse.a);
        }
        """;

    private readonly int _ambient;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogDensity;
    private readonly int _partScale;
    private readonly int _textureTile;
    private readonly int _textureGain;
    private readonly int _shadowsOn;
    private readonly int _shadowTexel;
    private readonly int _lightViewProjection;
    private readonly int _gloss;
    private readonly int _glow;
    private readonly int _pointCount;
    private readonly int _pointPositions;
    private readonly int _pointColors;
    private readonly int _pointRanges;
    private readonly Vector3[] _pointPositionValues = new Vector3[LightingState.MaxPointLights];
    private readonly Vector3[] _pointColorValues = new Vector3[LightingState.MaxPointLights];
    private readonly float[] _pointRangeValues = new float[LightingState.MaxPointLights];

    /// <param name="instanced">The variant for <c>DrawMeshInstanced</c>, whose instances bring their model matrices.</param>
    /// <param name="pointLights">The variant that adds the point lights of <see cref="SetFrame"/>.</param>
    public unsafe LitShader(bool instanced = false, bool pointLights = false)
    {
        PointLights = pointLights;
        var fragment = pointLights ? FragmentSource.Replace("#version 330\n", "#version 330\n#define POINT_LIGHTS 1\n", StringComparison.Ordinal) : FragmentSource;
        if (pointLights && fragment == FragmentSource) throw new InvalidOperationException("The point-light variant of the lit shader found no version line.");
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, fragment);
        IsValid = Raylib.IsShaderValid(Shader);
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _partScale = instanced ? -1 : Raylib.GetShaderLocation(Shader, "partScale");
        _textureTile = Raylib.GetShaderLocation(Shader, "textureTile");
        _textureGain = Raylib.GetShaderLocation(Shader, "textureGain");
        _shadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        _gloss = Raylib.GetShaderLocation(Shader, "gloss");
        _glow = Raylib.GetShaderLocation(Shader, "glow");
        _pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        _pointPositions = Raylib.GetShaderLocation(Shader, "pointPositions");
        _pointColors = Raylib.GetShaderLocation(Shader, "pointColors");
        _pointRanges = Raylib.GetShaderLocation(Shader, "pointRanges");
        // The shadow map rides in the material's second map, so DrawMesh binds it to texture unit 1.
        if (IsValid) Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        // DrawMeshInstanced feeds the instances' matrices to the attribute at the model matrix's location.
        if (IsValid && instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
    }

    public Shader Shader { get; }

    /// <summary>This variant lights with the frame's point lights.</summary>
    public bool PointLights { get; }

    /// <summary>False when the driver refused the shader; Raylib then draws with its default one.</summary>
    public bool IsValid { get; }

    public void SetFrame(in LightingState lighting, Vector3 viewPosition, float fogDensity)
    {
        Raylib.SetShaderValue(Shader, _ambient, lighting.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDirection, lighting.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lighting.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        var points = lighting.Points;
        var count = points.Count;
        for (var i = 0; i < count; i++)
        {
            _pointPositionValues[i] = points[i].Position;
            _pointColorValues[i] = points[i].Color;
            _pointRangeValues[i] = points[i].Range;
        }
        if (!PointLights) return;
        Raylib.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, _pointPositions, _pointPositionValues, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointColors, _pointColorValues, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointRanges, _pointRangeValues, ShaderUniformDataType.Float, count);
    }

    /// <summary>Shadows on with the light's view-projection (Raylib's convention), or off.</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int mapSize)
    {
        Raylib.SetShaderValue(Shader, _shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _shadowTexel, 1f / Math.Max(1, mapSize), ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Shader, _lightViewProjection, lightViewProjection);
    }

    /// <summary>
    /// The size of the part being drawn and its surface: how much of it one repeat of its texture covers, the gain
    /// that brings a texture's mean back to the part's colour, its gloss and whether it glows.
    /// </summary>
    public void SetPart(Vector3 scale, Surface surface)
    {
        Raylib.SetShaderValue(Shader, _textureGain, SurfacePatterns.GainOf(surface), ShaderUniformDataType.Float);
        if (_partScale >= 0) Raylib.SetShaderValue(Shader, _partScale, scale, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _textureTile, SurfacePatterns.TileOf(surface), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _gloss, SurfacePatterns.GlossOf(surface), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _glow, surface == Surface.Glow ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Must run before the window closes, because unloading needs its OpenGL context.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
