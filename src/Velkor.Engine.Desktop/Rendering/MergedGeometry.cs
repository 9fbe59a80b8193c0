using System.Numerics;
using Raylib_cs;
using Velkor.Engine.Rendering;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The meshes of several renderers in one GPU mesh, their vertices and normals moved into world space on the CPU, so
/// they go out in one draw. Each frame the renderers are added in drawing order; a renderer that holds the same place
/// as in the last frame is written again only when its world matrix or its vertices changed, and only the span of
/// vertices written goes to the GPU. Its room is kept from frame to frame: a steady frame allocates nothing. Main thread.
/// </summary>
internal sealed unsafe class MergedGeometry : IDisposable
{
    private Slot[] _slots = new Slot[16];
    private int _count;
    private int _vertexCount;
    private int _indexCount;
    // Room kept for renderers out of view this frame.
    private int _reservedCount;
    private int _reservedVertices;
    private int _reservedIndices;
    private Raylib_cs.Mesh _gpu;
    private int _vertexCapacity;
    private int _indexCapacity;
    // The spans written since the last upload: vertices (positions and normals), texture coordinates and indices.
    private ElementRange _changedVertices;
    private ElementRange _changedTexCoords;
    private ElementRange _changedIndices;

    /// <summary>Times changed vertices were written to the GPU since the start.</summary>
    public long VertexUploads { get; private set; }

    /// <summary>Renderers added since the last <see cref="Clear"/>.</summary>
    public int RendererCount => _count;

    /// <summary>Whether neither a renderer nor room for one was added since the last <see cref="Clear"/>.</summary>
    public bool IsEmpty => _count == 0 && _reservedCount == 0;

    /// <summary>Whether a mesh of <paramref name="vertexCount"/> vertices still fits in after those added or reserved.</summary>
    public bool Fits(int vertexCount) => _vertexCount + _reservedVertices + vertexCount <= MeshBuffers.MaxIndexedVertices;

    /// <summary>
    /// Whether <paramref name="mesh"/> can be merged at all: it fits in one GPU mesh and has a normal per vertex.
    /// </summary>
    public static bool CanHold(EngineMesh mesh) =>
        mesh.VertexCount is > 0 and <= MeshBuffers.MaxIndexedVertices && mesh.Normals.Length == mesh.VertexCount && mesh.Triangles.Length > 0;

    /// <summary>Adds <paramref name="renderer"/> (drawing <paramref name="mesh"/>) after those added this frame.</summary>
    public void Add(Renderer renderer, EngineMesh mesh)
    {
        GrowSlots();
        ref var slot = ref _slots[_count++];
        if (!slot.Holds(renderer, mesh, _vertexCount, _indexCount))
        {
            slot = new Slot(renderer, mesh, _vertexCount, _indexCount);
        }

        _vertexCount += slot.VertexCount;
        _indexCount += slot.IndexCount;
    }

    /// <summary>Keeps room in this frame for a renderer drawing <paramref name="mesh"/> that is out of view.</summary>
    public void Reserve(EngineMesh mesh)
    {
        GrowSlots();
        _reservedCount++;
        _reservedVertices += mesh.VertexCount;
        _reservedIndices += mesh.Triangles.Length;
    }

    /// <summary>Writes what changed since the last frame to the GPU; call before the frame's first draw.</summary>
    public void Upload()
    {
        if (_indexCount == 0)
        {
            return;
        }

        if (_vertexCount + _reservedVertices > _vertexCapacity || _indexCount + _reservedIndices > _indexCapacity)
        {
            Grow();
        }

        for (int i = 0; i < _count; i++)
        {
            Write(ref _slots[i]);
        }

        if (_changedVertices.Length > 0)
        {
            VertexUploads++;
        }

        Send(MeshBuffers.Vertices, _gpu.Vertices, sizeof(Vector3), _changedVertices);
        Send(MeshBuffers.Normals, _gpu.Normals, sizeof(Vector3), _changedVertices);
        Send(MeshBuffers.TexCoords, _gpu.TexCoords, sizeof(Vector2), _changedTexCoords);
        Send(MeshBuffers.Indices, _gpu.Indices, sizeof(ushort), _changedIndices);
        _changedVertices = _changedTexCoords = _changedIndices = default;
    }

    /// <summary>Draws this frame's renderers in one call; false when there were none.</summary>
    public bool Draw(Raylib_cs.Material material)
    {
        if (_indexCount == 0)
        {
            return false;
        }

        var mesh = _gpu;
        mesh.VertexCount = _vertexCount;
        mesh.TriangleCount = _indexCount / 3;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        return true;
    }

    /// <summary>Starts the next frame's list; the places of this frame's renderers are remembered.</summary>
    public void Clear()
    {
        // Places past this frame's end no longer hold anything; let go of their renderers.
        for (int i = _count; i < _slots.Length && _slots[i].Renderer is not null; i++)
        {
            _slots[i] = default;
        }

        _count = 0;
        _vertexCount = 0;
        _indexCount = 0;
        _reservedCount = 0;
        _reservedVertices = 0;
        _reservedIndices = 0;
    }

    public void Dispose()
    {
        if (_gpu.VaoId != 0 || _gpu.Vertices != null)
        {
            Raylib.UnloadMesh(_gpu);
            _gpu = default;
        }
    }

    /// <summary>A GPU mesh with room for this frame and more (doubling), everything to be written again.</summary>
    private void Grow()
    {
        Dispose();
        _vertexCapacity = Math.Min(MeshBuffers.MaxIndexedVertices, Math.Max(_vertexCount + _reservedVertices, _vertexCapacity * 2));
        _indexCapacity = Math.Max(_indexCount + _reservedIndices, _indexCapacity * 2);
        _indexCapacity -= _indexCapacity % 3;
        var mesh = new Raylib_cs.Mesh(_vertexCapacity, _indexCapacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, dynamic: true);
        _gpu = mesh;
        for (int i = 0; i < _count; i++)
        {
            _slots[i].Invalidate();
        }
    }

    private void GrowSlots()
    {
        if (_count + _reservedCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }
    }

    private void Write(ref Slot slot)
    {
        var renderer = slot.Renderer!;
        var mesh = slot.Mesh!;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        long deformedVersion = 0;
        if (renderer is SkinnedMeshRenderer skinned)
        {
            // Reading the deformed vertices brings them up to date with the weights.
            vertices = skinned.DeformedVertices;
            normals = skinned.DeformedNormals;
            deformedVersion = skinned.DeformedVersion;
        }

        var world = RaylibConversions.WorldMatrix(renderer.WorldMatrix);
        if (!slot.Written)
        {
            WriteTopology(slot);
        }
        else if (slot.DeformedVersion == deformedVersion && slot.World == world)
        {
            return;
        }

        slot.MarkWritten(deformedVersion, world);
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            inverse = world;
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = new Span<Vector3>(_gpu.Vertices, _vertexCapacity).Slice(slot.VertexStart, slot.VertexCount);
        var worldNormals = new Span<Vector3>(_gpu.Normals, _vertexCapacity).Slice(slot.VertexStart, slot.VertexCount);
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(vertices[i], world);
            worldNormals[i] = Vector3.TransformNormal(normals[i], normalMatrix);
        }

        _changedVertices = _changedVertices.With(slot.VertexStart, slot.VertexCount);
    }

    private void WriteTopology(in Slot slot)
    {
        var mesh = slot.Mesh!;
        var uvs = mesh.GetUVs(0);
        var texCoords = new Span<Vector2>(_gpu.TexCoords, _vertexCapacity).Slice(slot.VertexStart, slot.VertexCount);
        for (int i = 0; i < texCoords.Length; i++)
        {
            texCoords[i] = i < uvs.Length ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero;
        }

        var triangles = mesh.Triangles;
        var indices = new Span<ushort>(_gpu.Indices, _indexCapacity).Slice(slot.IndexStart, slot.IndexCount);
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)(slot.VertexStart + triangles[i]);
        }

        _changedTexCoords = _changedTexCoords.With(slot.VertexStart, slot.VertexCount);
        _changedIndices = _changedIndices.With(slot.IndexStart, slot.IndexCount);
    }

    private void Send(int buffer, void* data, int elementSize, ElementRange changed)
    {
        if (changed.Length == 0)
        {
            return;
        }

        Raylib.UpdateMeshBuffer(_gpu, buffer, (byte*)data + changed.Start * elementSize, changed.Length * elementSize,
            changed.Start * elementSize);
    }

    /// <summary>One renderer's place in the merged mesh, and what of it was last written there.</summary>
    private struct Slot(Renderer renderer, EngineMesh mesh, int vertexStart, int indexStart)
    {
        public Renderer? Renderer { get; } = renderer;

        public EngineMesh? Mesh { get; } = mesh;

        public int VertexStart { get; } = vertexStart;

        public int VertexCount { get; } = mesh.VertexCount;

        public int IndexStart { get; } = indexStart;

        public int IndexCount { get; } = mesh.Triangles.Length;

        public long MeshVersion { get; } = mesh.Version;

        public bool Written { get; private set; }

        public long DeformedVersion { get; private set; }

        public Matrix4x4 World { get; private set; }

        public readonly bool Holds(Renderer renderer, EngineMesh mesh, int vertexStart, int indexStart) =>
            Renderer == renderer && Mesh == mesh && MeshVersion == mesh.Version && VertexStart == vertexStart &&
            IndexStart == indexStart && VertexCount == mesh.VertexCount && IndexCount == mesh.Triangles.Length;

        public void MarkWritten(long deformedVersion, Matrix4x4 world)
        {
            Written = true;
            DeformedVersion = deformedVersion;
            World = world;
        }

        public void Invalidate() => Written = false;
    }

    /// <summary>A run of elements, empty or from <see cref="Start"/> for <see cref="Length"/>.</summary>
    private readonly record struct ElementRange(int Start, int Length)
    {
        public ElementRange With(int start, int length) => Length == 0
            ? new ElementRange(start, length)
            : new ElementRange(Math.Min(Start, start), Math.Max(Start + Length, start + length) - Math.Min(Start, start));
    }
}
