using Velkor.Engine.Rendering;

namespace Velkor.Engine.AR;

/// <summary>
/// The engine's material for detected planes whose edge fades out: the backend draws a renderer with this shader
/// opaque inside and fading to nothing toward the boundary. It reads texture-coordinate channel 1 (x: 0 at the
/// centre, 1 where the fade begins, growing to the edge) and the float <see cref="ShortestUVMappingName"/> (the
/// value of x at which the fade has reached nothing).
/// </summary>
public static class FeatheredPlaneMaterial
{
    public const string ShaderName = "AR/FeatheredPlane";

    public const string ShortestUVMappingName = "_ShortestUVMapping";

    /// <summary>A new material of this shader; the colour's alpha is the inner part's opacity.</summary>
    public static Material Create(string name, Color color) => new(name, ShaderName) { Color = color };

    public static bool Uses(Material? material) => material?.Shader == ShaderName;
}
