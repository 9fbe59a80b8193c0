/*
 * Drives an animator through fades, parameter transitions, looping clips and root motion, and
 * reads the result from its state info or from the moved transforms. Most tests start from
 * Character, whose controller begins in Idle, the first state added; two swap in a controller of
 * their own. Calls such as CrossFade or SetBool only make a request, and scene steps then advance
 * it. A step without a given length is a sixtieth of a second.
 */
using System.Numerics;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Tests.Animation;

public class AnimatorTests
{
    private static Quaternion Yaw(float degrees) => Rotations.FromEuler(0f, degrees, 0f);

    /// <summary>A character with a "Head" child; Idle holds the head straight, Nod turns it 90 degrees.</summary>
    private static (TestScene Scene, Animator Animator, Transform Head) Character()
    {
        var scene = new TestScene();
        var animator = scene.Add<Animator>("character");
        // The name matters: rotation and position tracks find their transform by the path "Head"
        // below the animator's object.
        var head = scene.World.CreateObject("Head", animator.SceneObject).Transform;
        var controller = new AnimatorController().AddBool("Talk");
        controller.AddState("Idle", new AnimationClip("idle", 2f).AddRotationKeys("Head", (0f, Yaw(0f))));
        controller.AddState("Nod", new AnimationClip("nod", 1.5f).AddRotationKeys("Head", (0f, Yaw(90f))));
        // Two clips in one state play together. Their weights are 0.5 each, and the state's length
        // is that of the longer clip, 3 s.
        controller.AddState("Talking", new AnimationClip("talk", 1f), new AnimationClip("talk-hands", 3f));
        controller.AddState("Empty");
        controller.AddTransition("Idle", "Talking", "Talk", when: true, durationSeconds: 0.1f);
        controller.AddTransition("Talking", "Idle", "Talk", when: false, durationSeconds: 0.1f);
        animator.Controller = controller;
        return (scene, animator, head);
    }

    [Fact]
    public void Fixed_cross_fade_blends_then_lands_in_its_state_with_the_clip_length_readable()
    {
        var (scene, animator, head) = Character();
        scene.Step();

        animator.CrossFadeInFixedTime("Nod", 0.5f);
        scene.Step(15); // a quarter second: halfway
        Assert.True(animator.IsInTransition(0));
        // Until the fade ends, the current state is still the one being left, although the pose is
        // already a mix: half of 90 degrees is 45.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, head.LocalRotation), 0);

        // That makes 31 steps, about 0.517 s, just past the 0.5 s fade.
        scene.Step(16);
        Assert.False(animator.IsInTransition(0));
        var state = animator.GetCurrentStateInfo(0);
        Assert.Equal("Nod", state.Name);
        Assert.Equal(1.5f, state.Length);
        var clip = Assert.Single(animator.GetCurrentClipInfo(0));
        Assert.Equal(("nod", 1.5f, 1f), (clip.Clip.Name, clip.Clip.Length, clip.Weight));
        Numerics.SameRotation(Yaw(90f), head.LocalRotation);
    }

    [Theory]
    [InlineData(0.25f, 0.45f, true)] // 0.25 of Idle's 2 s is 0.5 s
    [InlineData(0.25f, 0.55f, false)]
    [InlineData(0f, 0f, false)]
    public void Normalized_cross_fade_lasts_a_fraction_of_the_current_state(float fraction, float afterSeconds, bool stillFading)
    {
        var (scene, animator, _) = Character();
        animator.CrossFade("Nod", fraction);
        // The small margin stops rounding in the repeated additions from causing an extra step:
        // 0.45 gives nine steps and 0.55 eleven. With 0 no step runs, so a fade of zero length
        // must land at once.
        for (float t = 0f; t < afterSeconds - 1e-4f; t += 0.05f)
        {
            scene.Step(dt: 0.05f);
        }

        Assert.Equal(stillFading, animator.IsInTransition(0));
        Assert.Equal(stillFading ? "Idle" : "Nod", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Boolean_parameter_drives_the_talk_transitions_by_name_or_id()
    {
        var (scene, animator, _) = Character();
        animator.SetBool("Talk", true);
        // Ten steps are about 0.167 s, enough to finish the 0.1 s transition.
        scene.Step(10);
        Assert.Equal("Talking", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal([("talk", 0.5f), ("talk-hands", 0.5f)], animator.GetCurrentClipInfo(0).Select(c => (c.Clip.Name, c.Weight)));
        Assert.Equal(3f, animator.GetCurrentStateInfo(0).Length);

        animator.SetBool(Animator.ParameterId("Talk"), false);
        Assert.False(animator.GetBool("Talk"));
        scene.Step(10);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_reported_and_change_nothing()
    {
        var (scene, animator, _) = Character();

        Assert.True(animator.HasState(0, "Nod"));
        Assert.False(animator.HasState(0, "Dance"));
        // The controller has only layer 0, so a state that exists is still not found on layer 1.
        Assert.False(animator.HasState(1, "Nod"));
        animator.CrossFadeInFixedTime("Dance", 0.1f);
        animator.SetBool("Missing", true);
        scene.Step(10);

        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        // One warning comes from the unknown state and one from the unknown parameter; asking
        // HasState about missing states adds none.
        Assert.Equal(2, scene.LogSink.Messages(Velkor.Engine.Logging.LogSeverity.Warning).Count);
        // Play takes effect without a step, and a state without clips yields an empty list.
        animator.Play("Empty");
        Assert.Empty(animator.GetCurrentClipInfo(0));
    }

    [Fact]
    public void Keyframes_interpolate_loop_or_hold_at_the_end()
    {
        var (scene, animator, head) = Character();
        var controller = new AnimatorController();
        var keys = new (float, Vector3)[] { (0f, Vector3.Zero), (1f, new Vector3(0f, 2f, 0f)) };
        controller.AddState("Loop", new AnimationClip("loop", 1f).AddPositionKeys("Head", keys));
        controller.AddState("Once", new AnimationClip("once", 1f, isLooping: false).AddPositionKeys("Head", keys));
        animator.Controller = controller;

        // At 0.75 s the height is 0.75 of 2, or 1.5. Two more steps reach 1.25 s, which wraps to
        // 0.25 s and a height of 0.5.
        scene.Step(3, dt: 0.25f);
        Assert.Equal(1.5f, head.LocalPosition.Y, 3);
        scene.Step(2, dt: 0.25f);
        Assert.Equal(0.25f * 2f, head.LocalPosition.Y, 3);

        animator.Play("Once");
        // The clip is 1 s long and does not loop, so at 1.5 s it holds its last key, 2.
        scene.Step(6, dt: 0.25f);
        Assert.Equal(2f, head.LocalPosition.Y, 3);
        // Key times must not run backwards, here from 1 to 0.5.
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", 1f).AddPositionKeys("Head", (1f, Vector3.Zero), (0.5f, Vector3.One)));
    }

    [Fact]
    public void Root_motion_moves_the_object_only_while_on()
    {
        var (scene, animator, _) = Character();
        var controller = new AnimatorController();
        // The empty path addresses the animator's own object, so this track becomes root motion of
        // one unit per second along z.
        controller.AddState("Walk", new AnimationClip("walk", 1f).AddTrack("", time => new BonePose(new Vector3(0f, 0f, time), null)));
        animator.Controller = controller;
        animator.Transform.Rotation = Yaw(90f);

        scene.Step(6, dt: 0.25f);
        // The object faces +x after the 90 degree turn. Six steps cover 1.5 s of a looping 1 s
        // clip, and the distance adds up across the loop to 1.5 instead of jumping back.
        Numerics.Near(new Vector3(1.5f, 0f, 0f), animator.Transform.Position, 1e-3f);

        animator.ApplyRootMotion = false;
        scene.Step(4, dt: 0.25f);
        Numerics.Near(new Vector3(1.5f, 0f, 0f), animator.Transform.Position, 1e-3f);
    }
}
