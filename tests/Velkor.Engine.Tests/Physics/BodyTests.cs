/*
 * Checks how rigid bodies and the character controller move and come to rest against box
 * colliders. Rigid bodies advance only through scene.Step, whereas CharacterController.Move acts
 * at once and needs no step. Floor puts the ground surface at y = 0, so expected rest heights are
 * simply the distance from an object's pivot to its lowest point. NavMeshAgentTests builds on the
 * same Floor.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Jump_impulse_rises_then_lands_and_rests_on_the_floor()
    {
        var scene = new TestScene();
        Floor(scene);
        var body = Capsule(scene, new Vector3(0f, 2f, 0f));
        scene.Step(60);
        // The default capsule is 2 high and centred on its pivot, so standing on the floor puts
        // the pivot at y = 1.
        Assert.Equal(1f, body.Transform.Position.Y, 2);

        body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.Impulse);
        float highest = 0f;
        // Forty steps of 0.02 s cover 0.8 s. The peak comes after about 0.5 s, so it falls inside
        // the loop, but the landing may not; the 60 steps afterwards leave time for that.
        for (int frame = 0; frame < 40; frame++)
        {
            scene.Step(dt: 0.02f);
            highest = MathF.Max(highest, body.Transform.Position.Y);
        }

        // v = 5 / 1 kg gives a peak of about v^2 / 2g = 1.27 above the rest height.
        Assert.InRange(highest, 2.1f, 2.4f);
        scene.Step(60);
        Assert.Equal(1f, body.Transform.Position.Y, 2);
        // A single 1/60 s step of gravity adds about 0.16 to the speed, so a resting body may show
        // a small value here.
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.25f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void Impulse_is_divided_by_mass_and_kinematic_bodies_stay_put()
    {
        var scene = new TestScene();
        var heavy = scene.World.CreateObject("heavy").AddComponent<Rigidbody>();
        heavy.Mass = 4f;
        heavy.UseGravity = false;
        heavy.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        // The impulse changes the velocity inside AddForce, 8 / 4 = 2, with no step taken yet.
        Assert.Equal(new Vector3(2f, 0f, 0f), heavy.Velocity);

        var pinned = scene.World.CreateObject("pinned").AddComponent<Rigidbody>();
        // Gravity stays at its default here, so only IsKinematic is set to hold the body in place.
        pinned.IsKinematic = true;
        scene.Step(10);
        Assert.Equal(Vector3.Zero, pinned.Transform.Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => heavy.Mass = 0f);
    }

    [Fact]
    public void Turned_box_falls_onto_a_box_floor_and_rests_on_its_face()
    {
        var scene = new TestScene();
        Floor(scene);
        var crate = scene.World.CreateObject("crate");
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        crate.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();

        // Falling 2.5 units takes about 0.7 s and the 90 steps last 1.5 s. The check below covers
        // X and Z too, so the crate must not drift sideways on landing.
        scene.Step(90);

        Numerics.Near(new Vector3(0f, 0.5f, 0f), crate.Transform.Position, 0.02f);
    }

    [Fact]
    public void Character_controller_falls_to_the_ground_slides_along_walls_and_knows_it_is_grounded()
    {
        var scene = new TestScene();
        Floor(scene);
        var wall = scene.World.CreateObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(1f, 4f, 10f);
        wall.Transform.Position = new Vector3(2f, 2f, 0f);
        var player = scene.World.CreateObject("player").AddComponent<CharacterController>();
        player.Transform.Position = new Vector3(0f, 3f, 0f);
        // Lifts the controller's shape by 1 so that the pivot is at the feet and standing on the
        // floor reads as y = 0.
        player.Center = new Vector3(0f, 1f, 0f);
        var carried = scene.World.CreateObject("carried", player.SceneObject);
        carried.Transform.LocalPosition = new Vector3(0f, 1f, 0.4f);
        carried.AddComponent<BoxCollider>(); // its own load never pushes the player

        // Fifteen moves of 0.2 cover the 3 units down. The limit of 40 ends the loop if the ground
        // is never noticed, and the assertion after it then fails.
        for (int i = 0; i < 40 && !player.IsGrounded; i++)
        {
            player.Move(new Vector3(0f, -0.2f, 0f));
        }

        Assert.True(player.IsGrounded);
        Assert.Equal(0f, player.Transform.Position.Y, 3);

        // The wall's face is at x = 1.5 and the controller stops 0.5 short of it, at x = 1, while
        // the whole Z part of the move is kept. Below is reported although the move has no
        // downward part.
        var sides = player.Move(new Vector3(2f, 0f, 1f));
        Assert.Equal(CollisionSides.Sides | CollisionSides.Below, sides);
        Numerics.Near(new Vector3(1f, 0f, 1f), player.Transform.Position, 1e-3f);

        // A zero move still looks for the ground, so standing still keeps the controller grounded;
        // moving up 0.5 clears it.
        Assert.Equal(CollisionSides.Below, player.Move(Vector3.Zero));
        Assert.False(player.Move(new Vector3(0f, 0.5f, 0f)).HasFlag(CollisionSides.Below));
        Assert.False(player.IsGrounded);
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its upper face at y = 0.
    /// </summary>
    internal static BoxCollider Floor(TestScene scene)
    {
        var floor = scene.World.CreateObject("floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(40f, 1f, 40f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return floor;
    }

    private static Rigidbody Capsule(TestScene scene, Vector3 position)
    {
        var character = scene.World.CreateObject("character");
        character.Transform.Position = position;
        character.AddComponent<CapsuleCollider>();
        return character.AddComponent<Rigidbody>();
    }
}
