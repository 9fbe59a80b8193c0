/*
 * Owns a raylib material that carries a custom shader for plane meshes. The constructor compiles
 * the shader and installs it, Draw sets the values of one engine material before issuing the mesh,
 * and Dispose frees it all. Each step needs the window's graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Velkor.Engine.AR;
using EngineMaterial = Velkor.Engine.Rendering.Material;
using RaylibMaterial = Raylib_cs.Material;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// Draws renderers of <see cref="FeatheredPlaneMaterial"/>: the material's colour with a faint dot grid every 10 cm
/// (from texture coordinates 0, the plane-space position), unlit, fading from full opacity where channel 1 reads 1 to
/// nothing where it reaches the material's shortest mapping.
/// </summary>
internal sealed class FeatheredPlaneShader : IDisposable
{
    /// <summary>
    /// Raylib binds the vertex attributes, mvp and colDiffuse by these names, so renaming one
    /// disconnects it; only shortestUVMapping is set by hand.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 planePosition;
        out float feathering;
        void main()
        {
            planePosition = vertexTexCoord;
            feathering = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With a shortest mapping of 1.5, feathering 1 is opaque, 1.25 half faded and 1.5 invisible;
    /// the 1.0001 floor keeps the divisor above zero. Dots are solid to 0.08 of a 10 cm cell (8 mm)
    /// and gone at 16 mm.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 planePosition;
        in float feathering;
        uniform vec4 colDiffuse;
        uniform float shortestUVMapping;
        out vec4 finalColor;
        void main()
        {
            float fadeEnd = max(shortestUVMapping, 1.0001);
            float fade = clamp((feathering - 1.0) / (fadeEnd - 1.0), 0.0, 1.0);
            vec2 cell = fract(planePosition / 0.1) - 0.5;
            float dotShare = 1.0 - smoothstep(0.08, 0.16, length(cell));
            vec3 color = mix(colDiffuse.rgb, vec3(1.0), dotShare * 0.7);
            finalColor = vec4(color, colDiffuse.a * (1.0 - fade));
        }
        """;

    private readonly int _shortestLocation;
    private RaylibMaterial _material;

    public FeatheredPlaneShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The feathered-plane shader did not compile on this graphics driver.");
        }

        _shortestLocation = Raylib.GetShaderLocation(shader, "shortestUVMapping");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public void Draw(Mesh mesh, EngineMaterial material, Matrix4x4 model)
    {
        // A uniform keeps its last value, so it is set again for each draw, as materials may
        // differ.
        Raylib.SetShaderValue(_material.Shader, _shortestLocation, material.GetFloat(FeatheredPlaneMaterial.ShortestUVMappingName),
            ShaderUniformDataType.Float);
        unsafe
        {
            // DrawMesh passes the albedo map's colour to the shader as colDiffuse.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConversions.ToRaylib(material.Color);
        }

        Raylib.DrawMesh(mesh, _material, model);
    }

    /// <summary>
    /// Also unloads the custom shader, which the material holds.
    /// </summary>
    public void Dispose() => Raylib.UnloadMaterial(_material);
}
