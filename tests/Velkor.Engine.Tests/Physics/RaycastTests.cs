/*
 * Casts rays through PhysicsWorld and checks which collider is reported, at what distance and in
 * what order. Nearly all tests use AlongZ and spheres of radius 0.5 placed on the Z axis, so a
 * sphere at z is entered at z - 0.5 and expected values can be read off its position. No test
 * steps the scene: colliders are created, moved or switched off and the next cast must already see
 * it. The variants covered are the single nearest hit, a caller's buffer and the sorted list of
 * all hits.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The direction has length 1 and the origin is zero, so a hit's distance equals the Z of its
    /// point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Default shapes reach 0.5 towards the ray, giving 5 - 0.5 = 4.5. The turned box presents an
    /// edge half a diagonal away, 5 - 0.707 = 4.293, and the expected normal belongs to one of the
    /// two faces that meet there. The lying capsule is 3 long, so it starts at 5 - 1.5 = 3.5.
    /// </summary>
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        // A ray from the origin along +Z meets each shape, placed at z = 5, at the given distance and normal.
        { "box", 4.5f, -Vector3.UnitZ },
        { "box turned 45 degrees about Y", 5f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)) },
        { "sphere", 4.5f, -Vector3.UnitZ },
        { "capsule side", 4.5f, -Vector3.UnitZ },
        { "capsule lying along the ray", 3.5f, -Vector3.UnitZ },
        { "flat box facing the ray", 5f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_reports_the_entry_point_distance_and_normal_of_each_shape(string shape, float distance, Vector3 normal)
    {
        var scene = new TestScene();
        var target = scene.World.CreateObject(shape);
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        switch (shape)
        {
            case "box":
                target.AddComponent<BoxCollider>();
                break;
            case "box turned 45 degrees about Y":
                target.AddComponent<BoxCollider>();
                target.Transform.Rotation = Rotations.FromEuler(0f, 45f, 0f);
                break;
            case "sphere":
                target.AddComponent<SphereCollider>();
                break;
            case "capsule side":
                target.AddComponent<CapsuleCollider>();
                break;
            case "flat box facing the ray":
                // With zero thickness the entry and exit planes coincide at z = 5, and the hit
                // must still count with a normal facing the ray.
                target.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0f);
                break;
            case "capsule lying along the ray":
                target.AddComponent<CapsuleCollider>().Height = 3f;
                // Turning 90 degrees about X lays the capsule's long Y axis along Z.
                target.Transform.Rotation = Rotations.FromEuler(90f, 0f, 0f);
                break;
        }

        Assert.True(PhysicsWorld.Of(scene.World).Raycast(AlongZ, out var hit));

        Assert.Equal(distance, hit.Distance, 3);
        Numerics.Near(new Vector3(0f, 0f, distance), hit.Point, 1e-3f);
        Numerics.Near(normal, hit.Normal, 1e-3f);
        Assert.Same(target, hit.SceneObject);
    }

    [Fact]
    public void Nearest_hit_wins_whatever_the_order_the_colliders_were_made_in()
    {
        var scene = new TestScene();
        // Made far, near, middle, so neither the first nor the last collider created is the right
        // answer.
        var far = Sphere(scene, "far", 9f);
        var near = Sphere(scene, "near", 3f);
        Sphere(scene, "middle", 6f);

        var physics = PhysicsWorld.Of(scene.World);
        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.Collider);

        // The near sphere starts at 2.5, just beyond the limit of 2. Once it is disabled, the
        // middle one at 5.5 becomes the nearest.
        Assert.False(physics.Raycast(AlongZ, out _, maxDistance: 2f));
        near.Enabled = false;
        Assert.True(physics.Raycast(AlongZ, out hit, maxDistance: 20f));
        Assert.Equal("middle", hit.SceneObject.Name);
        Assert.NotSame(far, hit.Collider);
    }

    [Fact]
    public void Collider_under_a_rigid_body_reports_the_body_object_as_hit_object()
    {
        var scene = new TestScene();
        var character = scene.World.CreateObject("character");
        var body = character.AddComponent<Rigidbody>();
        // Without this the body would be free to move; the ray only needs it as the parent that
        // owns the limb's collider.
        body.IsKinematic = true;
        var limb = scene.World.CreateObject("limb", character);
        limb.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var collider = limb.AddComponent<BoxCollider>();

        Assert.True(PhysicsWorld.Of(scene.World).Raycast(AlongZ, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // The collider sits on the limb, yet the hit names the object holding the Rigidbody.
        // Colliders with no body above them report their own object, as in the shape test.
        Assert.Same(character, hit.SceneObject);
    }

    [Fact]
    public void Masks_and_triggers_filter_what_a_ray_hits()
    {
        var scene = new TestScene();
        // The three spheres are ordered so that each relaxed filter uncovers a nearer one: layer
        // five at first, then the ignored layer, then the trigger.
        var trigger = Sphere(scene, "trigger", 2f);
        trigger.IsTrigger = true;
        var ignored = Sphere(scene, "ignored", 4f);
        ignored.SceneObject.Layer = LayerMasks.IgnoreRaycastLayer;
        var onLayer5 = Sphere(scene, "layer five", 6f);
        onLayer5.SceneObject.Layer = 5;
        var physics = PhysicsWorld.Of(scene.World);

        Assert.True(physics.Raycast(AlongZ, out var hit));
        Assert.Same(onLayer5, hit.Collider);
        // LayerMasks.All brings in the layer that the default mask leaves out, but triggers stay
        // excluded until hitTriggers is set as well.
        Assert.True(physics.Raycast(AlongZ, out hit, layerMask: LayerMasks.All));
        Assert.Same(ignored, hit.Collider);
        Assert.True(physics.Raycast(AlongZ, out hit, layerMask: LayerMasks.All, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);
        Assert.False(physics.Raycast(AlongZ, out _, layerMask: LayerMasks.Of(7)));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_out_of_it()
    {
        var scene = new TestScene();
        var around = scene.World.CreateObject("around").AddComponent<SphereCollider>();
        // The ray starts at the centre of this sphere. Its exit at z = 2 is nearer than the other
        // sphere at 4.5, so reporting exits would give the wrong collider.
        around.Radius = 2f;
        var beyond = Sphere(scene, "beyond", 5f);

        Assert.True(PhysicsWorld.Of(scene.World).Raycast(AlongZ, out var hit));
        Assert.Same(beyond, hit.Collider);
    }

    [Fact]
    public void Hit_buffer_keeps_the_nearest_hits_in_order_and_all_hits_come_sorted()
    {
        var scene = new TestScene();
        // The order is shuffled so that a buffer filled in creation order would hold 8 and 2
        // instead of 2 and 4.
        foreach (float z in new[] { 8f, 2f, 6f, 4f })
        {
            Sphere(scene, $"at {z}", z);
        }

        var physics = PhysicsWorld.Of(scene.World);
        var buffer = new RaycastHit[2];
        // Four spheres lie on the ray but the buffer has two places; the result is the number
        // written, not the number met.
        Assert.Equal(2, physics.Raycast(AlongZ, buffer));
        Assert.Equal(["at 2", "at 4"], buffer.Select(h => h.SceneObject.Name));

        Assert.Equal([1.5f, 3.5f, 5.5f, 7.5f], physics.RaycastAll(AlongZ).Select(h => h.Distance));
        // An empty buffer is allowed and gives 0, while a NaN distance is refused with an
        // exception.
        Assert.Equal(0, physics.Raycast(AlongZ, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(AlongZ, out _, maxDistance: float.NaN));
    }

    [Fact]
    public void Moving_an_object_or_changing_a_capsule_moves_what_the_ray_hits()
    {
        var scene = new TestScene();
        var capsule = scene.World.CreateObject("capsule").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(0f, 0f, 5f);
        var down = new Ray(new Vector3(0f, 5f, 5f), -Vector3.UnitY);
        var physics = PhysicsWorld.Of(scene.World);

        Assert.True(physics.Raycast(down, out var hit));
        // The capsule's top is at y = 1, so a ray going down from y = 5 travels 4.
        Assert.Equal(4f, hit.Distance, 4);

        capsule.Height = 1.2f;
        // Height 1.2 centred at 0.6 spans y from 0 to 1.2, so the ray now travels 5 - 1.2 = 3.8. A
        // shape cached from the first cast would still give 4.
        capsule.Center = new Vector3(0f, 0.6f, 0f);
        Assert.True(physics.Raycast(down, out hit));
        Assert.Equal(3.8f, hit.Distance, 4);

        // The ray stays at x = 0, so a capsule moved 3 aside is missed altogether.
        capsule.Transform.Position = new Vector3(3f, 0f, 5f);
        Assert.False(physics.Raycast(down, out _));
    }

    [Fact]
    public void Casts_into_a_reused_buffer_allocate_nothing()
    {
        var scene = new TestScene();
        for (int i = 0; i < 30; i++)
        {
            // Each object carries two colliders, 60 in all, far more than the four places in the
            // buffer.
            Sphere(scene, $"at {i}", 2f + i).SceneObject.AddComponent<BoxCollider>();
        }

        var physics = PhysicsWorld.Of(scene.World);
        var buffer = new RaycastHit[4];
        // One cast of each kind runs before measuring, so that one-time work on first use is not
        // counted.
        physics.Raycast(AlongZ, out _);
        physics.Raycast(AlongZ, buffer);

        long allocated = Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                physics.Raycast(AlongZ, out _);
                physics.Raycast(AlongZ, buffer);
            }
        });

        Assert.Equal(0, allocated);
    }

    private static SphereCollider Sphere(TestScene scene, string name, float z)
    {
        var sphere = scene.World.CreateObject(name).AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(0f, 0f, z);
        return sphere;
    }
}
