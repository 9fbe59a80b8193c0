using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh. Built again when the mesh changes; for deformed meshes only the vertex and normal
/// buffers are rewritten, and only when the deformation changed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // Triangle indices on the GPU are 16-bit.
    public const int MaxVertices = ushort.MaxValue + 1;

    private const int VertexBuffer = 0;
    private const int NormalBuffer = 2;

    private Mesh _mesh;

    private GpuMesh(Mesh mesh, long deformedVersion)
    {
        _mesh = mesh;
        DeformedVersion = deformedVersion;
    }

    /// <summary>The deformation last written (see <see cref="UpdateDeformation"/>).</summary>
    public long DeformedVersion { get; private set; }

    public Mesh Mesh => _mesh;

    /// <summary>
    /// Builds the GPU copy of <paramref name="source"/> with <paramref name="vertices"/> and <paramref name="normals"/>
    /// (the mesh's own, or its deformed ones at <paramref name="deformedVersion"/>). Null when the mesh has nothing to draw.
    /// </summary>
    /// <exception cref="NotSupportedException">The mesh has more vertices than 16-bit indices reach.</exception>
    public static GpuMesh? Build(EngineMesh source, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, bool dynamic,
        long deformedVersion = -1)
    {
        var triangles = source.Triangles;
        if (vertices.IsEmpty || triangles.IsEmpty)
        {
            return null;
        }

        if (vertices.Length > MaxVertices)
        {
            throw new NotSupportedException(
                $"The mesh \"{source.Name}\" has {vertices.Length} vertices; the window draws meshes of at most {MaxVertices}.");
        }

        var mesh = new Mesh(vertices.Length, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        vertices.CopyTo(new Span<Vector3>(mesh.Vertices, vertices.Length));
        var meshNormals = new Span<Vector3>(mesh.Normals, vertices.Length);
        if (normals.Length == vertices.Length)
        {
            normals.CopyTo(meshNormals);
        }
        else
        {
            SmoothNormals(vertices, triangles, meshNormals);
        }

        var uvs = source.GetUVs(0);
        var texCoords = new Span<Vector2>(mesh.TexCoords, vertices.Length);
        for (var i = 0; i < uvs.Length && i < texCoords.Length; i++)
        {
            texCoords[i] = new Vector2(uvs[i].X, uvs[i].Y);
        }

        var indices = new Span<ushort>(mesh.Indices, triangles.Length);
        for (var i = 0; i < triangles.Length; i++)
        {
            indices[i] = (ushort)triangles[i];
        }

        Raylib.UploadMesh(ref mesh, dynamic);
        return new GpuMesh(mesh, deformedVersion);
    }

    /// <summary>
    /// Rewrites the vertex and normal buffers when <paramref name="version"/> differs from the last one written;
    /// true when it did.
    /// </summary>
    public bool UpdateDeformation(long version, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        if (version == DeformedVersion || vertices.Length != _mesh.VertexCount)
        {
            return false;
        }

        DeformedVersion = version;
        Write(VertexBuffer, vertices);
        if (normals.Length == vertices.Length)
        {
            Write(NormalBuffer, normals);
        }

        return true;
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.Vertices != null)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
        }
    }

    private void Write(int buffer, ReadOnlySpan<Vector3> data)
    {
        var bytes = MemoryMarshal.AsBytes(data);
        fixed (byte* pointer = bytes)
        {
            Raylib.UpdateMeshBuffer(_mesh, buffer, pointer, bytes.Length, 0);
        }
    }

    /// <summary>Area-weighted vertex normals, for meshes that come without any.</summary>
    private static void SmoothNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Span<Vector3> normals)
    {
        normals.Clear();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 0f ? normals[i] / length : Vector3.UnitY;
        }
    }
}
