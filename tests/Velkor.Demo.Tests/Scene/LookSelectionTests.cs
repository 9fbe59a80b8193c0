/*
 * Checks which character the look ray selects when the camera points at the visible body. A test
 * places the player with StandBefore, then turns the camera with LookAt or LookAway; each of these
 * steps the world once so that VelkorNPCManager can update its choice. StandBefore has to come
 * first, because the other two work out their direction from the camera's current position. Aim
 * points come from the animated head bone, so they follow a character who crouches.
 */
using System.Numerics;
using Velkor.Demo.Scene;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Scene;

/// <summary>What the look ray picks: the visible body of a character, standing or crouched.</summary>
[Collection(DemoCollection.Name)]
public sealed class LookSelectionTests : IAsyncLifetime
{
    private DemoRun _run = null!;

    public async Task InitializeAsync()
    {
        _run = await DemoRun.StartAsync();
        _run.Step(2);
        // A free cursor leaves the camera where the test turns it.
        UISystem.Of(_run.World).Cursor.LockState = CursorLockMode.None;
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void Every_part_of_every_characters_body_lies_inside_what_the_look_ray_hits()
    {
        foreach (var npc in _run.World.FindAll<VelkorNPC>())
        {
            // The box marked as trigger is the one meant for selection. Single also demands that
            // each character has exactly one.
            var selection = npc.GetComponents<BoxCollider>().Single(box => box.IsTrigger).Bounds;
            foreach (var renderer in npc.SceneObject.GetComponentsInChildren<Renderer>())
            {
                // If both extreme corners of an axis-aligned box lie inside another one, the whole
                // box does, so two checks per renderer are enough.
                Assert.True(selection.Contains(renderer.Bounds.Min) && selection.Contains(renderer.Bounds.Max),
                    $"{npc.characterName}'s {renderer.Name} sticks out of the box the look ray hits.");
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.12f)]
    [InlineData(-0.12f)]
    public void Dara_a_metre_away_is_picked_by_looking_at_her_head_near_its_edge(float offCentre)
    {
        var dara = Character("Dara");
        var head = HeadOf(dara);
        StandBefore(dara, 1f);

        // Aims away from the head's centre on purpose. With an offset of 0.12 to the side and 0.1
        // up, the point lies about 0.16 from the centre.
        LookAt(head + Transform(dara).Right * offCentre + Vector3.UnitY * 0.1f);

        Assert.Same(dara, VelkorNPCManager.Instance!.nearbyNPC);
    }

    [Fact]
    public void Bram_is_picked_by_looking_at_him_while_he_crouches_and_again_after_he_stood_up()
    {
        var bram = Character("Bram");
        var actions = bram.GetComponent<VelkorActionsHandler>()!;
        var ended = new List<string>();
        actions.ActionEnded += (name, _) => ended.Add(name);
        StandBefore(bram, 1.2f);
        LookAt(HeadOf(bram));
        Assert.Same(bram, VelkorNPCManager.Instance!.activeVelkorNPC);

        // Queues the action directly on the handler, so no request to the service is involved.
        actions.AddActionResponse("Crouch");
        _run.StepUntil(() => bram.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name == CharacterAnimations.Crouch,
            TimeSpan.FromSeconds(10), "Bram to crouch");
        // Lets the crouch go on for 40 steps after its state has begun, so that the head is
        // lowered when it is aimed at.
        _run.Step(40);
        // Selection has to be lost first. Otherwise Bram could still be active from the earlier
        // look, and the next check would prove nothing about the crouched body.
        LookAway(bram);
        Assert.Null(VelkorNPCManager.Instance.activeVelkorNPC);
        LookAt(HeadOf(bram));
        Assert.Same(bram, VelkorNPCManager.Instance.activeVelkorNPC);

        _run.StepUntil(() => ended.Contains("Crouch"), TimeSpan.FromSeconds(10), "the crouch to end");
        _run.Step(30);
        LookAway(bram);
        LookAt(HeadOf(bram));
        Assert.Same(bram, VelkorNPCManager.Instance.activeVelkorNPC);
        // After the crouch the capsules must be back at full standing height.
        Assert.All(bram.GetComponents<CapsuleCollider>(), capsule => Assert.Equal(HumanoidRig.Height, capsule.Height));
    }

    private VelkorNPC Character(string name) => _run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == name);

    private static Transform Transform(VelkorNPC npc) => npc.SceneObject.Transform;

    /// <summary>
    /// HeadCentre is a point in the head bone's local space. Transforming it by the bone gives the
    /// centre in the world for the current pose.
    /// </summary>
    private static Vector3 HeadOf(VelkorNPC npc) =>
        npc.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head)!.TransformPoint(HumanoidRig.HeadCentre);

    /// <summary>Puts the player <paramref name="distance"/> in front of the character, facing it.</summary>
    private void StandBefore(VelkorNPC npc, float distance)
    {
        var player = _run.Session.Scene.Player.Transform;
        var front = Transform(npc).Position + Transform(npc).Forward * distance;
        player.Position = new Vector3(front.X, 0f, front.Z);
        // Identity looks along +Z, so the player faces the character when that character's own
        // Forward points along -Z.
        player.Rotation = Quaternion.Identity;
        _run.Step();
    }

    private void LookAt(Vector3 point)
    {
        var camera = Camera.Main(_run.World)!.Transform;
        // Sets the camera's world rotation without turning the player.
        camera.Rotation = Rotations.LookRotation(point - camera.Position);
        _run.Step();
    }

    private void LookAway(VelkorNPC npc)
    {
        var camera = Camera.Main(_run.World)!.Transform;
        // The direction runs from the head to the camera, so the camera turns its back exactly on
        // the character.
        camera.Rotation = Rotations.LookRotation(camera.Position - HeadOf(npc));
        _run.Step();
    }
}
