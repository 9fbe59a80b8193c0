/*
 * Follows simulated surfaces from first sight to finished plane: the delay before detection,
 * growth of the boundary, switching detection off, and the mesh built for each plane. Each test
 * makes its own scene, because timing counts from the first frame. Run advances in 0.1 s steps, so
 * the checks just before and just after a limit are one frame apart. Boundaries are corner offsets
 * from the plane's centre, which is what MaxReach measures.
 */
using System.Numerics;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.AR;

public sealed class PlaneDetectionTests
{
    [Fact]
    public void A_surface_in_view_becomes_a_plane_after_the_delay_and_grows_until_it_covers_the_surface()
    {
        var scene = new ARScene();
        scene.Run(0.4f);
        Assert.Empty(scene.Planes.Trackables);

        scene.Run(0.1f);
        var floor = scene.PlaneOn(scene.Floor);
        Assert.Equal(ARScene.FloorCenter, floor.Center);
        Numerics.Near(Vector3.UnitY, floor.Normal);
        float firstReach = MaxReach(floor.Boundary);
        Assert.InRange(firstReach, 0.3f, 0.4f);

        var changes = 0;
        floor.BoundaryChanged += _ => changes++;
        scene.Run(1f);
        // One second is ten frames but only five changes, so the boundary grows every 0.2 s on
        // average and not on every frame.
        Assert.Equal(5, changes);
        Assert.True(MaxReach(floor.Boundary) > firstReach + 0.6f, "The plane did not grow.");

        scene.Run(3f);
        // The full 4 x 4 floor reaches 2 from its centre on each side. After that no further
        // change event may be raised.
        Assert.Equal([new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(-2f, 2f)], floor.Boundary.ToArray());
        int whenComplete = changes;
        scene.Run(1f);
        Assert.Equal(whenComplete, changes);
    }

    [Fact]
    public void A_surface_out_of_view_is_detected_only_after_the_camera_has_seen_it_for_the_delay()
    {
        var scene = new ARScene();
        var behind = scene.Environment.AddSurface("Behind", new Vector3(0f, 0f, -3f), new Vector2(2f, 2f));
        scene.Run(2f);
        Assert.DoesNotContain(scene.Planes.Trackables, plane => plane.SurfaceName == behind.Name);

        scene.Camera.Transform.Rotation = Rotations.FromEuler(30f, 180f, 0f);
        // The surface is seen for 0.2 s, lost for 0.2 s, then seen for 0.4 s. That adds up to 0.6
        // s, more than the delay, but only an unbroken 0.5 s counts, which the last 0.1 s
        // completes.
        scene.Run(0.2f);
        // Looking away again before the delay starts the wait over.
        scene.Camera.Transform.Rotation = Rotations.FromEuler(30f, 0f, 0f);
        scene.Run(0.2f);
        scene.Camera.Transform.Rotation = Rotations.FromEuler(30f, 180f, 0f);
        scene.Run(0.4f);
        Assert.DoesNotContain(scene.Planes.Trackables, plane => plane.SurfaceName == behind.Name);
        scene.Run(0.1f);
        Assert.Equal(new Vector3(0f, 0f, -3f), scene.PlaneOn(behind).Center);
    }

    [Fact]
    public void Switched_off_detection_finds_nothing_new_and_stops_growth_until_switched_on()
    {
        var scene = new ARScene();
        scene.Run(0.5f);
        var floor = scene.PlaneOn(scene.Floor);
        var late = scene.Environment.AddSurface("Late", new Vector3(-1f, 0f, 2f), new Vector2(1f, 1f));

        scene.Planes.Enabled = false;
        // ToArray copies the corners, so the later comparisons are against the values at the
        // moment of switching off.
        var frozen = floor.Boundary.ToArray();
        scene.Run(2f);
        Assert.Equal(frozen, floor.Boundary.ToArray());
        Assert.DoesNotContain(scene.Planes.Trackables, plane => plane.SurfaceName == late.Name);

        scene.Planes.Enabled = true;
        // This covers a full 0.5 s delay and one more frame, enough even if the wait for the late
        // surface starts only now.
        scene.Run(0.6f);
        Assert.NotEqual(frozen, floor.Boundary.ToArray());
        Assert.Contains(scene.Planes.Trackables, plane => plane.SurfaceName == late.Name);
    }

    [Fact]
    public void Planes_are_copies_of_the_prefab_whose_mesh_is_a_fan_around_the_centre_kept_last()
    {
        var scene = new ARScene();
        var prefab = scene.World.CreateObject("Plane Prefab");
        prefab.AddComponent<ARPlaneMeshVisualizer>();
        // The prefab is inactive so that it is not itself live in the scene; its copies must come
        // out active. It has to be assigned before the first plane is detected, since planes are
        // made from it.
        prefab.SetActive(false);
        scene.Planes.PlanePrefab = prefab;
        scene.Run(0.5f + 4f);

        var floor = scene.PlaneOn(scene.Floor);
        Assert.True(floor.SceneObject.ActiveSelf);
        Assert.Same(scene.Planes.SceneObject, floor.SceneObject.Parent);
        var mesh = floor.GetComponent<ARPlaneMeshVisualizer>()!.Mesh;
        Assert.Same(mesh, floor.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(
            [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(2f, 0f, 2f), new(-2f, 0f, 2f), Vector3.Zero],
            mesh.Vertices.ToArray());
        // Vertex 4 is the centre. Each triangle runs centre, next corner, current corner, and the
        // last one wraps round to corner 0. For 4, 1, 0 the cross product of the edges points
        // along +y, the plane's normal.
        Assert.Equal([4, 1, 0, 4, 2, 1, 4, 3, 2, 4, 0, 3], mesh.Triangles.ToArray());
        Assert.NotSame(mesh, scene.PlaneOn(scene.Table).GetComponent<ARPlaneMeshVisualizer>()!.Mesh);
    }

    /// <summary>
    /// Returns the distance from the centre to the farthest corner, or 0 for an empty boundary. For
    /// the finished floor that is the length of (2, 2), about 2.83.
    /// </summary>
    private static float MaxReach(ReadOnlySpan<Vector2> boundary)
    {
        float reach = 0f;
        foreach (var corner in boundary)
        {
            reach = MathF.Max(reach, corner.Length());
        }

        return reach;
    }
}
