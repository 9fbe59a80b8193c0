/*
 * Checks how a character carries out actions parsed from a text reply: jumping, crouching,
 * walking, picking up, dropping, playing animations and opening web pages. The shared scene holds
 * the character, its action handler, an apple and a table, and collects started and ended events
 * in order. Most tests hand a comma-separated text to the scene's perform helper and then read
 * events, log lines and the character's state. Tests that need to look into a running action queue
 * the text on the handler and step the frames themselves.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Navigation;
using Velkor.Engine.Physics;

namespace Velkor.Sdk.Tests.Features.Actions;

[Collection(SdkCollection.Name)]
public sealed class ActionRoutineTests
{
    private readonly ActionsScene _scene = new();

    [Fact]
    public void Actions_run_one_at_a_time_in_the_order_parsed()
    {
        // The last action names a target that does not exist; it still raises its start and end,
        // with none as the target, so listeners see matched pairs.
        _scene.Perform("Jump, Pick Up Apple, Drop Apple, Move To Nothing");

        Assert.Equal(
        [
            "started Jump Ava", "ended Jump Ava",
            "started PickUp Apple", "ended PickUp Apple",
            "started Drop Apple", "ended Drop Apple",
            "started MoveTo none", "ended MoveTo none",
        ], _scene.Events);
    }

    [Fact]
    public void A_second_action_waits_while_the_first_runs()
    {
        _scene.Handler.AddActionResponse("Pick Up Apple, Jump");
        _scene.Scene.Step(60);

        Assert.Equal(["started PickUp Apple"], _scene.Events);
        // The running action stays in the pending list until it ends, so both actions are counted
        // after a second.
        Assert.Equal(2, _scene.Handler.PendingActions.Count);
    }

    [Fact]
    public void Jump_pushes_the_body_up_at_once_and_plays_the_dance_state()
    {
        _scene.Perform("Jump");

        Assert.Equal(new Vector3(0f, 5f, 0f), _scene.Character.GetComponent<Rigidbody>()!.Velocity);
        // The fade lasts the length of the state left (Idle, 2 s).
        Assert.True(_scene.Animator.IsInTransition(0));
        // 125 frames of 1/60 second are about 2.08 seconds, just past the 2-second fade.
        _scene.Scene.Step(125);
        Assert.Equal("Dance", _scene.StateName);
    }

    [Fact]
    public void Crouch_lasts_the_clip_with_the_first_two_capsules_crouched_and_stands_them_up_again_at_its_end()
    {
        float start = _scene.World.Time.TimeSinceStart;
        // Replaces the handler's whole action list, so Crouch is the one action the text can
        // match.
        _scene.Handler.actionMethods = [new("Crouch", null, Velkor.Scripts.Features.Actions.ActionChoice.Crouch)];
        var capsules = _scene.Character.GetComponents<CapsuleCollider>();
        var standing = capsules.Select(capsule => (capsule.Height, capsule.Center)).ToArray();
        var whileCrouched = new List<(float Height, Vector3 Center)[]>();
        // The capsules are measured 0.2 seconds into the crouch, since they are back to normal by
        // the time the action has ended. The scheduler runs the measurement on the scene's own
        // synchronization context instead of a pool thread.
        _scene.Handler.ActionStarted += (_, _) => _ = _scene.Scene.World.Delay(0.2f).ContinueWith(
            _ => whileCrouched.Add(capsules.Select(capsule => (capsule.Height, capsule.Center)).ToArray()), TaskScheduler.FromCurrentSynchronizationContext());

        _scene.Perform("Crouch");

        float took = _scene.World.Time.TimeSinceStart - start;
        // The action may take the clip's length plus 0.11 seconds, with 0.1 seconds of slack for
        // whole frames.
        Assert.InRange(took, 0.11f + ActionsScene.CrouchClipSeconds, 0.11f + ActionsScene.CrouchClipSeconds + 0.1f);
        var crouched = Assert.Single(whileCrouched);
        // A height of 1.2 centred at 0.6 keeps the capsule's bottom at 0, so the crouched body
        // still stands on the ground. The third capsule must keep its size.
        Assert.All(crouched.Take(2), size => Assert.Equal((1.2f, new Vector3(0f, 0.6f, 0f)), size));
        Assert.Equal(standing[2], crouched[2]);
        Assert.Equal(standing, capsules.Select(capsule => (capsule.Height, capsule.Center)));
        Assert.Equal(["started Crouch Ava", "ended Crouch Ava"], _scene.Events);
        _scene.Scene.Step(10);
        Assert.Equal("Idle", _scene.StateName);
    }

    [Fact]
    public void Move_to_walks_in_front_of_the_target_and_then_faces_the_camera()
    {
        _scene.Perform("Move To Table");

        // The table is 0.8 deep, so the character stops 0.8 in front of it.
        var position = _scene.Character.Transform.Position;
        Assert.Equal(0f, position.X, 0.02f);
        Assert.Equal(6.8f, position.Z, 0.02f);
        // From the stopping place (0, 0, 6.8) this vector leads to X -4 and Z 0, where the camera
        // is; its zero height keeps the turn level.
        var toCamera = Rotations.LookRotation(new Vector3(-4f, 0f, -6.8f));
        Assert.True(Rotations.Angle(_scene.Character.Transform.Rotation, toCamera) < 3f, "The character does not face the camera.");
        Assert.True(_scene.Animator.ApplyRootMotion);
        Assert.False(_scene.Character.GetComponent<NavMeshAgent>()!.UpdateRotation);
        Assert.Equal(["started MoveTo Table", "ended MoveTo Table"], _scene.Events);
    }

    [Fact]
    public void Move_to_as_one_of_several_actions_does_not_turn_to_the_camera()
    {
        _scene.Perform("Move To Table, Jump");

        // The table lies along +Z, so facing it means the final turn to the camera was left out
        // because another action was queued.
        var facingTable = Rotations.LookRotation(Vector3.UnitZ);
        Assert.True(Rotations.Angle(_scene.Character.Transform.Rotation, facingTable) < 3f);
    }

    [Fact]
    public void A_frame_in_which_the_agent_stands_still_does_not_turn_the_walker_toward_world_forward()
    {
        var shelf = _scene.World.CreateObject("Shelf");
        // The shelf lies along +X, at a yaw of 90 degrees, well away from world forward at 0, so a
        // wrong turn toward forward shows up as a falling yaw.
        shelf.Transform.Position = new Vector3(6f, 0f, 0f);
        _scene.Interactables.Objects = [.. _scene.Interactables.Objects, new() { Name = "Shelf", Description = "A shelf.", gameObject = shelf }];
        var agent = _scene.Character.GetComponent<NavMeshAgent>()!;
        _scene.Handler.AddActionResponse("Move To Shelf");
        // The test waits until the walker is well under way, so that it has turned to its path and
        // still has some way to go.
        _scene.Scene.StepUntil(() => agent.HasPath && agent.RemainingDistance < 3f);
        float walking = Yaw();
        Assert.True(walking > 80f, $"The walker faces {walking:F1} degrees, not where it walks.");

        // A speed of 0 for one frame leaves the agent without a direction of travel. Turning to a
        // zero direction could swing the walker toward world forward, so its yaw may drop by no
        // more than half a degree.
        agent.Speed = 0f;
        _scene.Scene.Step();
        agent.Speed = 2f;
        _scene.Scene.Step();

        Assert.True(Yaw() > walking - 0.5f, $"One still frame turned the walker from {walking:F1} to {Yaw():F1} degrees.");

        float Yaw() => Rotations.ToEuler(_scene.Character.Transform.Rotation).Y;
    }

    [Fact]
    public void A_picked_up_target_is_carried_hidden_and_dropped_where_it_was_carried_to()
    {
        _scene.Perform("Pick Up Apple");
        Assert.Same(_scene.Character, _scene.Apple.Parent);
        Assert.False(_scene.Apple.ActiveSelf);
        var carriedAt = _scene.Apple.Transform.Position;

        // The hidden apple is a child of the character and moves with it, so dropping it must
        // leave it 2 units further along X, with no parent and visible again.
        _scene.Character.Transform.Position += new Vector3(2f, 0f, 0f);
        _scene.Perform("Drop Apple");

        Assert.Null(_scene.Apple.Parent);
        Assert.True(_scene.Apple.ActiveSelf);
        Assert.Equal(carriedAt + new Vector3(2f, 0f, 0f), _scene.Apple.Transform.Position);
    }

    /// <summary>
    /// Each row gives the target's condition, the action text and the expected outcome, where
    /// events and log lines are mixed in one list and told apart by their prefix. The last row
    /// expects nothing: its actions match no target or method, and still must not block what
    /// follows.
    /// </summary>
    public static TheoryData<string, string, string[]> EarlyExits => new()
    {
        { "no target", "Move To Nowhere", ["started MoveTo none", "ended MoveTo none", "MoveTo target is null or inactive."] },
        { "inactive", "Move To Apple", ["started MoveTo Apple", "ended MoveTo Apple", "MoveTo target is null or inactive."] },
        { "destroyed", "Move To Apple", ["started MoveTo Apple", "ended MoveTo Apple", "MoveTo target is null or inactive."] },
        { "deactivated later", "Move To Table", ["started MoveTo Table", "ended MoveTo Table", "Target deactivated during movement."] },
        { "no target", "Pick Up Nowhere", ["started PickUp none", "ended PickUp none", "Target is null! Exiting PickUp coroutine."] },
        { "inactive", "Pick Up Apple", ["started PickUp Apple", "ended PickUp Apple", "Target: Apple is inactive! Exiting PickUp coroutine."] },
        { "destroyed", "Pick Up Apple", ["started PickUp Apple", "ended PickUp Apple", "Target is null! Exiting PickUp coroutine."] },
        { "deactivated later", "Pick Up Apple",
            ["started PickUp Apple", "ended PickUp Apple", "Target: Apple became inactive during the pick up animation! Exiting PickUp coroutine."] },
        { "no target", "Drop Nowhere", ["started Drop none", "ended Drop none"] },
        { "no target", "Dance Nowhere, Fly", [] },
    };

    [Theory]
    [MemberData(nameof(EarlyExits))]
    public void Every_early_exit_ends_the_action_it_began_and_the_next_action_runs(string targetState, string actions, string[] expected)
    {
        // Rows whose text does not end in Table get the apple, including those with no target,
        // where it is left untouched.
        var target = actions.EndsWith("Table", StringComparison.Ordinal) ? _scene.Table : _scene.Apple;
        switch (targetState)
        {
            case "inactive": target.SetActive(false); break;
            // The step lets the destruction take effect before the action text is parsed.
            case "destroyed": target.Destroy(); _scene.Scene.Step(); break;
            // Posting starts the timer from inside the scene's own loop, so it runs alongside the
            // action that is performed next.
            case "deactivated later": _scene.World.Post(() => _scene.World.RunUnawaited(() => DeactivateSoonAsync(target), "Deactivating the target")); break;
        }

        // The extra Jump shows that the queue goes on: an early exit that failed to finish its
        // action would leave Jump waiting.
        _scene.Perform(actions + ", Jump");

        // Events must match exactly and in order, whereas the log lines are just looked for among
        // the others.
        Assert.Equal([.. expected.Where(IsEvent), "started Jump Ava", "ended Jump Ava"], _scene.Events);
        foreach (var line in expected.Where(e => !IsEvent(e)))
        {
            Assert.Contains(_scene.Scene.AllLines, logged => logged.Contains(line));
        }
    }

    [Fact]
    public void Animation_actions_play_the_state_for_its_clip_and_raise_no_events()
    {
        float start = _scene.World.Time.TimeSinceStart;

        _scene.Perform("Dance");

        // Timing is the evidence that the clip was played through, as animation actions raise no
        // events to compare.
        Assert.InRange(_scene.World.Time.TimeSinceStart - start, 0.11f + ActionsScene.DanceClipSeconds, 0.11f + ActionsScene.DanceClipSeconds + 0.1f);
        Assert.Empty(_scene.Events);
        Assert.Contains(_scene.Scene.AllLines, line => line.Contains("Playing the animation Dance from the Animator State Dance for 2 seconds"));
    }

    [Theory]
    [InlineData("Fly", "Could not find an animator state named: Fly")]
    [InlineData("Empty", "Animator state named: Empty has no associated animation clips")]
    public void Animation_actions_without_a_playable_state_end_at_once(string state, string expectedLine)
    {
        // The new entry goes ahead of the existing ones so that its state name is used for Dance,
        // while Jump further down the list can still be found.
        _scene.Handler.actionMethods = [new("Dance", state, Velkor.Scripts.Features.Actions.ActionChoice.None), .. _scene.Handler.actionMethods];

        _scene.Perform("Dance, Jump");

        Assert.Contains(_scene.Scene.AllLines, line => line.Contains(expectedLine));
        Assert.Equal(["started Jump Ava", "ended Jump Ava"], _scene.Events);
    }

    [Theory]
    [InlineData("https://example.org/welcome", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_web_action_opens_only_http_addresses_and_logs_a_refusal(string address, bool opened)
    {
        _scene.Handler.webPageAddress = address;
        _scene.Handler.actionMethods = [new("Open Web", null, Velkor.Scripts.Features.Actions.ActionChoice.OpenWeb), .. _scene.Handler.actionMethods];

        _scene.Perform("Open Web, Jump");

        // The Uri is built just for addresses expected to open, so refused texts need not be valid
        // ones. The Jump that follows shows that a refusal does not stop the queue.
        Assert.Equal(opened ? [new Uri(address)] : [], _scene.Browser.Opened);
        Assert.Equal(!opened, _scene.Scene.Lines(LogSeverity.Warning).Any(line => line.Contains("Refused to open")));
        Assert.Contains("ended Jump Ava", _scene.Events);
    }

    [Fact]
    public void A_disable_mid_action_pauses_the_action_and_destroying_the_handler_ends_it()
    {
        _scene.Handler.AddActionResponse("Pick Up Apple, Jump");
        _scene.Scene.Step(10);

        _scene.Handler.Enabled = false;
        // 300 frames are about 5 seconds. No event may arrive in that time, yet the same action
        // must go on to its end once the handler is enabled again.
        _scene.Scene.Step(300);
        Assert.Equal(["started PickUp Apple"], _scene.Events);

        _scene.Handler.Enabled = true;
        _scene.Scene.StepUntil(() => _scene.Events.Count == 4);
        Assert.Equal(["started PickUp Apple", "ended PickUp Apple", "started Jump Ava", "ended Jump Ava"], _scene.Events);
        Assert.Same(_scene.Character, _scene.Apple.Parent);

        _scene.Handler.AddActionResponse("Move To Table");
        _scene.Scene.Step(10);
        // Clearing the list drops the start of the walk, so the single entry left at the end is
        // the one raised by destroying the handler in the middle of it.
        _scene.Events.Clear();
        _scene.Handler.Destroy();
        _scene.Scene.Step();
        Assert.Equal(["ended MoveTo Table"], _scene.Events);
    }

    /// <summary>
    /// The prefixes end in a space and are matched by case, so log lines such as those beginning
    /// with Target are not taken for events.
    /// </summary>
    private static bool IsEvent(string entry) => entry.StartsWith("started ", StringComparison.Ordinal) || entry.StartsWith("ended ", StringComparison.Ordinal);

    private async Task DeactivateSoonAsync(SceneObject target)
    {
        // A pick-up is still running after a full second, so 0.6 seconds falls in the middle of it
        // rather than before its start or after its end.
        await _scene.World.Delay(0.6f);
        target.SetActive(false);
    }
}
