/*
 * Checks a walker that moves toward a target, turns to face it and goes idle when it arrives. The
 * constructor gives it an animator with an idle and a walking state, sets its speed and steps one
 * frame so that it has started before a test begins. Tests then set a target and a state, step the
 * scene and read the walker's position, rotation, state and animation.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;
using Velkor.Scripts.Demo;

namespace Velkor.Sdk.Tests.Demo;

[Collection(SdkCollection.Name)]
public sealed class NPCBehaviorControllerTests
{
    private readonly SdkScene _scene = new();
    private readonly NPCBehaviorController _walker;
    private readonly Animator _animator;

    public NPCBehaviorControllerTests()
    {
        var walkerObject = _scene.World.CreateObject("Walker");
        _animator = walkerObject.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationClip("Idle", 2f));
        controller.AddState("Walking", new AnimationClip("Walking", 1f));
        _animator.Controller = controller;
        _walker = walkerObject.AddComponent<NPCBehaviorController>();
        _walker.moveSpeed = 2f;
        _scene.Step();
    }

    [Fact]
    public void It_walks_flat_toward_a_higher_target_faces_it_and_turns_idle_on_arrival()
    {
        // A target 3 up and 4 ahead: the walk covers only the horizontal part, 0.8 of the speed.
        var target = Target(new Vector3(0f, 3f, 4f));
        _walker.UpdateCurrentTarget(target);
        _walker.UpdateState(NPCBehaviorController.State.Move);
        _scene.Step();

        // The direction to (0, 3, 4) has length 5, so its unit vector is (0, 0.6, 0.8). A frame of
        // 1/60 second at speed 2 moves 0.8 * 2 / 60, about 0.027, along Z, and the height part is
        // dropped.
        Assert.Equal(new Vector3(0f, 0f, 0.8f * 2f / 60f), _walker.Transform.Position, new Vector3Comparer(1e-4f));
        _scene.Step(30);
        Assert.Equal(0f, _walker.Transform.Position.Y);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Walking"));

        // Once within the threshold, it stops.
        target.Position = _walker.Transform.Position + new Vector3(0.05f, 0f, 0f);
        _scene.Step();

        Assert.Equal(NPCBehaviorController.State.Idle, _walker.CurrentState);
        // The state changes in the arrival frame, but the animation is checked one frame later,
        // once the animator has taken it up.
        _scene.Step();
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Arriving_turns_one_step_back_toward_the_starting_rotation()
    {
        var target = Target(new Vector3(10f, 0f, 0f));
        _walker.UpdateCurrentTarget(target);
        _walker.UpdateState(NPCBehaviorController.State.Move);
        // Sixty frames at speed 2 cover about 2 of the 10 units, so the walker is still on its
        // way, turned most of the 90 degrees toward +X.
        _scene.Step(60);
        var facing = _walker.Transform.Rotation;
        Assert.True(Rotations.Angle(facing, Quaternion.Identity) > 60f, "The walker did not turn toward its target.");

        // Putting the target on the walker makes the next frame an arrival without a long walk.
        target.Position = _walker.Transform.Position;
        _scene.Step();
        float afterArrival = Rotations.Angle(_walker.Transform.Rotation, Quaternion.Identity);
        _scene.Step(10);

        Assert.True(afterArrival < Rotations.Angle(facing, Quaternion.Identity), "Arrival did not turn back toward the start.");
        // The angle is smaller right after arrival and then unchanged ten frames later: the turn
        // back is a single step, not a full return.
        Assert.Equal(afterArrival, Rotations.Angle(_walker.Transform.Rotation, Quaternion.Identity), 0.01f);
    }

    [Fact]
    public void Without_a_target_it_stays_where_it_is()
    {
        _walker.UpdateState(NPCBehaviorController.State.Move);
        _scene.Step(30);

        Assert.Equal(Vector3.Zero, _walker.Transform.Position);
    }

    [Fact]
    public void An_unknown_state_is_refused_but_kept_and_the_walker_stands_still()
    {
        _walker.UpdateCurrentTarget(Target(new Vector3(0f, 0f, 5f)));

        // The call throws, yet the value 7 is stored, so a caller that catches the exception still
        // finds it as the current state. The frames that follow must cope with it without moving
        // the walker, even though a target is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => _walker.UpdateState(7));
        _scene.Step(30);

        Assert.Equal((NPCBehaviorController.State)7, _walker.CurrentState);
        Assert.Equal(Vector3.Zero, _walker.Transform.Position);
    }

    private Transform Target(Vector3 position)
    {
        var target = _scene.World.CreateObject("Target");
        target.Transform.Position = position;
        return target.Transform;
    }

    /// <summary>
    /// Compares positions by distance, because the walk accumulates rounding errors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so a constant
        /// is the hash that keeps equal values on equal codes.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
