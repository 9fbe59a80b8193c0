using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh. Built again when the mesh changes; for deformed meshes only the vertex and normal
/// buffers are rewritten, and only when the deformation changed. Triangle indices on the GPU are 16-bit, so a mesh
/// with more vertices than they reach is sent unrolled: every triangle corner as a vertex of its own.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly int _sourceVertexCount;
    // For an unrolled mesh: the source vertex of each GPU vertex, and room to gather them.
    private readonly int[]? _corners;
    private readonly Vector3[]? _gathered;
    private Mesh _mesh;

    private GpuMesh(Mesh mesh, int sourceVertexCount, int[]? corners, long deformedVersion)
    {
        _mesh = mesh;
        _sourceVertexCount = sourceVertexCount;
        _corners = corners;
        _gathered = corners is null ? null : new Vector3[corners.Length];
        DeformedVersion = deformedVersion;
    }

    /// <summary>The deformation last written (see <see cref="UpdateDeformation"/>).</summary>
    public long DeformedVersion { get; private set; }

    public Mesh Mesh => _mesh;

    /// <summary>True when the mesh went to the GPU with one vertex per triangle corner.</summary>
    public bool IsUnrolled => _corners is not null;

    /// <summary>
    /// Builds the GPU copy of <paramref name="source"/> with <paramref name="vertices"/> and <paramref name="normals"/>
    /// (the mesh's own, or its deformed ones at <paramref name="deformedVersion"/>). Null when the mesh has nothing to draw.
    /// </summary>
    public static GpuMesh? Build(EngineMesh source, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, bool dynamic,
        long deformedVersion = -1)
    {
        var triangles = source.Triangles;
        if (vertices.IsEmpty || triangles.IsEmpty)
        {
            return null;
        }

        var vertexNormals = normals.Length == vertices.Length ? normals : SmoothNormals(vertices, triangles);
        var uvs = source.GetUVs(0);
        // Channel 1 goes along for shaders that read it (the feathered planes).
        var uvs1 = source.GetUVs(1);
        var corners = vertices.Length > MeshBuffers.MaxIndexedVertices ? triangles.ToArray() : null;
        var gpuVertexCount = corners?.Length ?? vertices.Length;
        var mesh = new Mesh(gpuVertexCount, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var gpuVertices = new Span<Vector3>(mesh.Vertices, gpuVertexCount);
        var gpuNormals = new Span<Vector3>(mesh.Normals, gpuVertexCount);
        var gpuUVs = new Span<Vector2>(mesh.TexCoords, gpuVertexCount);
        if (!uvs1.IsEmpty)
        {
            mesh.AllocTexCoords2();
        }

        var gpuUVs1 = uvs1.IsEmpty ? default : new Span<Vector2>(mesh.TexCoords2, gpuVertexCount);
        for (var i = 0; i < gpuVertexCount; i++)
        {
            var from = corners?[i] ?? i;
            gpuVertices[i] = vertices[from];
            gpuNormals[i] = vertexNormals[from];
            gpuUVs[i] = from < uvs.Length ? new Vector2(uvs[from].X, uvs[from].Y) : Vector2.Zero;
            if (!gpuUVs1.IsEmpty)
            {
                gpuUVs1[i] = new Vector2(uvs1[from].X, uvs1[from].Y);
            }
        }

        if (corners is null)
        {
            mesh.AllocIndices();
            var indices = new Span<ushort>(mesh.Indices, triangles.Length);
            for (var i = 0; i < triangles.Length; i++)
            {
                indices[i] = (ushort)triangles[i];
            }
        }

        Raylib.UploadMesh(ref mesh, dynamic);
        return new GpuMesh(mesh, vertices.Length, corners, deformedVersion);
    }

    /// <summary>
    /// Rewrites the vertex and normal buffers when <paramref name="version"/> differs from the last one written; true
    /// when it did. When the last one written is the version just before, only <paramref name="lastChange"/> (the
    /// vertices that moved from it to this one) is written.
    /// </summary>
    public bool UpdateDeformation(long version, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, Range lastChange)
    {
        if (version == DeformedVersion || vertices.Length != _sourceVertexCount)
        {
            return false;
        }

        var (start, length) = version == DeformedVersion + 1 && _corners is null
            ? lastChange.GetOffsetAndLength(vertices.Length)
            : (0, vertices.Length);
        DeformedVersion = version;
        Write(MeshBuffers.Vertices, vertices, start, length);
        if (normals.Length == vertices.Length)
        {
            Write(MeshBuffers.Normals, normals, start, length);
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

    private void Write(int buffer, ReadOnlySpan<Vector3> perSourceVertex, int start, int length)
    {
        var data = perSourceVertex.Slice(start, length);
        if (_corners is not null)
        {
            for (var i = 0; i < _corners.Length; i++)
            {
                _gathered![i] = perSourceVertex[_corners[i]];
            }

            data = _gathered;
        }

        if (data.IsEmpty)
        {
            return;
        }

        var bytes = MemoryMarshal.AsBytes(data);
        fixed (byte* pointer = bytes)
        {
            Raylib.UpdateMeshBuffer(_mesh, buffer, pointer, bytes.Length, start * sizeof(Vector3));
        }
    }

    /// <summary>Area-weighted vertex normals, for meshes that come without any.</summary>
    private static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var normals = new Vector3[vertices.Length];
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

        return normals;
    }
}
