/*
 * Checks when a character loses its queued replies: on a change of active character, on a direct
 * interruption, and when the talk key is down during a change. Each test queues replies on
 * characters in a ConversationScene, drives the selector or the session, and then reads
 * QueuedResponseCount. xUnit builds a new scene for each case, but the scene also sets the static
 * VelkorServiceSettings.Current; tests that share a collection do not run in parallel with each
 * other.
 */
using Velkor.Engine.Animation;
using Velkor.Engine.Audio;
using Velkor.Engine.Input;
using Velkor.Scripts;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class InterruptionTests
{
    private readonly ConversationScene _road = new();

    [Fact]
    public void A_change_of_active_character_resets_the_new_one_after_the_interrupted_event_and_leaves_the_old_one()
    {
        var ava = _road.AddCharacter("Ava", "ava");
        var ben = _road.AddCharacter("Ben", "ben");
        _road.Selector.SetActiveVelkorNPC(ava);
        ava.EnqueueResponse(Replies.Audio(47));
        ben.EnqueueResponse(Replies.Audio(47));
        ben.GetComponent<Animator>()!.SetBool("Talk", true);
        var queuedWhenRaised = new List<int>();
        // Records Ben's queue length at the moment of the event. The expected [1] proves two
        // things: the event came once, and it came before his queue was emptied.
        _road.Session.CharacterInterrupted += () => queuedWhenRaised.Add(ben.QueuedResponseCount);

        _road.Selector.SetActiveVelkorNPC(ben);

        Assert.Equal([1], queuedWhenRaised);
        Assert.Equal(0, ben.QueuedResponseCount);
        Assert.False(ben.GetComponent<Animator>()!.GetBool("Talk"));
        Assert.Equal(1, ava.QueuedResponseCount);
    }

    [Fact]
    public void A_change_to_none_resets_no_character_and_interrupting_a_destroyed_one_does_nothing()
    {
        var ava = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(ava);
        ava.EnqueueResponse(Replies.Audio(47));
        int interruptions = 0;
        _road.Session.CharacterInterrupted += () => interruptions++;

        _road.Selector.SetActiveVelkorNPC(null);
        // The queue of the destroyed character is still readable, and its unchanged count of 1
        // shows that the interruption returned without a reset or an event.
        ava.SceneObject.Destroy();
        _road.Scene.Step();
        _road.Session.InterruptCharacterSpeech(ava);

        Assert.Equal(0, interruptions);
        Assert.Equal(1, ava.QueuedResponseCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a character in a group conversation talks on
    public void The_talk_key_pressed_as_another_character_becomes_active_interrupts_a_character_not_in_a_group_conversation(
        bool inGroupConversation, bool interrupted)
    {
        var input = new ScriptedInputSource();
        InputSystem.Of(_road.World).Source = input;
        _road.Input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        var ava = _road.AddCharacter("Ava", "ava", before: o => o.AddComponent<VelkorGroupNPCController>());
        ava.GetComponent<VelkorGroupNPCController>()!.IsInConversationWithAnotherNPC = inGroupConversation;
        var ben = _road.AddCharacter("Ben", "ben");
        var cleo = _road.AddCharacter("Cleo", "cleo");
        ava.EnqueueResponse(Replies.Audio(47));

        _road.Selector.SetActiveVelkorNPC(ben); // no key: Ava keeps her replies
        Assert.Equal(1, ava.QueuedResponseCount);

        input.Press(Key.T);
        _road.Scene.Step();
        ava.EnqueueResponse(Replies.Audio(47)); // the frame may have played what she had
        // The count is read here rather than assumed, because the frame may or may not have taken
        // the first reply: it can be 1 or 2.
        int queued = ava.QueuedResponseCount;
        // The change is from Ben to Cleo, so Ava is neither the old nor the new active character;
        // if her queue empties, the talk key is the cause.
        _road.Selector.SetActiveVelkorNPC(cleo);

        Assert.Equal(interrupted ? 0 : queued, ava.QueuedResponseCount);
    }
}
