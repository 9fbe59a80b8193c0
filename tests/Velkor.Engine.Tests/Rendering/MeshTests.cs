/*
 * Checks what a mesh accepts, drops and reports, and how a mesh renderer turns mesh and material
 * data into its own. The mesh tests start from the same four-vertex quad and then change one kind
 * of data, so counts, index ranges and bounds can be read against that quad. The renderer tests
 * place components in a test scene and compare world bounds, membership of the render scene and
 * material values. No frame is stepped here, so the asserted values have to hold right after the
 * calls.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Lies flat at y = 0 from -1 to 1 in x and z, which gives center zero and extents (1, 0, 1).
    /// Tests rely on its four vertices, so valid indices are 0 to 3, and on both triangles being
    /// present.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    [Fact]
    public void Texture_channels_hold_two_or_three_components_and_every_change_moves_the_version()
    {
        var mesh = Quad();
        long version = mesh.Version;

        mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
        mesh.SetUVs(7, [Vector3.One, Vector3.One, Vector3.One, new Vector3(1f, 2f, 3f)]);
        mesh.Upload();

        // Two SetUVs calls and one Upload make the three moves, so uploading counts as a change
        // too.
        Assert.Equal(version + 3, mesh.Version);
        Assert.Equal(2, mesh.GetUVDimension(0));
        Assert.Equal(3, mesh.GetUVDimension(7));
        // A channel that was never set reports 0 components.
        Assert.Equal(0, mesh.GetUVDimension(1));
        // Two-component data is read back as Vector3 with z = 0, so the third entry (1, 1) comes
        // out as (1, 1, 0).
        Assert.Equal(new Vector3(1f, 1f, 0f), mesh.GetUVs(0)[2]);
        Assert.Equal(new Vector3(1f, 2f, 3f), mesh.GetUVs(7)[3]);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)), mesh.Bounds);
    }

    [Fact]
    public void Data_that_does_not_fit_the_vertices_is_refused()
    {
        var mesh = Quad();

        // Channels run from 0 to 7. The array has the right length of 4, so the channel number
        // alone causes the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(8, new Vector2[4]));
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(1, new Vector2[3]));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[5]));
        // Two indices make no whole triangle. In the next call the count is right, but index 4 is
        // one past the last vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4]));
    }

    [Fact]
    public void New_vertex_count_drops_the_data_that_no_longer_fits()
    {
        var mesh = Quad();
        mesh.SetUVs(1, new Vector3[4]);
        mesh.AddBlendShape("lift", [Vector3.UnitY, Vector3.Zero, Vector3.Zero, Vector3.Zero]);

        // Going from four vertices to three leaves the triangles, the channel and the blend shape
        // sized for the old count, so they are cleared rather than cut.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);

        Assert.Equal(0, mesh.Triangles.Length);
        Assert.Equal(0, mesh.GetUVDimension(1));
        Assert.Equal(0, mesh.BlendShapeCount);
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_into_world_space()
    {
        var scene = new TestScene();
        var renderer = scene.Add<MeshRenderer>("floor");
        renderer.Mesh = Quad();
        renderer.Transform.Position = new Vector3(0f, 2f, 10f);
        renderer.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // Scale turns the extents (1, 0, 1) into (2, 0, 1), and the 90 degree turn about y swaps x
        // and z, giving (1, 0, 2). The center is simply the position, because the quad is centered
        // on its origin.
        renderer.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);

        var bounds = renderer.Bounds;

        Numerics.Near(new Vector3(0f, 2f, 10f), bounds.Center);
        Numerics.Near(new Vector3(1f, 0f, 2f), bounds.Extents);
        Assert.Contains(renderer, RenderScene.Of(scene.World).Renderers);
        // Disabling takes the renderer out of the scene's list at once, with no frame in between.
        renderer.Enabled = false;
        Assert.DoesNotContain(renderer, RenderScene.Of(scene.World).Renderers);
    }

    [Fact]
    public void Material_of_a_renderer_is_its_own_copy_of_the_shared_one()
    {
        var scene = new TestScene();
        var shared = new Material("skin");
        shared.SetFloat("_ShortestUVMapping", 0.25f);
        var first = scene.Add<MeshRenderer>("first");
        var second = scene.Add<MeshRenderer>("second");
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy, which then also takes the place of
        // its SharedMaterial. The second renderer and the shared material keep 0.25 and white.
        first.Material.SetFloat("_ShortestUVMapping", 0.75f);
        first.Material.Color = new Color(1f, 0f, 0f);

        Assert.Same(first.Material, first.Material);
        Assert.Same(first.Material, first.SharedMaterial);
        Assert.Equal(0.75f, first.Material.GetFloat("_ShortestUVMapping"));
        Assert.Equal(0.25f, second.SharedMaterial!.GetFloat("_ShortestUVMapping"));
        Assert.Equal(Color.White, shared.Color);
        Assert.True(first.Material.HasProperty(Material.MainColorName));
        Assert.False(first.Material.HasProperty("_Missing"));
    }
}
