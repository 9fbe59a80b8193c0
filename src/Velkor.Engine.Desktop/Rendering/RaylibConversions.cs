using System.Numerics;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The engine's space is left-handed (z forward); the graphics library's is right-handed (z towards the viewer).
/// Mirroring z maps one onto the other. Colours go from 0..1 floats to bytes.
/// </summary>
internal static class RaylibConversions
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engineVector) => engineVector with { Z = -engineVector.Z };

    /// <summary>
    /// A model matrix for vertices in the object's own (left-handed) space: the engine's row-vector world matrix, then
    /// the mirror, laid out as the library expects (column vectors).
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(WorldMatrix(engineWorld));

    /// <summary>The engine's row-vector world matrix followed by the mirror: object space to the library's world space.</summary>
    public static Matrix4x4 WorldMatrix(Matrix4x4 engineWorld) => engineWorld * MirrorZ;

    public static Raylib_cs.Color ToRaylib(Velkor.Engine.Color color) => Bytes(color.R, color.G, color.B, color.A);

    private static Raylib_cs.Color Bytes(float r, float g, float b, float a) => new(Byte(r), Byte(g), Byte(b), Byte(a));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(float.IsNaN(channel) ? 0f : channel, 0f, 1f) * 255f);
}
