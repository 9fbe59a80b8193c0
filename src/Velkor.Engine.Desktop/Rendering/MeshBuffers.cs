namespace Velkor.Engine.Desktop.Rendering;

/// <summary>What the GPU side of a Raylib mesh holds: its buffer slots and how many vertices its indices reach.</summary>
internal static class MeshBuffers
{
    /// <summary>Triangle indices on the GPU are 16-bit.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    public const int Vertices = 0;
    public const int TexCoords = 1;
    public const int Normals = 2;
    public const int Indices = 6;
}
