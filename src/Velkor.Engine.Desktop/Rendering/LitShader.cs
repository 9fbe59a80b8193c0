/*
 * Shades textured surfaces with a diffuse term from one direction over an ambient floor, computed
 * per fragment. The constructor compiles the program and looks up its uniform locations, which
 * SetLight then uses to write the light values. Those values stay in the program until the next
 * SetLight call.
 */
using System.Numerics;
using Raylib_cs;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// Colour and texture lit by one directional light plus an ambient share.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The normal is extended with w = 0, so matNormal turns it without adding any translation.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolated normals change length, hence the division per fragment. A zero normal skips it
    /// and counts as fully lit. With ambient 0.2 and diffuse 0.5 the colour is scaled by 0.2 + 0.8
    /// * 0.5 = 0.6; alpha is left unlit.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse;
            float length = length(fragNormal);
            float diffuse = 1.0;
            if (length > 0.0)
            {
                diffuse = max(dot(fragNormal / length, -lightDirection), 0.0);
            }
            finalColor = vec4(baseColor.rgb * (ambient + (1.0 - ambient) * diffuse), baseColor.a);
        }
        """;

    private readonly int _lightDirectionLocation;
    private readonly int _ambientLocation;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lighting shader did not compile on this graphics driver.");
        }

        unsafe
        {
            // DrawMesh finds the uniform for its normal matrix through this slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }

        _lightDirectionLocation = Raylib.GetShaderLocation(Shader, "lightDirection");
        _ambientLocation = Raylib.GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }

    /// <param name="direction">Where the light travels, in the engine's space.</param>
    /// <param name="ambient">The share of light that reaches faces turned away, 0..1.</param>
    public void SetLight(Vector3 direction, float ambient)
    {
        // Still the direction of travel, despite the name: the fragment shader negates it before
        // the dot product.
        var towards = Vector3.Normalize(RaylibConversions.ToRaylib(direction));
        Raylib.SetShaderValue(Shader, _lightDirectionLocation, towards, ShaderUniformDataType.Vec3);
        // Clamped because a share above 1 would make the diffuse weight, 1 - ambient, negative.
        Raylib.SetShaderValue(Shader, _ambientLocation, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
