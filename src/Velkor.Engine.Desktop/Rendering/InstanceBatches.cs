using System.Numerics;
using Raylib_cs;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// The opaque renderers of one frame grouped by GPU mesh, colour and texture, each group to be drawn in one call.
/// A group counts its unseen members too and keeps room for all of them from frame to frame, so a steady frame
/// allocates nothing, also when members come into view. Main thread.
/// </summary>
internal sealed class InstanceBatches
{
    private readonly Dictionary<Key, Batch> _batches = [];
    private readonly List<Key> _undrawn = [];

    /// <summary>A renderer in view, drawn with its group.</summary>
    public void Add(GpuMesh mesh, Raylib_cs.Color color, Texture2D texture, Matrix4x4 model) =>
        GroupOf(mesh, color, texture).Add(model);

    /// <summary>A renderer out of view: its group keeps room for it.</summary>
    public void AddUnseen(GpuMesh mesh, Raylib_cs.Color color, Texture2D texture) =>
        GroupOf(mesh, color, texture).AddUnseen();

    /// <summary>This frame's groups; those with no renderer this frame are left out.</summary>
    public Dictionary<Key, Batch>.ValueCollection Groups => _batches.Values;

    /// <summary>Empties the groups for the next frame and forgets those that had no renderer in this one, seen or not.</summary>
    public void Clear()
    {
        _undrawn.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.Members == 0)
            {
                _undrawn.Add(key);
            }

            batch.Count = 0;
            batch.Members = 0;
        }

        foreach (var key in _undrawn)
        {
            _batches.Remove(key);
        }
    }

    private Batch GroupOf(GpuMesh mesh, Raylib_cs.Color color, Texture2D texture)
    {
        var key = new Key(mesh, (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24), texture.Id);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, color, texture);
            _batches[key] = batch;
        }

        return batch;
    }

    // The colour packed: raylib's colour has no value equality of its own, and comparing it would box.
    internal readonly record struct Key(GpuMesh Mesh, uint Rgba, uint TextureId);

    internal sealed class Batch(GpuMesh mesh, Raylib_cs.Color color, Texture2D texture)
    {
        private Matrix4x4[] _transforms = new Matrix4x4[4];

        public GpuMesh Mesh { get; } = mesh;

        public Raylib_cs.Color Color { get; } = color;

        public Texture2D Texture { get; } = texture;

        /// <summary>The model matrices of this frame's renderers: the first <see cref="Count"/>.</summary>
        public Matrix4x4[] Transforms => _transforms;

        public int Count { get; set; }

        /// <summary>This frame's renderers of the group, in view or not; room is kept for all of them.</summary>
        public int Members { get; set; }

        public void Add(Matrix4x4 model)
        {
            AddUnseen();
            _transforms[Count++] = model;
        }

        public void AddUnseen()
        {
            if (++Members > _transforms.Length)
            {
                Array.Resize(ref _transforms, Math.Max(Members, _transforms.Length * 2));
            }
        }
    }
}
