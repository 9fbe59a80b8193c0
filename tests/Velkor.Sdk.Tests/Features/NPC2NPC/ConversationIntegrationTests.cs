/*
 * Runs whole conversations between two characters against the local service and checks both the
 * requests it recorded and the state on the engine side. StartGroup builds the pair, listens to
 * their bubbles and adds the manager; moving the player then starts, pauses or resumes the talk.
 * The tests step engine time until Sent reports a numbered turn, then TurnOf unpacks it and
 * Prompts lists the texts a relay may carry. The talk-key tests also call HoldToTalk, which wires
 * a microphone and a scripted key. Turn numbers count from the start of a test, failed turns
 * included.
 */
using Grpc.Core;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.LocalService.Faults;
using Velkor.LocalService.Recording;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Sdk.Tests.Core;
using Velkor.Sdk.Tests.Integration;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>Two characters talking through the local service while the player comes and goes, on engine time.</summary>
[Collection(SdkCollection.Name)]
public sealed class ConversationIntegrationTests : LocalServiceRoad
{
    private const string Opening = "Talk about the harbour.";
    private const string OpeningReply = "Let us talk about the harbour. What do you make of it?";
    /// <summary>
    /// The prompts are compared character for character, so this text must keep the exact spelling
    /// and punctuation the manager sends.
    /// </summary>
    private const string Tail = "Definitely, reply to the message. Dont address speaker. Keep the reply short. Do not repeat the same message, or keep asking same question.";

    private GroupRoad _group = null!;
    private readonly ScriptedInputSource _keys = new();
    /// <summary>
    /// Lines shown per character, filled by the handlers that StartGroup attaches. The keys must
    /// equal the character names, or the handler's lookup throws.
    /// </summary>
    private readonly Dictionary<string, List<string>> _bubbles = new() { ["Ava"] = [], ["Bram"] = [] };

    /// <summary>
    /// Reads the server's record at each use, so the list grows while the scene steps and an index
    /// into it is valid only after Sent has confirmed that turn.
    /// </summary>
    private IReadOnlyList<RecordedRequest> Turns => Server.Requests.To(GetResponsePath);

    private void StartGroup(bool lipSync = false)
    {
        _group = new GroupRoad(Road, lipSync: lipSync);
        // The handlers go on before the manager is added, so no line of the conversation can be
        // missed.
        foreach (var controller in new[] { _group.Ava, _group.Bram })
        {
            controller.ShowSpeechBubble += text => _bubbles[controller.CharacterName].Add(text);
        }

        _group.AddManager();
    }

    [Fact]
    public void The_conversation_starts_when_the_player_comes_near_and_each_finished_line_goes_to_the_other_as_a_prompt()
    {
        StartGroup();
        Assert.True(_group.Ava.IsInConversationWithAnotherNPC && _group.Bram.IsInConversationWithAnotherNPC);
        Assert.NotNull(_group.Client);
        StepFor(1f);
        Assert.Empty(Turns); // nothing goes out before the player comes near

        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(1));
        // The first speaker is drawn at random, so the test reads who it is and phrases the later
        // checks in terms of first and listener.
        var first = _group.Group.CurrentSpeaker!;
        var listener = _group.Other(first);
        var opening = Assert.Single(Turns);
        Assert.Equal(("Velkor Engine", "3.0.0"), (opening.Header("source"), opening.Header("version")));
        var (config, text) = TurnOf(opening);
        Assert.Equal((first.CharacterID, Opening), (config.CharacterId, text));
        // A text turn carries no sample rate, asks for no face data and has no action config. The
        // voice turn in the takeover test differs by its 44100 rate.
        Assert.Equal((0, false, false), (config.AudioConfig.SampleRateHertz, config.AudioConfig.EnableFacialData, config.ActionConfig is not null));

        StepUntil(() => Sent(2));
        var (relayConfig, prompt) = TurnOf(Turns[1]);
        Assert.Equal(listener.CharacterID, relayConfig.CharacterId);
        // The manager picks one of two wordings at random, so either is accepted.
        Assert.Contains(prompt, Prompts(first.CharacterName, OpeningReply));
        Assert.Equal(["Let us talk about the harbour.", "What do you make of it?"], _bubbles[first.CharacterName]);
        Assert.Empty(_bubbles[listener.CharacterName]); // the listener played nothing of the speaker's reply
        Assert.Same(listener, _group.Group.CurrentSpeaker);

        // The other's reply comes back to the first speaker the same way, once.
        StepUntil(() => Sent(3));
        var (_, answer) = TurnOf(Turns[2]);
        // The service's reply repeats the end of the prompt it was given, so only the beginning of
        // the relayed line is compared.
        Assert.StartsWith($"{listener.CharacterName} said \"{first.CharacterName}, you said: What do you make of it?", answer);
        Assert.Equal(first.CharacterID, TurnOf(Turns[2]).Config.CharacterId);
        Assert.Equal(2, _bubbles[listener.CharacterName].Count);
    }

    [Fact]
    public void Walking_away_parks_the_finished_line_and_coming_back_relays_it_to_the_next_speaker()
    {
        StartGroup();
        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(1));
        // Read before the reply ends, because finishing it passes the speaker role to the other
        // character.
        var first = _group.Group.CurrentSpeaker!;

        // The player leaves while the first reply is still under way. The line is then kept in
        // messageToRelay, and the three seconds of stepping show that no second turn goes out.
        _group.Player.Position = GroupRoad.Away;
        StepUntil(() => _group.Group.messageToRelay == OpeningReply);
        StepFor(3f);
        Assert.Single(Turns);
        // The role has changed hands although nothing was sent, which is why the parked line goes
        // to the other character when the player returns.
        Assert.Same(_group.Other(first), _group.Group.CurrentSpeaker);

        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(2));
        var (config, prompt) = TurnOf(Turns[1]);
        Assert.Equal(_group.Other(first).CharacterID, config.CharacterId);
        Assert.Contains(prompt, Prompts(first.CharacterName, OpeningReply));
        Assert.Contains("Resuming conversation between Ava and Bram", Road.Scene.Lines(LogSeverity.Normal));
    }

    [Fact]
    public void The_talk_key_on_a_character_in_the_conversation_ends_it_and_starts_one_voice_turn_with_that_character()
    {
        StartGroup();
        var bram = _group.Bram;
        HoldToTalk(bram);
        _group.Player.Position = GroupRoad.Near;
        // Waits for a line to be on show so that the key interrupts a conversation in progress and
        // not one that has yet to begin.
        StepUntil(() => _bubbles.Values.Any(lines => lines.Count > 0));

        _keys.Press(Key.T);
        Road.Scene.Step(1, Dt);
        Assert.False(_group.Ava.IsInConversationWithAnotherNPC || bram.IsInConversationWithAnotherNPC);
        Assert.Same(bram.VelkorNPC, Road.Selector.activeVelkorNPC);
        Assert.Null(_group.Client);
        Assert.Null(bram.GetComponent<VelkorSpeechBubbleController>());
        // The key is held for 0.6 seconds of real time before its release, giving the microphone
        // something to record.
        StepInRealTime(0.6f);
        _keys.Release(Key.T);
        StepUntil(() => LinesOf("Bram").Count >= 1);

        // The rate 44100 is that of the virtual microphone. Text turns have 0, so this picks out
        // the voice turn and proves there is just one.
        var voice = Assert.Single(Turns, turn => TurnOf(turn).Config.AudioConfig.SampleRateHertz == 44100);
        Assert.Equal("bram", TurnOf(voice).Config.CharacterId);
        Assert.StartsWith("Bram: I heard", LinesOf("Bram")[0]);
        Assert.DoesNotContain(Road.Scene.AllLines, line => line.Contains("Error sending message data for NPC2NPC"));
    }

    [Fact]
    public void After_a_takeover_the_next_approach_starts_the_conversation_again_with_the_kept_line()
    {
        StartGroup();
        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(2));
        var kept = _group.Group.messageToRelay;
        Road.OnMainThread(() => _group.Manager.EndConversation(_group.Ava));
        Road.Selector.SetActiveVelkorNPC(null);
        // Lets anything still in flight settle before the turns are counted, so that the next turn
        // after this count is the restart.
        StepFor(2f);
        int before = Turns.Count;

        // Nearness is evaluated again only after the player has moved, so going away and coming
        // back is what produces a new approach.
        _group.Player.Position = GroupRoad.Away;
        StepFor(1f);
        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(before + 1));

        Assert.NotNull(_group.Client);
        Assert.True(_group.Ava.IsInConversationWithAnotherNPC && _group.Bram.IsInConversationWithAnotherNPC);
        var (config, prompt) = TurnOf(Turns[^1]);
        Assert.Equal(_group.Group.CurrentSpeaker!.CharacterID, config.CharacterId);
        // The kept line is now put to the current speaker, so the prompt names the current
        // listener as the one who said it.
        Assert.Contains(prompt, Prompts(_group.Group.CurrentListener!.CharacterName, kept));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("dropped mid-reply")]
    public void A_failed_group_turn_pauses_the_conversation_until_the_next_approach_and_both_characters_stay_reachable(string fault)
    {
        // The first fault refuses the call outright and the second cuts the stream after two
        // replies, so the failure is met both before and after some of the answer has arrived.
        Server.Options.Faults.SetForAllCalls(fault == "refused"
            ? new CallFaults { FailWith = new Status(StatusCode.Unavailable, "The stand-in refuses this call.") }
            : new CallFaults { DropAfterReplies = 2 });
        StartGroup();
        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Road.Scene.AllLines.Any(line => line.Contains("Error sending message data for NPC2NPC: ")));
        var speaker = _group.Group.CurrentSpeaker!;
        // Four seconds near the player without a second turn show that a failure is not retried on
        // its own. The opening stays in messageToRelay for the next approach.
        StepFor(4f);
        Assert.Single(Turns);
        Assert.Equal(Opening, _group.Group.messageToRelay);
        Assert.True(speaker.CanRelayMessage);

        Server.Options.Faults.Clear();
        _group.Player.Position = GroupRoad.Away;
        StepFor(1f);
        _group.Player.Position = GroupRoad.Near;
        // Three turns are the failed one, its repeat to the same speaker and the relay to the
        // other character.
        StepUntil(() => Sent(3));
        Assert.Equal(speaker.CharacterID, TurnOf(Turns[1]).Config.CharacterId); // the same speaker is asked again
        Assert.Equal(_group.Other(speaker).CharacterID, TurnOf(Turns[2]).Config.CharacterId); // and the talk goes on

        HoldToTalk(_group.Other(speaker));
        _keys.Press(Key.T);
        StepInRealTime(0.6f);
        _keys.Release(Key.T);
        StepUntil(() => LinesOf(_group.Other(speaker).CharacterName).Count >= 1);
    }

    [Fact]
    public void A_speaker_with_lip_sync_asks_for_face_frames_and_its_reply_still_ends_once()
    {
        StartGroup(lipSync: true);
        // Each character's applier is replaced by a recording one before the player comes near, so
        // the first reply's face chunks already land there.
        var appliers = new[] { _group.Ava, _group.Bram }.ToDictionary(c => c, c =>
        {
            var applier = c.SceneObject.AddComponent<RecordingApplier>();
            c.VelkorNPC!.velkorLipSync!.VelkorLipSyncApplicationBase = applier;
            return applier;
        });
        _group.Player.Position = GroupRoad.Near;
        StepUntil(() => Sent(2));

        // Once the second turn is out the role has passed on, so the first speaker is the one who
        // is not current.
        var first = _group.Other(_group.Group.CurrentSpeaker!);
        Assert.True(TurnOf(Turns[0]).Config.AudioConfig.EnableFacialData);
        // Two chunks match the two lines in which the opening reply is shown. The other character
        // has received none, so face frames stay with the character that speaks.
        Assert.True(appliers[first].ChunkSizes.Count == 2, $"{appliers[first].ChunkSizes.Count} face chunks");
        Assert.Empty(appliers[_group.Other(first)].ChunkSizes);
        Assert.Contains(TurnOf(Turns[1]).Text, Prompts(first.CharacterName, OpeningReply));
    }

    /// <summary>Both prompts that may relay <paramref name="message"/> from <paramref name="sender"/>.</summary>
    private static string[] Prompts(string sender, string message) =>
    [
        $"{sender} said \"{message}\" to you. Reply to it. Talk about something other than \"{message}\" but related to {GroupRoad.Topic}. Gently change the conversation topic. {Tail}",
        $"{sender} said \"{message}\" to you. Reply to it. Talk about something related to {message}. {Tail}",
    ];

    /// <summary>Whether <paramref name="count"/> turns have reached the service, the last one with its text.</summary>
    private bool Sent(int count) => Turns.Count >= count && Turns[count - 1].MessagesOf<GetResponseRequest>().Count >= 2;

    /// <summary>
    /// The first message of a turn holds its config and the second its data. The text is empty
    /// while only the config has arrived, which is why Sent waits for two messages.
    /// </summary>
    private static (GetResponseRequest.Types.GetResponseConfig Config, string Text) TurnOf(RecordedRequest request)
    {
        var messages = request.MessagesOf<GetResponseRequest>();
        return (messages[0].GetResponseConfig, messages.Count > 1 ? messages[1].GetResponseData.TextData : "");
    }

    /// <summary>A microphone, the talk key, and the camera's ray on <paramref name="controller"/>'s character.</summary>
    private void HoldToTalk(VelkorGroupNPCController controller)
    {
        // The device, key source and binding are set up once; a later call only points the
        // selector at another character.
        if (Road.Scene.Capture.ListDevices().Count == 0)
        {
            // Three seconds of a sine at 44100 samples a second, 132300 in all with a peak of 0.4,
            // which outlasts the 0.6 seconds the key is held.
            var samples = Enumerable.Range(0, 3 * 44100).Select(i => MathF.Sin(i * 0.05f) * 0.4f).ToArray();
            Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(samples, 44100));
            InputSystem.Of(Road.World).Source = _keys;
            Road.Input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        }

        Road.Selector.nearbyNPC = controller.VelkorNPC;
    }
}
