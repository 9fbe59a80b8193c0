using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices, normals, triangles, texture coordinates in channels 0 to 7 (two or three components
/// each), named blend shapes, and bounds kept up to date with the vertices. <see cref="Version"/> grows with every
/// change; the backend uploads the mesh whenever it differs from the version it last uploaded.
/// </summary>
public sealed class Mesh
{
    public const int UVChannelCount = 8;

    private readonly Vector3[][] _uvs = new Vector3[UVChannelCount][];
    private readonly int[] _uvDimensions = new int[UVChannelCount];
    private readonly List<BlendShape> _blendShapes = [];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];

    public Mesh(string name = "mesh")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        for (int i = 0; i < UVChannelCount; i++)
        {
            _uvs[i] = [];
        }
    }

    public string Name { get; set; }

    public long Version { get; private set; }

    /// <summary>The box around the vertices, recomputed whenever they are set.</summary>
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>One normal per vertex, or none.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    public int BlendShapeCount => _blendShapes.Count;

    internal IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>
    /// Replaces the vertices. A different vertex count drops the normals, texture coordinates, triangles and blend
    /// shapes, which no longer fit.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
        {
            _normals = [];
            _triangles = [];
            Array.Fill(_uvDimensions, 0);
            for (int i = 0; i < UVChannelCount; i++)
            {
                _uvs[i] = [];
            }

            _blendShapes.Clear();
        }

        _vertices = vertices.ToArray();
        Bounds = Bounds.Enclosing(_vertices);
        Version++;
    }

    /// <exception cref="ArgumentException">The count differs from the vertex count (an empty span removes the normals).</exception>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequirePerVertex(normals.Length, nameof(normals));
        _normals = normals.ToArray();
        Version++;
    }

    /// <exception cref="ArgumentException">The count is not a multiple of three or an index names no vertex.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles take three indices each; got {triangles.Length}.", nameof(triangles));
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Triangle index {index} names no vertex (the mesh has {_vertices.Length}).", nameof(triangles));
            }
        }

        _triangles = triangles.ToArray();
        Version++;
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        var widened = new Vector3[uvs.Length];
        for (int i = 0; i < uvs.Length; i++)
        {
            widened[i] = new Vector3(uvs[i], 0f);
        }

        StoreUVs(channel, widened, 2);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs) => StoreUVs(channel, uvs.ToArray(), 3);

    /// <summary>The channel's coordinates (a two-component channel reads with z = 0); empty when never set.</summary>
    public ReadOnlySpan<Vector3> GetUVs(int channel) => _uvs[CheckChannel(channel)];

    /// <summary>2 or 3 for a channel that holds coordinates, 0 for an empty one.</summary>
    public int GetUVDimension(int channel) => _uvDimensions[CheckChannel(channel)];

    /// <summary>Asks the backend to upload the mesh again, even if nothing changed since its last upload.</summary>
    public void Upload() => Version++;

    /// <summary>
    /// Adds a blend shape: per-vertex offsets at full weight (1), and optionally per-vertex normal offsets.
    /// </summary>
    /// <exception cref="ArgumentException">The name is taken or a count differs from the vertex count.</exception>
    public void AddBlendShape(string name, ReadOnlySpan<Vector3> vertexDeltas, ReadOnlySpan<Vector3> normalDeltas = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetBlendShapeIndex(name) >= 0)
        {
            throw new ArgumentException($"The mesh \"{Name}\" already has a blend shape named \"{name}\".", nameof(name));
        }

        if (vertexDeltas.Length != _vertices.Length)
        {
            throw new ArgumentException(
                $"A blend shape needs one offset per vertex ({_vertices.Length}); got {vertexDeltas.Length}.", nameof(vertexDeltas));
        }

        if (!normalDeltas.IsEmpty)
        {
            RequirePerVertex(normalDeltas.Length, nameof(normalDeltas));
        }

        _blendShapes.Add(BlendShape.Create(name, vertexDeltas, normalDeltas));
        Version++;
    }

    /// <exception cref="ArgumentOutOfRangeException">There is no shape at that index.</exception>
    public string GetBlendShapeName(int index) => _blendShapes[CheckShape(index)].Name;

    /// <summary>The index of the shape with exactly that name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
        {
            if (string.Equals(_blendShapes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public override string ToString() => Name;

    internal int CheckShape(int index)
    {
        if ((uint)index >= (uint)_blendShapes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"The mesh \"{Name}\" has {_blendShapes.Count} blend shapes.");
        }

        return index;
    }

    private void StoreUVs(int channel, Vector3[] uvs, int dimension)
    {
        CheckChannel(channel);
        RequirePerVertex(uvs.Length, nameof(uvs));
        _uvs[channel] = uvs;
        _uvDimensions[channel] = uvs.Length == 0 ? 0 : dimension;
        Version++;
    }

    private static int CheckChannel(int channel)
    {
        if ((uint)channel >= UVChannelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Texture-coordinate channels are 0 to 7.");
        }

        return channel;
    }

    private void RequirePerVertex(int count, string name)
    {
        if (count != 0 && count != _vertices.Length)
        {
            throw new ArgumentException($"Expected one value per vertex ({_vertices.Length}); got {count}.", name);
        }
    }

    /// <summary>A shape's offsets, kept only for the vertices it moves.</summary>
    internal sealed class BlendShape
    {
        private BlendShape(string name, int[] indices, Vector3[] vertexDeltas, Vector3[]? normalDeltas)
        {
            Name = name;
            Indices = indices;
            VertexDeltas = vertexDeltas;
            NormalDeltas = normalDeltas;
        }

        public string Name { get; }

        public int[] Indices { get; }

        public Vector3[] VertexDeltas { get; }

        public Vector3[]? NormalDeltas { get; }

        public static BlendShape Create(string name, ReadOnlySpan<Vector3> vertexDeltas, ReadOnlySpan<Vector3> normalDeltas)
        {
            var indices = new List<int>();
            for (int i = 0; i < vertexDeltas.Length; i++)
            {
                if (vertexDeltas[i] != Vector3.Zero || (!normalDeltas.IsEmpty && normalDeltas[i] != Vector3.Zero))
                {
                    indices.Add(i);
                }
            }

            var vertices = new Vector3[indices.Count];
            var normals = normalDeltas.IsEmpty ? null : new Vector3[indices.Count];
            for (int k = 0; k < indices.Count; k++)
            {
                vertices[k] = vertexDeltas[indices[k]];
                if (normals is not null)
                {
                    normals[k] = normalDeltas[indices[k]];
                }
            }

            return new BlendShape(name, [.. indices], vertices, normals);
        }
    }
}
