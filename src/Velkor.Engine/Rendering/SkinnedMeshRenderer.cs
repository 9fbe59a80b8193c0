using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by its blend shapes. Each shape has a weight (0 = none, 1 = the full shape; other values
/// scale it). The deformed vertices are brought up to date only when read after a weight changed, and only by the
/// shapes whose weight changed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    // Incremental updates gather rounding error; rebuild from the base vertices after this many.
    private const int UpdatesPerRebuild = 512;

    private Mesh? _mesh;
    private float[] _weights = [];
    private float[] _appliedWeights = [];
    private bool[] _changed = [];
    private int[] _changedList = [];
    private int _changedCount;
    private Vector3[] _deformedVertices = [];
    private Vector3[] _deformedNormals = [];
    private long _builtFromMeshVersion = -1;
    private int _updatesSinceRebuild;

    /// <summary>The mesh; assigning one resets every weight to 0.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _weights = [];
            FitWeightsToMesh();
        }
    }

    public int BlendShapeCount => _mesh?.BlendShapeCount ?? 0;

    /// <summary>Grows each time the deformed vertices change.</summary>
    public long DeformedVersion { get; private set; }

    /// <summary>The vertices that the last change of <see cref="DeformedVersion"/> may have moved (all after a rebuild).</summary>
    public Range LastDeformedRange { get; private set; } = Range.All;

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;

    /// <summary>The vertices with every blend shape applied at its weight.</summary>
    public ReadOnlySpan<Vector3> DeformedVertices
    {
        get
        {
            Refresh();
            return _deformedVertices;
        }
    }

    /// <summary>The normals with the shapes' normal offsets applied (not renormalised); empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector3> DeformedNormals
    {
        get
        {
            Refresh();
            return _deformedNormals;
        }
    }

    public string GetBlendShapeName(int index) => RequireMesh().GetBlendShapeName(index);

    /// <summary>The index of the shape with that name, or -1 (also without a mesh).</summary>
    public int GetBlendShapeIndex(string name) => _mesh?.GetBlendShapeIndex(name) ?? -1;

    /// <exception cref="ArgumentOutOfRangeException">There is no shape at that index.</exception>
    public float GetBlendShapeWeight(int index)
    {
        FitWeightsToMesh();
        return _weights[RequireMesh().CheckShape(index)];
    }

    /// <exception cref="ArgumentOutOfRangeException">There is no shape at that index, or the weight is not finite.</exception>
    public void SetBlendShapeWeight(int index, float weight)
    {
        FitWeightsToMesh();
        RequireMesh().CheckShape(index);
        if (!float.IsFinite(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "A blend-shape weight must be a finite number.");
        }

        if (_weights[index] == weight)
        {
            return;
        }

        _weights[index] = weight;
        if (!_changed[index])
        {
            _changed[index] = true;
            _changedList[_changedCount++] = index;
        }
    }

    private Mesh RequireMesh() =>
        _mesh ?? throw new InvalidOperationException($"The skinned-mesh renderer on \"{Name}\" has no mesh.");

    /// <summary>Keeps the weight arrays as long as the mesh's shape list (shapes may be added after assignment).</summary>
    private void FitWeightsToMesh()
    {
        int count = BlendShapeCount;
        if (_weights.Length == count)
        {
            return;
        }

        Array.Resize(ref _weights, count);
        _appliedWeights = new float[count];
        _changed = new bool[count];
        _changedList = new int[count];
        _changedCount = 0;
        _builtFromMeshVersion = -1;
    }

    private void Refresh()
    {
        if (_mesh is null)
        {
            _deformedVertices = [];
            _deformedNormals = [];
            return;
        }

        FitWeightsToMesh();
        if (_builtFromMeshVersion != _mesh.Version || _updatesSinceRebuild >= UpdatesPerRebuild)
        {
            Rebuild(_mesh);
        }
        else if (_changedCount > 0)
        {
            ApplyChangedShapes(_mesh);
        }
    }

    private void Rebuild(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        if (_deformedVertices.Length != vertices.Length)
        {
            _deformedVertices = new Vector3[vertices.Length];
        }

        if (_deformedNormals.Length != normals.Length)
        {
            _deformedNormals = new Vector3[normals.Length];
        }

        vertices.CopyTo(_deformedVertices);
        normals.CopyTo(_deformedNormals);
        Array.Fill(_appliedWeights, 0f);
        for (int i = 0; i < _weights.Length; i++)
        {
            Apply(mesh.BlendShapes[i], _weights[i]);
            _appliedWeights[i] = _weights[i];
            _changed[i] = false;
        }

        _changedCount = 0;
        _builtFromMeshVersion = mesh.Version;
        _updatesSinceRebuild = 0;
        LastDeformedRange = Range.All;
        DeformedVersion++;
    }

    private void ApplyChangedShapes(Mesh mesh)
    {
        int first = int.MaxValue;
        int end = 0;
        for (int k = 0; k < _changedCount; k++)
        {
            int index = _changedList[k];
            var shape = mesh.BlendShapes[index];
            _changed[index] = false;
            Apply(shape, _weights[index] - _appliedWeights[index]);
            _appliedWeights[index] = _weights[index];
            // A shape's vertex indices are in ascending order.
            if (shape.Indices.Length > 0)
            {
                first = Math.Min(first, shape.Indices[0]);
                end = Math.Max(end, shape.Indices[^1] + 1);
            }
        }

        _changedCount = 0;
        _updatesSinceRebuild++;
        LastDeformedRange = first < end ? first..end : 0..0;
        DeformedVersion++;
    }

    private void Apply(Mesh.BlendShape shape, float weight)
    {
        if (weight == 0f)
        {
            return;
        }

        var indices = shape.Indices;
        var deltas = shape.VertexDeltas;
        var vertices = _deformedVertices;
        for (int k = 0; k < indices.Length; k++)
        {
            vertices[indices[k]] += deltas[k] * weight;
        }

        if (shape.NormalDeltas is { } normalDeltas && _deformedNormals.Length > 0)
        {
            var normals = _deformedNormals;
            for (int k = 0; k < indices.Length; k++)
            {
                normals[indices[k]] += normalDeltas[k] * weight;
            }
        }
    }
}
