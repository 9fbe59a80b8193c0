/*
 * Tests how a character's head and body follow a target, and how that pauses while the character
 * walks or performs an action. The first class sets up one character and one target for each test,
 * moves the target, steps frames and compares the look-at weight and the yaw with values worked
 * out from the frame count. The second class does the pause check inside the full actions scene,
 * where a real action blocks the tracking. Exact frame counts matter, because the weight eases by
 * a fixed fraction in every frame.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Application;
using Velkor.Engine.MathUtil;
using Velkor.Scripts.Demo;
using Velkor.Scripts.Features.HeadTracking;
using Velkor.Sdk.Tests.Features.Actions;

namespace Velkor.Sdk.Tests.Features.HeadTracking;

[Collection(SdkCollection.Name)]
public sealed class VelkorHeadTrackingTests
{
    private const float Dt = 1f / 60f;

    private readonly SdkScene _scene = new();
    private readonly SceneObject _character;
    private readonly Transform _target;
    private readonly VelkorHeadTracking _tracking;

    /// <summary>
    /// xUnit creates a new instance for each test, so this setup runs afresh every time. The one
    /// step at the end starts the component and already counts as an easing frame, which is why 60
    /// further frames give the exponent 61.
    /// </summary>
    public VelkorHeadTrackingTests()
    {
        _character = _scene.World.CreateObject("Ava");
        _target = _scene.World.CreateObject("Target").Transform;
        _target.Position = new Vector3(0f, 1.6f, 3f);
        _tracking = _character.AddComponent<VelkorHeadTracking>();
        _tracking.TargetObject = _target;
        _scene.Step();
    }

    /// <summary>
    /// The tests add no animator themselves; it arrives together with the tracking component.
    /// </summary>
    private Animator Animator => _character.GetComponent<Animator>()!;

    /// <summary>
    /// In degrees and not negative: a small turn the other way reads just below 360.
    /// </summary>
    private float Yaw => Rotations.ToEuler(_character.Transform.Rotation).Y;

    [Fact]
    public void The_weight_eases_in_near_the_target_and_out_beyond_half_the_tracking_distance()
    {
        // (29/30)^61 is about 0.126, so the weight should stand near 0.874.
        _scene.Step(60);
        // One step a frame toward 1 by 2 x dt: 1 - (1 - 1/30)^61.
        Assert.Equal(1f - MathF.Pow(29f / 30f, 61), _tracking.CurrentLookAtWeight, 0.01f);
        Assert.Equal(_tracking.CurrentLookAtWeight, Animator.LookAtWeight);
        Assert.Equal(0.64f, Animator.LookAtHeadWeight, 1e-5f);
        Assert.Equal(1f, Animator.LookAtEyesWeight);
        Assert.Equal(_target.Position, Animator.LookAtPosition);

        _target.Position = new Vector3(0f, 1.6f, 5.5f);
        float before = _tracking.CurrentLookAtWeight;
        _scene.Step();
        // Beyond half the distance two steps a frame pull it toward 0.
        Assert.Equal(before * (29f / 30f) * (29f / 30f), _tracking.CurrentLookAtWeight, 1e-4f);
        _scene.Step(240);
        Assert.True(_tracking.CurrentLookAtWeight < 0.01f);

        // Near again, it comes back once the next two-second update wants it.
        _target.Position = new Vector3(0f, 1.6f, 2f);
        // 240 frames are 4 seconds. Even if the next update is almost two seconds away, about 120
        // frames are left, enough to come within about 2 percent of full weight.
        _scene.Step(240);
        Assert.True(_tracking.CurrentLookAtWeight > 0.5f);
    }

    [Fact]
    public void A_target_behind_gets_no_look_while_the_body_turns_toward_it_faster_when_nearer()
    {
        _target.Position = new Vector3(0f, 1.6f, -2f);
        _scene.Step(60);

        Assert.True(_tracking.CurrentLookAtWeight < 0.02f, "The head follows a target behind.");
        // 4 x turnSpeed / distance degrees a second; the distance here is that to the target, 2.5.
        float expected = 4f * 5f / new Vector3(0f, 1.6f, -2f).Length();
        // A target straight behind may be reached by turning either way, so a yaw of 352 counts as
        // 8 degrees. The distance is about 2.56, which gives 20 / 2.56, or 7.8 degrees, over the
        // 60 frames that make one second.
        float turned = MathF.Min(Yaw, 360f - Yaw);
        Assert.InRange(turned, expected * 0.9f, expected * 1.1f);
        var euler = Rotations.ToEuler(_character.Transform.Rotation);
        // The target is 1.6 higher than the character, yet the body must turn about the vertical
        // axis only and not tilt.
        Assert.Equal((0f, 0f), (euler.X, euler.Z));
    }

    [Fact]
    public void A_target_to_the_side_turns_the_body_until_the_head_follows_again()
    {
        _target.Position = new Vector3(1.5f, 1.6f, 0f);
        _scene.Step(30);
        Assert.True(_tracking.CurrentLookAtWeight < 0.05f, "The head followed a target 90 degrees to the side.");
        Assert.True(Animator.LookAtBodyWeight > 0f, "The body does not join in for a target far to the side.");

        _scene.Step(600);
        Assert.True(_tracking.CurrentLookAtWeight > 0.9f);
        // At a distance of about 2.19 the body turns some 9.1 degrees a second. The 630 frames
        // would take it to about 96 degrees if it did not stop on facing the target at 90, so the
        // upper bound catches overshooting.
        Assert.InRange(Yaw, 80f, 91f);
    }

    /// <summary>
    /// The two cases lie on either side of the angle below which the body stays still.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(2f, true)]
    public void A_target_nearly_straight_ahead_does_not_move_the_body(float degreesAside, bool turns)
    {
        float radians = degreesAside * MathF.PI / 180f;
        _target.Position = new Vector3(3f * MathF.Sin(radians), 0f, 3f * MathF.Cos(radians));

        _scene.Step(5);

        // The target is moved toward positive yaw; the limit of 180 rejects a turn the wrong way,
        // which would read near 360.
        Assert.Equal(turns, Yaw is > 0.01f and < 180f);
    }

    [Fact]
    public void With_look_away_the_desired_weight_is_redrawn_from_the_seeded_source()
    {
        var world = _scene.World;
        var character = world.CreateObject("Bram");
        // Seeded before the component is added, since the expected value is the first draw from
        // this source and nothing else may draw ahead of it.
        world.Services.Random = new RandomRange(7);
        var tracking = character.AddComponent<VelkorHeadTracking>();
        tracking.TargetObject = _target;
        tracking.lookAway = true;
        float first = new RandomRange(7).Range(0.2f, 1f);

        // 115 frames are about 1.92 seconds, just short of the two-second update that would draw a
        // new weight.
        _scene.Step(115);

        Assert.Equal(first * (1f - MathF.Pow(29f / 30f, 114)), tracking.CurrentLookAtWeight, 0.02f);
    }

    [Fact]
    public void Tracking_pauses_while_the_walker_walks_and_resumes_when_it_arrives()
    {
        var walker = _character.AddComponent<NPCBehaviorController>();
        walker.moveSpeed = 2f;
        var goal = _scene.World.CreateObject("Goal").Transform;
        goal.Position = new Vector3(0f, 0f, 1f);
        _scene.Step(30);
        float weight = _tracking.CurrentLookAtWeight;

        walker.UpdateCurrentTarget(goal);
        walker.UpdateState(NPCBehaviorController.State.Move);
        // At speed 2 the goal, 1 unit away, takes about 30 frames. After 10 the character is still
        // on its way, and the 40 that follow are enough to arrive.
        _scene.Step(10);

        Assert.True(_tracking.IsActionRunning);
        // While paused, the tracking keeps its own weight and only the animator gets 0, so the
        // look can go on from the old value afterwards.
        Assert.Equal(weight, _tracking.CurrentLookAtWeight);
        Assert.Equal(0f, Animator.LookAtWeight);

        _scene.Step(40);
        Assert.Equal(NPCBehaviorController.State.Idle, walker.CurrentState);
        Assert.False(_tracking.IsActionRunning);
        Assert.True(Animator.LookAtWeight > 0f);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none()
    {
        _scene.Step(30);
        _target.SceneObject.Destroy();

        _scene.Step(2);

        // After 31 frames the weight was about 0.65, and easing out for two frames would leave
        // about 0.57. A value of 0 therefore means the look is dropped at once.
        Assert.Equal(0f, Animator.LookAtWeight);
    }
}

[Collection(SdkCollection.Name)]
public sealed class HeadTrackingDuringActionsTests
{
    [Fact]
    public void Tracking_pauses_from_the_start_of_an_action_to_its_end()
    {
        var scene = new ActionsScene();
        var tracking = scene.Character.AddComponent<VelkorHeadTracking>();
        tracking.TargetObject = scene.Bob.Transform;
        scene.Bob.Transform.Position = new Vector3(0f, 1.6f, 2f);
        scene.Scene.Step(30);
        float weight = tracking.CurrentLookAtWeight;
        var rotation = scene.Character.Transform.Rotation;

        scene.Handler.AddActionResponse("Pick Up Apple");
        scene.Scene.Step(2);
        // Bob moves only after the action has begun, so a tracker still at work would react to his
        // new place and change its weight.
        scene.Bob.Transform.Position = new Vector3(-2f, 1.6f, 0f);
        scene.Scene.Step(60);

        Assert.True(tracking.IsActionRunning);
        // Compared without tolerance: not one easing step may run between handing over the string
        // and the start of the action.
        Assert.Equal(weight, tracking.CurrentLookAtWeight);
        Assert.Equal(0f, scene.Animator.LookAtWeight);

        scene.Scene.StepUntil(() => scene.Handler.PendingActions.Count == 0);
        Assert.False(tracking.IsActionRunning);
        Assert.NotEqual(rotation, scene.Character.Transform.Rotation);
    }
}
