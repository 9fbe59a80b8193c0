/*
 * Casts rays through screen pixels at the detected floor and table and checks which planes are
 * hit, in what order and where. The constructor runs the shared scene until both planes have grown
 * to full size. Each test turns a world point into a pixel with ScreenPointOf and casts back
 * through it, so the expected hit is that point. Results land in the shared list.
 */
using System.Numerics;
using Velkor.Engine.AR;

namespace Velkor.Engine.Tests.AR;

public sealed class ARRaycastTests
{
    private readonly ARScene _scene = new();
    private readonly List<ARRaycastHit> _hits = [];

    public ARRaycastTests()
    {
        // Half a second is the detection delay; the other five give the planes time to reach their
        // full boundaries.
        _scene.Run(0.5f + 5f);
    }

    [Fact]
    public void A_ray_through_the_table_hits_the_table_first_and_the_floor_below_it()
    {
        // The target is (0.7, 0.75, 1.6). From the camera at height 1.5 the ray meets the floor at
        // twice that distance, at (1.4, 0, 3.2), which is inside the floor's boundary.
        var target = ARScene.TableCenter + new Vector3(0.2f, 0f, 0.1f);
        Assert.True(_scene.Raycasts.Raycast(_scene.ScreenPointOf(target), _hits));

        Assert.Equal(["Table", "Floor"], _hits.Select(hit => hit.Plane.SurfaceName));
        Numerics.Near(target, _hits[0].Position, 1e-3f);
        Assert.Equal(Vector3.Distance(_scene.Camera.Transform.Position, target), _hits[0].Distance, 3);
        Assert.True(_hits[0].Distance < _hits[1].Distance);
        Assert.All(_hits, hit => Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType));
    }

    /// <summary>
    /// The first point has x = -2.5 while the floor ends at -2. The second lies above the camera,
    /// so its ray climbs away from both planes.
    /// </summary>
    public static TheoryData<string, Vector3> Misses => new()
    {
        { "the floor's plane beyond its boundary", ARScene.FloorCenter + new Vector3(-2.5f, 0f, 1.5f) },
        { "the sky above the horizon", new Vector3(0f, 3f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_ray_that_meets_no_plane_inside_its_boundary_hits_nothing(string what, Vector3 through)
    {
        Assert.False(_scene.Raycasts.Raycast(_scene.ScreenPointOf(through), _hits), $"A ray through {what} hit {string.Join(", ", _hits)}.");
        Assert.Empty(_hits);
    }

    [Fact]
    public void The_plane_extended_without_end_is_hit_where_its_polygon_is_not()
    {
        var outside = ARScene.FloorCenter + new Vector3(-2.5f, 0f, 1.5f);
        Assert.True(_scene.Raycasts.Raycast(_scene.ScreenPointOf(outside), _hits, TrackableType.PlaneWithinInfinity | TrackableType.PlaneWithinPolygon));

        // The table's plane, extended, lies between the camera and the floor.
        var hit = _hits.Single(hit => hit.Plane.SurfaceName == "Floor");
        Assert.All(_hits, hit => Assert.Equal(TrackableType.PlaneWithinInfinity, hit.HitType));
        Numerics.Near(outside, hit.Position, 1e-3f);
    }

    [Fact]
    public void Without_detected_planes_or_a_camera_nothing_is_hit()
    {
        var empty = new ARScene();
        Assert.False(empty.Raycasts.Raycast(new Vector2(640f, 200f), _hits));

        // This scene does have planes, so here the disabled camera is what prevents a hit.
        _scene.Camera.Enabled = false;
        Assert.False(_scene.Raycasts.Raycast(new Vector2(640f, 200f), _hits));
    }
}
