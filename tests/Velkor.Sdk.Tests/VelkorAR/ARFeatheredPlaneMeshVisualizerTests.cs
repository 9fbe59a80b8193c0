/*
 * Checks the fade data that ARFeatheredPlaneMeshVisualizer writes to a detected plane: a mapping
 * per vertex in UV channel 1, and the shortest of them on the material. DetectedPlane builds a
 * small world with a camera, a simulated table and a plane prefab, then steps it until the plane
 * is partly or fully grown. The tests then read the mesh and material of the one plane found.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts.AR;

namespace Velkor.Sdk.Tests.VelkorAR;

public sealed class ARFeatheredPlaneMeshVisualizerTests
{
    /// <summary>
    /// With a distance of 1.0 the widths give 1 / (1 - 0.2) = 1.25 and 1 / (1 - 0.5) = 2. A width
    /// of 1.5 would make the divisor -0.5; the expected 1000 equals 1 / 0.001, so the mapping stays
    /// positive and finite.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.25f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.5f, 1000f)]
    public void Every_corner_of_a_plane_gets_its_distance_over_the_distance_less_the_width_and_the_centre_zero(float width, float expected)
    {
        // A 1.6 x 1.2 rectangle: every corner lies 1.0 from the centre.
        var plane = DetectedPlane(new Vector2(1.6f, 1.2f), width);

        var mesh = plane.GetComponent<ARPlaneMeshVisualizer>()!.Mesh;
        // Four corners come first and the centre is the last vertex, which the slices below rely
        // on.
        Assert.Equal(5, mesh.VertexCount);
        Assert.Equal(3, mesh.GetUVDimension(1));
        var uvs = mesh.GetUVs(1).ToArray();
        Assert.All(uvs[..4], uv => Assert.Equal(new Vector3(expected, 0f, 0f), uv, new NearVector(1e-3f)));
        Assert.Equal(Vector3.Zero, uvs[4]);
        var material = plane.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(expected, material.GetFloat(FeatheredPlaneMaterial.ShortestUVMappingName), 3);
    }

    [Fact]
    public void The_shortest_mapping_is_that_of_the_corner_farthest_from_the_centre_while_the_plane_grows()
    {
        var plane = DetectedPlane(new Vector2(3f, 1f), 0.2f, untilComplete: false);

        var mesh = plane.GetComponent<ARPlaneMeshVisualizer>()!.Mesh;
        var uvs = mesh.GetUVs(1);
        var vertices = mesh.Vertices;
        Assert.Equal(vertices.Length, uvs.Length);
        int farthest = 0;
        // The loop stops before the last vertex, the centre, whose mapping is zero and would fail
        // the check.
        for (int i = 0; i < vertices.Length - 1; i++)
        {
            // The mapping falls as distance grows: at width 0.2 a corner at 1.0 gets 1.25, one at
            // 1.5 about 1.15. So the farthest corner has the shortest mapping.
            farthest = vertices[i].Length() > vertices[farthest].Length() ? i : farthest;
            Assert.True(uvs[i].X > 1f, $"Corner {i} at {vertices[i]} got {uvs[i].X}: every corner lies beyond the fade's start.");
        }

        Assert.Equal(uvs[farthest].X, plane.GetComponent<MeshRenderer>()!.Material.GetFloat(FeatheredPlaneMaterial.ShortestUVMappingName));
        Assert.Equal(0.2f, plane.GetComponent<ARFeatheredPlaneMeshVisualizer>()!.featheringWidth);
    }

    /// <summary>A plane detected on a surface of <paramref name="size"/>, drawn feathered, run until it covers the surface.</summary>
    private static ARPlane DetectedPlane(Vector2 size, float width, bool untilComplete = true)
    {
        var world = new World(new Velkor.Engine.Logging.CapturingLogSink());
        ARPlaneManager? planes = null;
        world.LoadScene(w =>
        {
            var device = w.CreateObject("Device");
            device.Tag = Camera.MainTag;
            device.Transform.Position = new Vector3(0f, 1.5f, 0f);
            device.Transform.Rotation = Rotations.FromEuler(30f, 0f, 0f);
            device.AddComponent<Camera>();

            var environment = new SimulatedEnvironment();
            environment.AddSurface("Table", new Vector3(0f, 0.75f, 2f), size);
            ARSession.Of(w).Environment = environment;

            var prefab = w.CreateObject("Plane");
            // No MeshRenderer is added here; the lookup two lines down relies on this component
            // having brought one.
            var feathered = prefab.AddComponent<ARFeatheredPlaneMeshVisualizer>();
            feathered.featheringWidth = width;
            prefab.GetComponent<MeshRenderer>()!.SharedMaterial = FeatheredPlaneMaterial.Create("AR Plane", new Color(1f, 1f, 1f, 0.6f));
            prefab.SetActive(false);
            planes = w.CreateObject("AR Session").AddComponent<ARPlaneManager>();
            planes.PlanePrefab = prefab;
        });

        // Fifty steps of 0.1 make 5 s, enough to cover the surface; seven make 0.7 s, when the
        // plane exists but is still growing.
        for (int frame = 0; frame < (untilComplete ? 50 : 7); frame++)
        {
            world.Step(0.1f);
        }

        return planes!.Trackables.Single();
    }

    private sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
