/*
 * Instantiates a fully equipped character and checks that the copy shares no changeable state with
 * its template. The template gets a controller, a head bone, a material value and a collider
 * before it is copied. Then only the copy is moved and altered, one step runs, and both are
 * compared.
 */
using System.Numerics;
using Velkor.Engine.Animation;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.Animation;

public class CharacterTemplateTests
{
    [Fact]
    public void Copy_of_a_character_template_gets_its_own_parameters_rig_material_and_shapes()
    {
        var scene = new TestScene();
        var template = scene.World.CreateObject("character");
        var animator = template.AddComponent<Animator>();
        var controller = new AnimatorController().AddBool("Talk");
        controller.AddState("Idle");
        controller.AddState("Talking");
        // No source state is named, so the transition can leave Idle; with a duration of zero, a
        // single step completes it.
        controller.AddTransition(null, "Talking", "Talk", durationSeconds: 0f);
        animator.Controller = controller;
        var head = scene.World.CreateObject("Head", template).Transform;
        animator.SetBone(HumanBone.Head, head);
        var renderer = head.SceneObject.AddComponent<MeshRenderer>();
        renderer.Material.SetFloat("_Fade", 1f);
        template.AddComponent<CapsuleCollider>();

        var copy = scene.World.Instantiate(template);
        // Moving the copy to x = 10 leaves the template off the ray cast below, so a hit proves
        // that the copy has a collision shape of its own.
        copy.Transform.Position = new Vector3(10f, 0f, 0f);
        var copiedAnimator = copy.GetComponent<Animator>()!;
        var copiedRenderer = copy.GetComponentInChildren<MeshRenderer>()!;

        copiedAnimator.SetBool("Talk", true);
        copiedRenderer.Material.SetFloat("_Fade", 0.5f);
        scene.Step();

        Assert.False(animator.GetBool("Talk"));
        Assert.Equal("Talking", copiedAnimator.GetCurrentStateInfo(0).Name);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        // The bone must point to the copy's own head, not to the template's.
        Assert.Same(copy.FindChild("Head")!.Transform, copiedAnimator.GetBoneTransform(HumanBone.Head));
        Assert.Equal(1f, renderer.Material.GetFloat("_Fade"));
        Assert.Equal(0.5f, copiedRenderer.Material.GetFloat("_Fade"));
        Assert.True(PhysicsWorld.Of(scene.World).Raycast(new Ray(new Vector3(10f, 1f, -5f), Vector3.UnitZ), out var hit));
        Assert.Same(copy, hit.SceneObject);
    }
}
