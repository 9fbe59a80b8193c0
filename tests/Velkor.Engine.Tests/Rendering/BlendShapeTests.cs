/*
 * Checks how SkinnedMeshRenderer applies weighted blend shapes to a mesh. Setting a weight only
 * records it; reading DeformedVertices brings the result up to date, which is why many tests read
 * it and discard the value. DeformedVersion and LastDeformedRange show whether that read did any
 * work and which vertices it touched. Face supplies the same three-vertex mesh to every test, with
 * "open" at index 0 and "wide" at index 1, and some tests use those numbers directly.
 */
using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.Rendering;

public class BlendShapeTests
{
    // Three vertices; "open" moves vertex 1 up by 2, "wide" moves vertices 1 and 2 right by 1.
    private static SkinnedMeshRenderer Face(TestScene scene)
    {
        var mesh = new Mesh("face");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        // The second array holds normal deltas and tilts only the normal of vertex 1 towards +Z;
        // "wide" is added without any, so it leaves normals alone.
        mesh.AddBlendShape("open", [Vector3.Zero, new Vector3(0f, 2f, 0f), Vector3.Zero],
            [Vector3.Zero, new Vector3(0f, 0f, 1f), Vector3.Zero]);
        mesh.AddBlendShape("wide", [Vector3.Zero, Vector3.UnitX, Vector3.UnitX]);
        var renderer = scene.Add<SkinnedMeshRenderer>("head");
        renderer.SharedMesh = mesh;
        return renderer;
    }

    /// <summary>
    /// A weight of 1 applies the full delta, and weights below 0 or above 1 are not clamped. In the
    /// fourth row vertex 1 gets x = 1 + 1 = 2 from "wide" and y = 0.5 * 2 = 1 from "open"; in the
    /// last row x = 1 - 1 = 0 and y = 1.5 * 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 2f, 0f)]
    [InlineData(0.25f, 0f, 1f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 2f, 1f, 1f)]
    [InlineData(1.5f, -1f, 0f, 3f, -1f)]
    public void Deltas_are_applied_in_proportion_to_the_weights(float open, float wide, float x1, float y1, float x2)
    {
        var renderer = Face(new TestScene());
        renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex("open"), open);
        renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex("wide"), wide);

        var deformed = renderer.DeformedVertices;

        Assert.Equal(Vector3.Zero, deformed[0]);
        Numerics.Near(new Vector3(x1, y1, 0f), deformed[1]);
        Numerics.Near(new Vector3(x2, 0f, 1f), deformed[2]);
        // The expected normal is the plain sum of base and weighted delta, not scaled back to
        // length 1.
        Numerics.Near(new Vector3(0f, 1f, open), renderer.DeformedNormals[1]);
    }

    /// <summary>
    /// The end is exclusive: "open" moves vertex 1 alone, giving 1..2, and "wide" moves 1 and 2,
    /// giving 1..3. Changing both gives one range that covers the two.
    /// </summary>
    [Theory]
    [InlineData(new[] { "open" }, 1, 2)]
    [InlineData(new[] { "wide" }, 1, 3)]
    [InlineData(new[] { "open", "wide" }, 1, 3)]
    public void The_last_deformation_names_the_vertices_its_changed_shapes_move(string[] changed, int start, int end)
    {
        var renderer = Face(new TestScene());
        // The first read computes the whole mesh and reports Range.All. Without it the narrower
        // range below could not be seen.
        _ = renderer.DeformedVertices;
        Assert.Equal(Range.All, renderer.LastDeformedRange);

        foreach (var shape in changed)
        {
            renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex(shape), 0.5f);
        }

        _ = renderer.DeformedVertices;
        Assert.Equal(start..end, renderer.LastDeformedRange);
    }

    [Fact]
    public void Deformed_vertices_are_recomputed_only_after_a_weight_changed()
    {
        var renderer = Face(new TestScene());
        _ = renderer.DeformedVertices;
        long version = renderer.DeformedVersion;

        _ = renderer.DeformedVertices;
        // The weight is already 0, so setting it again is no change and must not cause a new
        // computation.
        renderer.SetBlendShapeWeight(0, 0f);
        _ = renderer.DeformedVertices;
        Assert.Equal(version, renderer.DeformedVersion);

        // Two changes before one read are folded into a single computation, so the version rises
        // by 1 and not by 2.
        renderer.SetBlendShapeWeight(0, 0.5f);
        renderer.SetBlendShapeWeight(1, 0.5f);
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight(0));
        _ = renderer.DeformedVertices;
        Assert.Equal(version + 1, renderer.DeformedVersion);
    }

    [Fact]
    public void Many_small_weight_changes_end_where_a_fresh_computation_would()
    {
        var renderer = Face(new TestScene());
        // The fixed seed gives the same weights on each run, so a failure can be repeated.
        var random = new Random(7);
        float open = 0f, wide = 0f;
        for (int frame = 0; frame < 1500; frame++)
        {
            open = (float)random.NextDouble();
            wide = (float)random.NextDouble();
            renderer.SetBlendShapeWeight(0, open);
            renderer.SetBlendShapeWeight(1, wide);
            _ = renderer.DeformedVertices;
        }

        // If each frame adds only the difference from the last weights, rounding errors can pile
        // up. After 1500 frames the result must still be within 1e-5 of base plus weighted deltas.
        Numerics.Near(new Vector3(1f + wide, 2f * open, 0f), renderer.DeformedVertices[1], 1e-5f);
    }

    [Fact]
    public void Steady_weight_changes_allocate_nothing()
    {
        var renderer = Face(new TestScene());
        // The first computation happens before measuring, so buffers created at that point are not
        // counted.
        renderer.SetBlendShapeWeight(0, 0.1f);
        _ = renderer.DeformedVertices;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            // Alternates between the two shapes, and each value differs from the one that shape
            // had before, so every read has real work to do.
            renderer.SetBlendShapeWeight(frame % 2, frame / 1000f);
            _ = renderer.DeformedVertices;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Shapes_are_found_by_exact_name_and_bad_indices_and_weights_are_refused()
    {
        var renderer = Face(new TestScene());

        Assert.Equal(2, renderer.BlendShapeCount);
        Assert.Equal("wide", renderer.GetBlendShapeName(1));
        // Lookup is case-sensitive and answers -1 for an unknown name instead of throwing.
        Assert.Equal(-1, renderer.GetBlendShapeIndex("Open"));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetBlendShapeWeight(2, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.GetBlendShapeWeight(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetBlendShapeWeight(0, float.NaN));
        // Assert.Throws wants exactly this type, so a derived exception would fail. The first call
        // repeats a name; the second passes two deltas for three vertices.
        Assert.Throws<ArgumentException>(() => renderer.SharedMesh!.AddBlendShape("open", new Vector3[3]));
        Assert.Throws<ArgumentException>(() => renderer.SharedMesh!.AddBlendShape("short", new Vector3[2]));
    }

    [Fact]
    public void Assigning_a_mesh_starts_every_weight_at_zero()
    {
        var renderer = Face(new TestScene());
        var mesh = renderer.SharedMesh!;
        renderer.SetBlendShapeWeight(0, 1f);
        _ = renderer.DeformedVertices;

        // It is the same mesh instance, so the setter must reset the weights even when the
        // reference does not change.
        renderer.SharedMesh = mesh;

        Assert.Equal(0f, renderer.GetBlendShapeWeight(0));
        Assert.Equal(Vector3.UnitX, renderer.DeformedVertices[1]);
    }

    [Fact]
    public void Changing_the_base_vertices_rebuilds_the_deformed_copy()
    {
        var renderer = Face(new TestScene());
        renderer.SetBlendShapeWeight(0, 1f);
        _ = renderer.DeformedVertices;

        // The mesh is changed in place and the renderer is not told, so the next read has to
        // notice by itself. Shapes and weights survive: (5, 0, 0) plus the full "open" delta gives
        // (5, 2, 0).
        renderer.SharedMesh!.SetVertices([Vector3.Zero, new Vector3(5f, 0f, 0f), Vector3.UnitZ]);

        Numerics.Near(new Vector3(5f, 2f, 0f), renderer.DeformedVertices[1]);
    }
}
