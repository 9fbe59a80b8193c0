/*
 * Checks how an animator turns neck, head and eyes toward a point when a handler asks for it
 * during the IK pass. Rig builds a small skeleton, registers its bones and puts a Gaze component
 * on the animator's object. Tests set the weights on Gaze, step the scene so that the animator
 * calls it back, then read the bones' forward directions. The target is level with the head and
 * directly to its side, so a full turn is 90 degrees of yaw.
 */
using System.Numerics;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Tests.Animation;

public class LookAtTests
{
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0.5f, 0f, 45f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.75f, 45f)] // a clamp of 0.75 allows a quarter of 180 degrees
    public void Look_at_pass_turns_the_head_toward_the_target_by_its_weight(float weight, float clamp, float expectedYaw)
    {
        var (scene, gaze, head, _) = Rig();
        gaze.Weight = weight;
        gaze.Clamp = clamp;

        scene.Step(5);

        // Half the weight gives half of the 90 degrees. A clamp of 0.75 limits the turn to 0.25 x
        // 180 = 45.
        Assert.Equal(expectedYaw, Rotations.Angle(Rotations.Forward, head.Forward), 1);
        Assert.Equal(5, gaze.Calls);
    }

    [Fact]
    public void Neck_and_head_share_the_turn_and_eyes_look_straight_at_the_target()
    {
        var (scene, gaze, head, eye) = Rig(withNeck: true);
        gaze.Eyes = 1f;

        scene.Step();

        var target = new Vector3(5f, 1.6f, 0f);
        Numerics.Near(Vector3.Normalize(target - head.Position), head.Forward, 1e-3f);
        Numerics.Near(Vector3.Normalize(target - eye.Position), eye.Forward, 1e-3f);
        // The parent is the neck, which takes half the turn; the head adds the other half to face
        // the target.
        Assert.Equal(45f, Rotations.Angle(Rotations.Forward, head.Parent!.Forward), 1);
    }

    [Fact]
    public void A_frame_without_look_at_weight_gives_the_head_back_to_the_animation()
    {
        var (scene, gaze, head, _) = Rig();
        scene.Step(3);

        // A disabled handler no longer sets a weight, and the earlier one must not linger: the
        // head returns to facing forward within one step.
        gaze.Enabled = false;
        scene.Step();

        Numerics.Near(Rotations.Forward, head.Forward);
    }

    private static (TestScene, Gaze, Transform Head, Transform Eye) Rig(bool withNeck = false)
    {
        var scene = new TestScene();
        var animator = scene.Add<Animator>("character");
        var parent = animator.Transform;
        if (withNeck)
        {
            var neck = scene.World.CreateObject("Neck", animator.SceneObject).Transform;
            neck.LocalPosition = new Vector3(0f, 1.5f, 0f);
            animator.SetBone(HumanBone.Neck, neck);
            parent = neck;
        }

        var head = scene.World.CreateObject("Head", parent.SceneObject).Transform;
        // World position is set after parenting, so the head sits at height 1.6 with or without
        // the neck, level with the target.
        head.Position = new Vector3(0f, 1.6f, 0f);
        var eye = scene.World.CreateObject("LeftEye", head.SceneObject).Transform;
        eye.LocalPosition = new Vector3(-0.03f, 0.05f, 0.1f);
        animator.SetBone(HumanBone.Head, head);
        animator.SetBone(HumanBone.LeftEye, eye);
        var gaze = animator.SceneObject.AddComponent<Gaze>();
        // Must be set before the first step, because the callback uses it without a null check.
        gaze.Animator = animator;
        return (scene, gaze, head, eye);
    }

    private sealed class Gaze : Behaviour, IAnimatorIKHandler
    {
        public Animator Animator { get; set; } = null!;

        public float Weight { get; set; } = 1f;

        public float Clamp { get; set; }

        public float Eyes { get; set; }

        public int Calls { get; private set; }

        public void OnAnimatorIK(int layerIndex)
        {
            // Counted so that a test can prove the pass runs once per step.
            Calls++;
            Animator.SetLookAtWeight(Weight, bodyWeight: 0f, headWeight: 1f, eyesWeight: Eyes, clampWeight: Clamp);
            Animator.SetLookAtPosition(new Vector3(5f, 1.6f, 0f));
        }
    }
}
