/*
 * Compiles the vertex and fragment sources once, looks up the uniform locations and uploads
 * lighting and eye position on request. SceneRenderer puts the shader in its one material and
 * calls SetFrame for each camera before drawing meshes, since the eye differs between cameras
 * while the lighting is common to the frame. Raylib fills mvp, matModel, matNormal and colDiffuse
 * itself at each mesh draw, finding them by name.
 */
using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

/// <summary>
/// The one shader the scene's meshes are drawn with: the mesh colour lit by the ambient colour and one
/// directional light (lambert, both faces), then blended into the fog colour by distance (exponential squared).
/// Vectors are given in Raylib's frame.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The normal goes through matNormal with w = 0, so translation does not shift it and uneven
    /// scale does not tilt it off the surface.
    /// </summary>
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDirection is the way the light travels, hence the negation, and must have unit length,
    /// as LightingState supplies it. With fogDensity 0.02 at distance 50 the product is 1, so
    /// visibility is exp(-1), about 0.37, and the pixel is 63% fog; density 0 leaves it unfogged.
    /// Alpha bypasses light and fog.
    /// </summary>
    private const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
            float distance = length(viewPosition - fragPosition);
            float visibility = clamp(exp(-pow(fogDensity * distance, 2.0)), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, visibility), colDiffuse.a);
        }
        """;

    private readonly int _ambient;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogDensity;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
        // Each name must match its uniform in FragmentSource exactly; a failed lookup yields -1,
        // and uploads to that location change nothing.
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader; Raylib then draws with its default one.</summary>
    public bool IsValid { get; }

    public void SetFrame(in LightingState lighting, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _ambient, lighting.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDirection, lighting.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lighting.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Must run before the window closes, because unloading needs its OpenGL context.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
