/*
 * Checks a group character on its own: when it reports the player as near, how it gathers a reply
 * into one line, and how its speech bubble comes and goes. Reports listens for nearness changes
 * and Play queues a reply the way a receive loop would; the tests then step the scene and read the
 * events, the group's messageToRelay and its current speaker. The relay tests keep the player
 * away, so a finished line stays in messageToRelay where it can be read.
 */
using System.Numerics;
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>The group character's distance rule, its reply collection and its speech bubble, on engine time.</summary>
[Collection(SdkCollection.Name)]
public sealed class GroupCharacterTests
{
    private readonly ConversationScene _road = new();

    [Theory]
    [InlineData(5f, 5f, true, false)] // the vicinity routine counts the threshold itself as near, the strict test does not
    [InlineData(5f, 4.9f, true, true)]
    [InlineData(5f, 5.1f, false, false)]
    [InlineData(0f, 1000f, true, true)] // no limit
    public void Nearness_is_inclusive_for_the_vicinity_routine_and_strict_before_a_relay(float threshold, float distance,
        bool reported, bool strict)
    {
        var group = new GroupRoad(_road, threshold);
        var reports = Reports(group.Ava);

        // The player is placed straight along one axis from Ava, so the distance is exactly the
        // row's value.
        group.Player.Position = group.Ava.Transform.Position + new Vector3(0f, 0f, -distance);
        // Twelve steps of 0.05 make 0.6 seconds, enough for one check, as the checks come about
        // every half second.
        _road.Scene.Step(12, 0.05f);

        // Only a change is reported and the character begins as not near, so a player out of reach
        // gives an empty list and not a false entry.
        Assert.Equal(reported ? [true] : Array.Empty<bool>(), reports);
        Assert.Equal(strict, group.Ava.IsPlayerNearMe());
        Assert.Contains(_road.Scene.AllLines, line => line.Contains($"]: Player is near Ava: {strict}"));
    }

    [Fact]
    public void Nearness_is_evaluated_only_once_the_player_is_more_than_half_a_metre_from_where_it_was_last_evaluated()
    {
        // Ava stands at (1, 0, 2): the player is near her at x = 0.6 and no longer at x = 0.2.
        var group = new GroupRoad(_road, threshold: 2.1f);
        var reports = Reports(group.Ava);

        // Within half a metre of the origin the player is never evaluated, although it stands near.
        group.Player.Position = new Vector3(0.5f, 0f, 0f);
        _road.Scene.Step(20, 0.05f);
        Assert.Empty(reports);

        // Now 0.6 from the origin, the player is evaluated, and at about 2.04 from Ava counts as
        // near.
        group.Player.Position = new Vector3(0.6f, 0f, 0f);
        _road.Scene.Step(12, 0.05f);
        Assert.Equal([true], reports);

        // Out of reach, but only 0.4 from where it was evaluated: nothing is evaluated, however long it stands there.
        group.Player.Position = new Vector3(0.2f, 0f, 0f);
        _road.Scene.Step(40, 0.05f);
        Assert.Equal([true], reports);

        // This is 0.55 from the last evaluated spot at 0.6, so the check runs again and finds Ava
        // about 2.21 away.
        group.Player.Position = new Vector3(0.05f, 0f, 0f);
        _road.Scene.Step(12, 0.05f);
        Assert.Equal([true, false], reports);
        Assert.Contains("Player is currently near Ava: False", _road.Scene.Lines(LogSeverity.Normal));
    }

    [Fact]
    public void The_vicinity_check_allocates_nothing_while_the_player_stands_still()
    {
        var group = new GroupRoad(_road);
        group.Player.Position = GroupRoad.Away;
        // One second of stepping first lets start-up and the evaluation of the new position happen
        // outside the measured stretch.
        _road.Scene.Step(20, 0.05f);

        // Four checks of each character.
        Assert.Equal(0, Allocations.OnThisThread(() => _road.Scene.Step(40, 0.05f)));
    }

    [Fact]
    public void While_the_character_is_active_nothing_is_reported_and_the_change_comes_once_it_is_not()
    {
        var group = new GroupRoad(_road);
        var reports = Reports(group.Ava);
        _road.Selector.SetActiveVelkorNPC(group.Ava.VelkorNPC);

        group.Player.Position = GroupRoad.Near;
        _road.Scene.Step(12, 0.05f);
        Assert.Empty(reports);

        _road.Selector.SetActiveVelkorNPC(null);
        // The extra 0.6 takes the player more than half a metre from the previous spot, so the
        // position is certain to be evaluated again.
        group.Player.Position = GroupRoad.Near + new Vector3(0.6f, 0f, 0f);
        _road.Scene.Step(12, 0.05f);
        Assert.Equal([true], reports);
    }

    [Fact]
    public void A_reply_is_collected_clip_by_clip_shown_in_the_bubble_and_relayed_once_when_the_character_falls_silent()
    {
        var group = new GroupRoad(_road);
        group.AddManager();
        var ava = group.Ava;
        var shown = new List<string>();
        ava.ShowSpeechBubble += shown.Add;
        int hidden = 0;
        ava.HideSpeechBubble += () => hidden++;
        // The first speaker is drawn at random, so Ava is set by hand to make the expected
        // handover to Bram certain.
        group.Group.CurrentSpeaker = ava;
        group.Player.Position = GroupRoad.Away;

        Play(ava, "One.", "Two", "words.");
        ava.EndOfResponseReceived(); // a second end marker must not relay the reply twice
        _road.Scene.StepUntil(() => ava.VelkorNPC!.IsCharacterTalking);
        // The end marker has already arrived, yet nothing is relayed while the clips are still
        // playing.
        Assert.Equal("", group.Group.messageToRelay);
        _road.Scene.StepUntil(() => group.Group.messageToRelay.Length > 0);
        // Three more seconds give a second relay time to show itself. It would disturb the text,
        // the speaker or the count of hidden bubbles checked below.
        _road.Scene.Step(60, 0.05f);

        Assert.Equal(["One.", "Two", "words."], shown);
        Assert.Equal("One. Two words.", group.Group.messageToRelay);
        Assert.Same(group.Bram, group.Group.CurrentSpeaker);
        Assert.Equal(1, hidden);
        Assert.Contains(_road.Scene.AllLines, line => line.Contains("]: Ava is currently still talking. "));
    }

    [Fact]
    public void After_the_conversation_ends_the_waiting_relay_is_dropped_and_the_text_goes_out_with_the_next_one()
    {
        var group = new GroupRoad(_road);
        group.AddManager();
        var ava = group.Ava;
        group.Player.Position = GroupRoad.Away;
        group.Group.CurrentSpeaker = ava;
        Play(ava, "Half a line.");
        _road.Scene.StepUntil(() => ava.VelkorNPC!.IsCharacterTalking);

        // The conversation ends while the clip is playing, when the relay is still waiting for
        // silence. Four seconds later the line must not have been relayed.
        _road.OnMainThread(() => group.Manager.EndConversation(ava));
        _road.Scene.Step(80, 0.05f);
        Assert.Equal("", group.Group.messageToRelay);

        // Outside a conversation the text is still collected, and goes out with the next relay, once.
        Play(ava, "Said to the player.");
        _road.Scene.Step(80, 0.05f);
        group.Manager.InitializeNPCGroup(group.Group);
        // Starting again draws a speaker anew, so Ava is set once more.
        group.Group.CurrentSpeaker = ava;
        Play(ava, "Next.");
        _road.Scene.StepUntil(() => group.Group.messageToRelay.Length > 0);
        _road.Scene.Step(60, 0.05f);
        // The three texts come out in the order they were played, joined by spaces: ending the
        // conversation drops the waiting relay but not the collected text.
        Assert.Equal("Half a line. Said to the player. Next.", group.Group.messageToRelay);
        Assert.Same(group.Bram, group.Group.CurrentSpeaker);
    }

    [Fact]
    public void Without_a_stream_client_a_turn_is_refused_with_a_warning_and_relaying_stays_as_it_was()
    {
        // No manager is added here, so the character never receives a stream client.
        var group = new GroupRoad(_road);

        _road.OnMainThread(() => group.Ava.SendTextDataNPC2NPC("Hello"));

        Assert.True(group.Ava.CanRelayMessage);
        Assert.Contains(_road.Scene.AllLines, line => line.Contains("No GRPC client initialized for this NPC."));
    }

    [Fact]
    public void The_bubble_follows_the_show_and_hide_events_and_goes_with_the_conversation()
    {
        var group = new GroupRoad(_road);
        group.AddManager();
        var ava = group.Ava;
        var bubble = ava.GetComponent<VelkorSpeechBubbleController>();
        Assert.NotNull(bubble);
        var copy = ava.SceneObject.GetComponentInChildren<NPCSpeechBubble>();
        Assert.NotNull(copy);
        Assert.False(copy.speechBubbleCanvas!.Enabled);

        ava.HandleAudioTranscriptAvailable("Look at the boats.");
        Assert.True(copy.speechBubbleCanvas.Enabled);
        Assert.Equal("Look at the boats.", copy.speechBubbleText!.Text);

        _road.OnMainThread(() => group.Manager.EndConversation(ava));
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Null(ava.GetComponent<VelkorSpeechBubbleController>());
        // With the bubble gone a further line must pass without an exception; there is nothing
        // else to observe.
        ava.HandleAudioTranscriptAvailable("Nobody shows this.");
    }

    [Fact]
    public void Without_a_bubble_template_the_conversation_starts_and_collects_lines_with_no_bubble()
    {
        // The group is built without a bubble template. The missing template must not stop the
        // conversation or log an error.
        var group = new GroupRoad(_road, bubbles: false);
        group.AddManager();

        group.Ava.HandleAudioTranscriptAvailable("Nobody sees this.");

        Assert.True(group.Ava.IsInConversationWithAnotherNPC);
        Assert.Null(group.Ava.GetComponent<VelkorSpeechBubbleController>());
        Assert.Null(group.Ava.SceneObject.GetComponentInChildren<NPCSpeechBubble>(includeInactive: true));
        Assert.Empty(_road.Scene.Lines(LogSeverity.Error));
    }

    /// <summary>
    /// The returned list fills as the scene steps, so this must be called before the player moves
    /// or the first change is lost.
    /// </summary>
    private static List<bool> Reports(VelkorGroupNPCController controller)
    {
        var reports = new List<bool>();
        controller.OnPlayerVicinityChanged += (near, _) => reports.Add(near);
        return reports;
    }

    /// <summary>Queues a reply of short clips with these texts, as a receive loop would, and its end marker.</summary>
    private static void Play(VelkorGroupNPCController controller, params string[] clips)
    {
        // The clips go in order and the end marker follows the last one, so the character knows
        // the whole reply before it relays.
        foreach (var clip in clips)
        {
            controller.VelkorNPC!.EnqueueResponse(Replies.AudioOfSeconds(0.3f, clip));
        }

        controller.EndOfResponseReceived();
    }
}
