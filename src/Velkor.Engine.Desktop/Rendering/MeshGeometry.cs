/*
 * Freezes a mesh's drawable data into a value that can serve as a hash key. Of runs the
 * constructor, which copies the arrays and hashes them once; Equals and GetHashCode then read only
 * those copies. Later edits to the mesh therefore don't show here: call Of again to compare its
 * new state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// What of a mesh goes to the GPU (vertices, normals, the two texture-coordinate channels drawn, triangles), copied
/// when taken, compared by value: two meshes with equal geometry can share one GPU copy.
/// </summary>
internal sealed class MeshGeometry : IEquatable<MeshGeometry>
{
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector3[] _uvs;
    private readonly Vector3[] _uvs1;
    private readonly int[] _triangles;
    /// <summary>
    /// Computed once, so it stays right only while the arrays above are never written to.
    /// </summary>
    private readonly int _hash;

    private MeshGeometry(EngineMesh mesh)
    {
        _vertices = mesh.Vertices.ToArray();
        _normals = mesh.Normals.ToArray();
        _uvs = mesh.GetUVs(0).ToArray();
        _uvs1 = mesh.GetUVs(1).ToArray();
        _triangles = mesh.Triangles.ToArray();
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(_vertices.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(_normals.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(_uvs.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(_uvs1.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(_triangles.AsSpan()));
        _hash = hash.ToHashCode();
    }

    public static MeshGeometry Of(EngineMesh mesh) => new(mesh);

    /// <summary>
    /// Unequal hashes settle most mismatches without walking the arrays. Equal hashes prove
    /// nothing, as array lengths aren't hashed, so every element is still compared.
    /// </summary>
    public bool Equals(MeshGeometry? other) =>
        other is not null && _hash == other._hash &&
        _vertices.AsSpan().SequenceEqual(other._vertices) && _normals.AsSpan().SequenceEqual(other._normals) &&
        _uvs.AsSpan().SequenceEqual(other._uvs) && _uvs1.AsSpan().SequenceEqual(other._uvs1) &&
        _triangles.AsSpan().SequenceEqual(other._triangles);

    public override bool Equals(object? obj) => Equals(obj as MeshGeometry);

    public override int GetHashCode() => _hash;
}
