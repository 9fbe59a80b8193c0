using Velkor.Engine.Rendering;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The GPU copies of what the scene draws one renderer at a time. Meshes with the same geometry share one copy (a
/// scene built in code makes a box per object); each deformed renderer has its own.
/// Copies are built again when their mesh changes and freed when no renderer has used them for a frame. Main thread.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, MeshEntry> _byMesh = [];
    private readonly Dictionary<MeshGeometry, SharedCopy> _byGeometry = [];
    private readonly Dictionary<SkinnedMeshRenderer, DeformedCopy> _deformed = [];
    private readonly HashSet<object> _used = [];
    private readonly List<object> _unused = [];

    /// <summary>Times deformed vertices were written to the GPU since the start.</summary>
    public long DeformationUploads { get; private set; }

    /// <summary>
    /// Keeps the copy of <paramref name="renderer"/>'s geometry for this frame, drawn or not, and makes it if there is
    /// none yet: in the renderer's first frame rather than at its first sight, so that what comes into view later
    /// neither uploads nor allocates.
    /// </summary>
    public void MarkUsed(Renderer renderer)
    {
        switch (renderer)
        {
            case SkinnedMeshRenderer skinned:
                _used.Add(skinned);
                if (skinned.SharedMesh is { } skinnedMesh && !skinned.IsDestroyed && !_deformed.ContainsKey(skinned))
                {
                    Deformed(skinned, skinnedMesh);
                }

                break;
            case MeshRenderer { Mesh: { } mesh }:
                _used.Add(mesh);
                if (!renderer.IsDestroyed && !_byMesh.ContainsKey(mesh))
                {
                    Static(mesh);
                }

                break;
        }
    }

    /// <summary>The shared copy of <paramref name="mesh"/>'s geometry; none when it has nothing to draw.</summary>
    public GpuMesh? Static(EngineMesh mesh)
    {
        if (_byMesh.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            return entry.Copy?.Gpu;
        }

        if (entry is not null)
        {
            Release(entry.Copy);
        }

        var copy = Share(mesh);
        _byMesh[mesh] = new MeshEntry(mesh.Version, copy);
        return copy?.Gpu;
    }

    /// <summary>
    /// The copy of <paramref name="renderer"/>'s deformed vertices, with what changed since the last frame written to
    /// the GPU; none when the mesh has nothing to draw.
    /// </summary>
    public GpuMesh? Deformed(SkinnedMeshRenderer renderer, EngineMesh mesh)
    {
        // Reading the deformed vertices brings them up to date with the weights.
        var vertices = renderer.DeformedVertices;
        if (!_deformed.TryGetValue(renderer, out var copy) || copy.Mesh != mesh || copy.Version != mesh.Version)
        {
            copy?.Gpu?.Dispose();
            copy = new DeformedCopy(mesh, mesh.Version,
                GpuMesh.Build(mesh, vertices, renderer.DeformedNormals, dynamic: true, renderer.DeformedVersion));
            _deformed[renderer] = copy;
        }
        else if (copy.Gpu?.UpdateDeformation(renderer.DeformedVersion, vertices, renderer.DeformedNormals,
                     renderer.LastDeformedRange) == true)
        {
            DeformationUploads++;
        }

        return copy.Gpu;
    }

    /// <summary>Frees the copies that no renderer marked since the last call.</summary>
    public void ReleaseUnused()
    {
        _unused.Clear();
        foreach (var mesh in _byMesh.Keys)
        {
            if (!_used.Contains(mesh))
            {
                _unused.Add(mesh);
            }
        }

        foreach (var renderer in _deformed.Keys)
        {
            if (!_used.Contains(renderer))
            {
                _unused.Add(renderer);
            }
        }

        foreach (var key in _unused)
        {
            if (key is EngineMesh mesh)
            {
                Release(_byMesh[mesh].Copy);
                _byMesh.Remove(mesh);
            }
            else if (key is SkinnedMeshRenderer renderer)
            {
                _deformed[renderer].Gpu?.Dispose();
                _deformed.Remove(renderer);
            }
        }

        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var copy in _byGeometry.Values)
        {
            copy.Gpu.Dispose();
        }

        foreach (var copy in _deformed.Values)
        {
            copy.Gpu?.Dispose();
        }

        _byGeometry.Clear();
        _byMesh.Clear();
        _deformed.Clear();
    }

    private SharedCopy? Share(EngineMesh mesh)
    {
        var geometry = MeshGeometry.Of(mesh);
        if (_byGeometry.TryGetValue(geometry, out var copy))
        {
            copy.Users++;
            return copy;
        }

        var gpu = GpuMesh.Build(mesh, mesh.Vertices, mesh.Normals, dynamic: false);
        if (gpu is null)
        {
            return null;
        }

        copy = new SharedCopy(geometry, gpu) { Users = 1 };
        _byGeometry[geometry] = copy;
        return copy;
    }

    private void Release(SharedCopy? copy)
    {
        if (copy is null || --copy.Users > 0)
        {
            return;
        }

        copy.Gpu.Dispose();
        _byGeometry.Remove(copy.Geometry);
    }

    private sealed record MeshEntry(long Version, SharedCopy? Copy);

    private sealed record DeformedCopy(EngineMesh Mesh, long Version, GpuMesh? Gpu);

    private sealed class SharedCopy(MeshGeometry geometry, GpuMesh gpu)
    {
        public MeshGeometry Geometry { get; } = geometry;

        public GpuMesh Gpu { get; } = gpu;

        public int Users { get; set; }
    }
}
