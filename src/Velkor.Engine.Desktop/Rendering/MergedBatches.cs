using Raylib_cs;
using Velkor.Engine.Rendering;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The opaque renderers of one frame grouped by colour, texture and the side of their triangles that cannot be seen
/// (see <see cref="HiddenFaces"/>), each group merged into as few meshes as the
/// GPU's 16-bit indices allow (see <see cref="MergedGeometry"/>) and drawn in one call per mesh: a crowd of characters
/// is hundreds of small meshes in a few colours, which the driver then sets up as a few draws instead of hundreds.
/// Groups with no renderer in a frame, seen or not, are freed. Main thread.
/// </summary>
internal sealed class MergedBatches : IDisposable
{
    // The library's face names for its cull-face setting.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Dictionary<Key, Group> _groups = [];
    private readonly List<Key> _undrawn = [];
    // Uploads of the meshes already freed, so the count never goes back.
    private long _freedUploads;

    /// <summary>Times changed vertices of a merged mesh were written to the GPU since the start.</summary>
    public long VertexUploads
    {
        get
        {
            long uploads = _freedUploads;
            foreach (var group in _groups.Values)
            {
                uploads += group.VertexUploads;
            }

            return uploads;
        }
    }

    /// <summary>Adds an opaque renderer drawing <paramref name="mesh"/>; it must pass <see cref="MergedGeometry.CanHold"/>.</summary>
    public void Add(Renderer renderer, EngineMesh mesh, Raylib_cs.Color color, Texture2D texture, HiddenSide hidden) =>
        GroupOf(color, texture, hidden).Add(renderer, mesh);

    /// <summary>
    /// An opaque renderer out of view: its group keeps room for it, and a deformed one has its vertices made, so
    /// that coming into view allocates nothing.
    /// </summary>
    public void AddUnseen(Renderer renderer, EngineMesh mesh, Raylib_cs.Color color, Texture2D texture, HiddenSide hidden)
    {
        GroupOf(color, texture, hidden).Reserve(mesh);
        if (renderer is SkinnedMeshRenderer { DeformedVersion: 0 } skinned)
        {
            _ = skinned.DeformedVertices;
        }
    }

    /// <summary>Writes this frame's changes to the GPU; call before the frame's first draw.</summary>
    public void Upload()
    {
        foreach (var group in _groups.Values)
        {
            group.Upload();
        }
    }

    /// <summary>
    /// Draws the groups with <paramref name="material"/>'s shader, each with its hidden side culled; returns the draw
    /// calls made. Culling is off afterwards.
    /// </summary>
    public int Draw(ref Raylib_cs.Material material)
    {
        int calls = 0;
        foreach (var group in _groups.Values)
        {
            Cull(group.Hidden);
            SceneDrawer.SetAlbedo(ref material, group.Color, group.Texture);
            calls += group.Draw(material);
        }

        Cull(HiddenSide.None);
        return calls;
    }

    private static void Cull(HiddenSide hidden)
    {
        // The library's own setting (back faces, when culling is on) is left in place after the last group.
        Rlgl.SetCullFace(hidden == HiddenSide.Front ? CullFront : CullBack);
        if (hidden == HiddenSide.None)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Starts the next frame, freeing the groups that had no renderer in this one, seen or not.</summary>
    public void Clear()
    {
        _undrawn.Clear();
        foreach (var (key, group) in _groups)
        {
            if (group.IsEmpty)
            {
                _undrawn.Add(key);
            }

            group.Clear();
        }

        foreach (var key in _undrawn)
        {
            _freedUploads += _groups[key].VertexUploads;
            _groups[key].Dispose();
            _groups.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var group in _groups.Values)
        {
            group.Dispose();
        }

        _groups.Clear();
    }

    private Group GroupOf(Raylib_cs.Color color, Texture2D texture, HiddenSide hidden)
    {
        var key = new Key((uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24), texture.Id, hidden);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new Group(color, texture, hidden);
            _groups[key] = group;
        }

        return group;
    }

    // The colour packed: raylib's colour has no value equality of its own, and comparing it would box.
    private readonly record struct Key(uint Rgba, uint TextureId, HiddenSide Hidden);

    private sealed class Group(Raylib_cs.Color color, Texture2D texture, HiddenSide hidden) : IDisposable
    {
        private readonly List<MergedGeometry> _meshes = [];
        private int _filling;
        private long _freedUploads;

        public Raylib_cs.Color Color { get; } = color;

        public Texture2D Texture { get; } = texture;

        public HiddenSide Hidden { get; } = hidden;

        public long VertexUploads
        {
            get
            {
                long uploads = _freedUploads;
                foreach (var mesh in _meshes)
                {
                    uploads += mesh.VertexUploads;
                }

                return uploads;
            }
        }

        public bool IsEmpty => _meshes.Count == 0 || _meshes[0].IsEmpty;

        public void Add(Renderer renderer, EngineMesh mesh) => Filling(mesh).Add(renderer, mesh);

        public void Reserve(EngineMesh mesh) => Filling(mesh).Reserve(mesh);

        /// <summary>The first merged mesh, from the one filled last, that <paramref name="mesh"/> fits in.</summary>
        private MergedGeometry Filling(EngineMesh mesh)
        {
            while (_filling < _meshes.Count && !_meshes[_filling].Fits(mesh.VertexCount))
            {
                _filling++;
            }

            if (_filling == _meshes.Count)
            {
                _meshes.Add(new MergedGeometry());
            }

            return _meshes[_filling];
        }

        public void Upload()
        {
            for (int i = 0; i < _meshes.Count; i++)
            {
                _meshes[i].Upload();
            }
        }

        public int Draw(Raylib_cs.Material material)
        {
            int calls = 0;
            for (int i = 0; i < _meshes.Count; i++)
            {
                calls += _meshes[i].Draw(material) ? 1 : 0;
            }

            return calls;
        }

        public void Clear()
        {
            // Meshes left empty this frame are freed; the rest keep their room for the next.
            for (int i = _meshes.Count - 1; i >= 0 && _meshes[i].IsEmpty; i--)
            {
                _freedUploads += _meshes[i].VertexUploads;
                _meshes[i].Dispose();
                _meshes.RemoveAt(i);
            }

            foreach (var mesh in _meshes)
            {
                mesh.Clear();
            }

            _filling = 0;
        }

        public void Dispose()
        {
            foreach (var mesh in _meshes)
            {
                mesh.Dispose();
            }

            _meshes.Clear();
        }
    }
}
