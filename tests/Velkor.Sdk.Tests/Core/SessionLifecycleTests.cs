/*
 * Checks how a session, its active character, the session id and the input manager behave as
 * scenes start, run and shut down. The tests share a conversation scene that xUnit builds anew for
 * each test, while the session, dispatcher and input manager are also reached through static
 * instances. Changes are made first, then a scene step lets the components react, and the
 * assertions read the result.
 */
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class SessionLifecycleTests
{
    private readonly ConversationScene _road = new();

    [Fact]
    public void A_second_session_removes_its_own_object_silently_and_the_first_keeps_working()
    {
        var second = _road.Scene.Add<VelkorGRPCAPI>("Second session");
        // The duplicate is looked for after a full frame, by which time it must have destroyed its
        // own object and left the static instance pointing at the first session.
        _road.Scene.Step();

        Assert.Same(_road.Session, VelkorGRPCAPI.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.DoesNotContain(_road.Scene.AllLines, line => line.Contains("Second session"));
    }

    [Fact]
    public void Destroying_the_session_interrupts_the_active_character()
    {
        var ava = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(ava);
        // One queued reply gives the interruption something to clear; without it the count of 0
        // below would prove nothing.
        ava.EnqueueResponse(Replies.Audio(47));

        _road.Session.SceneObject.Destroy();
        _road.Scene.Step();

        Assert.Equal(0, ava.QueuedResponseCount);
        Assert.Null(VelkorGRPCAPI.Instance);
    }

    [Fact]
    public void A_character_made_active_before_the_session_started_receives_the_replies()
    {
        // What a trigger entry does in the first frame's fixed step, which runs before every start step.
        VelkorNPC? ava = null;
        var road = new ConversationScene(beforeFirstFrame: scene =>
        {
            ava = VelkorSceneSetup.AddCharacter(scene.World.CreateObject("Ava"), npc => npc.characterID = "ava");
            scene.Selector.SetActiveVelkorNPC(ava);
        });

        // The router is built after the scene has started, so the reply reaches Ava only if
        // starting the session kept the choice made before the first frame.
        new VelkorGRPCAPI.ReplyRouter(road.Session).Route(Replies.Audio(47));

        Assert.Equal(1, ava!.QueuedResponseCount);
    }

    [Fact]
    public void A_turn_reply_with_an_empty_session_id_leaves_the_place_to_the_session_requests_id()
    {
        var ava = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(ava);
        // Routing an empty id must not fill the character's id, or the later session request could
        // no longer set it. The first real id is then accepted, and a second one is refused with
        // false.
        new VelkorGRPCAPI.ReplyRouter(_road.Session).Route(Replies.Audio(47, sessionId: ""));

        Assert.Equal(VelkorNPC.NoSession, ava.sessionID);
        Assert.True(ava.TrySetFirstSessionID("from-session-request"));
        Assert.Equal("from-session-request", ava.sessionID);
        Assert.False(ava.TrySetFirstSessionID("from-a-later-turn"));
    }

    [Fact]
    public void Every_started_session_makes_a_dispatcher()
    {
        Assert.NotNull(MainThreadDispatcher.Instance);
        Assert.Single(_road.World.Objects, o => o.Name == "MainThreadDispatcher");
    }

    [Fact]
    public void The_input_manager_reports_press_hold_and_release_in_their_frames_and_a_second_one_is_refused()
    {
        var keys = new ScriptedInputSource();
        InputSystem.Of(_road.World).Source = keys;
        _road.Input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        var states = new List<(bool, bool, bool)>();
        // Samples the three answers together after a step, because pressed and released hold for a
        // single frame: the middle sample, with the key still down, is held only.
        void Sample() => states.Add((_road.Input.WasTalkKeyPressed(), _road.Input.IsTalkKeyHeld(), _road.Input.WasTalkKeyReleased()));

        keys.Press(Key.T);
        _road.Scene.Step();
        Sample();
        _road.Scene.Step();
        Sample();
        keys.Release(Key.T);
        _road.Scene.Step();
        Sample();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], states);

        var second = _road.Scene.Add<VelkorInputManager>("Second input");
        _road.Scene.Step();
        Assert.Same(_road.Input, VelkorInputManager.Instance);
        Assert.Contains(_road.Scene.Lines(LogSeverity.Error),
            line => line == "There's more than one VelkorInputManager! Second input (Transform) - Input (VelkorInputManager)");
    }
}
