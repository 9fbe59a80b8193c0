/*
 * Checks how the main camera is chosen and how a Camera converts between viewport or screen points
 * and world rays. Viewport coordinates run from 0 to 1 with v = 1 at the top, while screen
 * coordinates are pixels and need SetPixelSize first. Several tests go out along a ray and map a
 * point on it back, so the two directions must agree. The last one passes such a ray to
 * PhysicsWorld to tie the camera to ray casting.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main()
    {
        var scene = new TestScene();
        Assert.Null(Camera.Main(scene.World));
        // Enabled and made first, but without the tag, so it must be passed over.
        scene.Add<Camera>("untagged");
        var first = Tagged(scene, "first");
        var second = Tagged(scene, "second");

        Assert.Same(first, Camera.Main(scene.World));
        first.Enabled = false;
        Assert.Same(second, Camera.Main(scene.World));
        // The choice follows creation order among the cameras usable now, so the first one takes
        // over again as soon as it is enabled. An inactive object rules its camera out just as
        // disabling does.
        first.Enabled = true;
        Assert.Same(first, Camera.Main(scene.World));
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main(scene.World));
    }

    /// <summary>
    /// The field of view is vertical: 60 degrees puts the top and bottom edges 30 degrees from the
    /// centre. Positive pitch looks down, so the top edge is -30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 1f, -30f, 0f)]
    [InlineData(0.5f, 0f, 30f, 0f)]
    public void Viewport_points_map_to_rays_inside_the_field_of_view(float u, float v, float pitch, float yaw)
    {
        var scene = new TestScene();
        var camera = Tagged(scene, "eye");
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);

        var ray = camera.ViewportPointToRay(new Vector3(u, v, 0f));

        var expected = Vector3.Transform(Rotations.Forward, Rotations.FromEuler(pitch, 90f + yaw, 0f));
        Numerics.Near(expected, ray.Direction);
        // The ray starts on the near plane and not at the camera, so its origin lies NearClipPlane
        // ahead, measured along Forward.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Forward), 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(1f, 0f)]
    public void A_point_on_a_viewport_ray_maps_back_to_that_viewport_point(float u, float v)
    {
        var scene = new TestScene();
        var camera = Tagged(scene, "eye");
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.Rotation = Rotations.FromEuler(20f, 120f, 0f);
        var ray = camera.ViewportPointToRay(new Vector3(u, v, 0f));
        var point = ray.GetPoint(4f);

        var viewport = camera.WorldToViewportPoint(point);

        // The returned Z is the depth along Forward, not the length of the ray, so for points off
        // the centre it differs from the distance travelled. Behind the camera it turns negative.
        Numerics.Near(new Vector3(u, v, Vector3.Dot(point - camera.Transform.Position, camera.Forward)), viewport);
        Assert.True(camera.WorldToViewportPoint(camera.Transform.Position - camera.Forward).Z < 0f, "A point behind reads as in front.");
    }

    [Fact]
    public void Screen_point_uses_the_pixel_size_and_the_aspect_follows_it_unless_set()
    {
        var scene = new TestScene();
        var camera = Tagged(scene, "eye");
        camera.SetPixelSize(800, 400);
        Assert.Equal(2f, camera.Aspect);

        // Pixel (800, 200) is the middle of the right edge. Half the height at depth 1 is tan 30 =
        // 0.577, and the aspect of 2 widens it to 1.155, so the direction is (1.155, 0, 1) before
        // normalising.
        var right = camera.ScreenPointToRay(new Vector2(800f, 200f)).Direction;
        float tanHalf = MathF.Tan(MathF.PI / 6f);
        Numerics.Near(Vector3.Normalize(new Vector3(2f * tanHalf, 0f, 1f)), right);

        // A value set by hand overrides the 800 / 400 ratio until ResetAspect goes back to it.
        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect);
        // At 180 degrees the half angle is 90, where the tangent has no finite value.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f);
    }

    /// <summary>
    /// The first row is the centre of the 800 by 400 picture, and the other two lie close to
    /// opposite corners, where an error in aspect or field of view shows most.
    /// </summary>
    [Theory]
    [InlineData(400f, 200f)]
    [InlineData(10f, 390f)]
    [InlineData(790f, 5f)]
    public void A_point_on_a_pixel_s_ray_shows_at_that_pixel_and_a_point_behind_has_no_depth(float x, float y)
    {
        var scene = new TestScene();
        var camera = Tagged(scene, "eye");
        camera.SetPixelSize(800, 400);
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.Rotation = Rotations.FromEuler(10f, 120f, 0f);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        var shown = camera.WorldToScreenPoint(ray.Origin + ray.Direction * 7f);

        Assert.Equal(x, shown.X, 2);
        Assert.Equal(y, shown.Y, 2);
        Assert.True(shown.Z > 0f);
        Assert.True(camera.WorldToScreenPoint(camera.Transform.Position - camera.Forward).Z < 0f);
    }

    [Fact]
    public void Centre_ray_hits_what_the_camera_looks_at()
    {
        var scene = new TestScene();
        var camera = Tagged(scene, "eye");
        // The camera stays at the origin and turns right round to face -Z, away from its default
        // +Z.
        camera.Transform.LookAt(new Vector3(0f, 0f, -5f));
        var target = scene.Add<SphereCollider>("target");
        target.Transform.Position = new Vector3(0f, 0f, -5f);

        Assert.True(PhysicsWorld.Of(scene.World).Raycast(camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out var hit));
        Assert.Same(target, hit.Collider);
        Numerics.Near(-Vector3.UnitZ, camera.Forward);
    }

    /// <summary>
    /// Adds a camera that Camera.Main can pick; the tag is what sets it apart from a plain one.
    /// </summary>
    private static Camera Tagged(TestScene scene, string name)
    {
        var camera = scene.Add<Camera>(name);
        camera.SceneObject.Tag = Camera.MainTag;
        return camera;
    }
}
