/*
 * Checks the conversation between Dara and Emil: it runs while the player is near, pauses while
 * the player is away, and ends when the player talks to one of them. InitializeAsync starts the
 * demo, finds both controllers by character id and records their speech bubbles in _lines. The
 * tests move the player or press keys, step the world, and then judge the result both from the
 * scene's state and from the requests the local service recorded. GroupTurns and VoiceTurns sort
 * those requests into typed turns between the pair and microphone turns with Dara.
 */
using System.Numerics;
using Service;
using Velkor.Demo.Scene;
using Velkor.Engine.Audio;
using Velkor.Engine.Input;
using Velkor.Engine.MathUtil;
using Velkor.LocalService.Recording;
using Velkor.Scripts.Addons.Player;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Scene;

/// <summary>The two characters in the corner, headless on the embedded local service.</summary>
[Collection(DemoCollection.Name)]
public sealed class DemoConversationTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private DemoRun _run = null!;
    private VelkorGroupNPCController _dara = null!;
    private VelkorGroupNPCController _emil = null!;
    private readonly List<string> _lines = [];

    public async Task InitializeAsync()
    {
        _run = await DemoRun.StartAsync();
        var controllers = _run.World.FindAll<VelkorGroupNPCController>();
        _dara = controllers.Single(c => c.CharacterID == DemoConversation.FirstId);
        _emil = controllers.Single(c => c.CharacterID == DemoConversation.SecondId);
        foreach (var controller in controllers)
        {
            // Each line is stored with its speaker's name in front, for example "Dara: ...", and
            // the first test tells the speakers apart by that prefix.
            controller.ShowSpeechBubble += line => _lines.Add($"{controller.CharacterName}: {line}");
        }
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// A turn counts when its first message is a configuration with audio enabled for one of the
    /// pair and its second carries non-empty text. The list is filtered afresh on each access, so a
    /// length saved earlier can be compared with a later one.
    /// </summary>
    private RecordedRequest[] GroupTurns => _run.Session.Connection.LocalServer!.Requests.To("/service.VelkorService/GetResponse")
        .Where(turn => turn.MessagesOf<GetResponseRequest>() is [{ } config, { } text, ..] &&
                       config.GetResponseConfig.AudioConfig.DisableAudio == false && text.GetResponseData.TextData.Length > 0 &&
                       config.GetResponseConfig.CharacterId is DemoConversation.FirstId or DemoConversation.SecondId)
        .ToArray();

    [Fact]
    public void The_pair_in_the_corner_talks_in_turn_while_the_player_is_near_and_pauses_while_it_is_away()
    {
        Assert.Empty(GroupTurns);
        _run.StepUntil(() => _lines.Any(line => line.StartsWith("Dara: ", StringComparison.Ordinal)) &&
                             _lines.Any(line => line.StartsWith("Emil: ", StringComparison.Ordinal)), Timeout, "both characters' lines");
        // No active character at all also passes; what must not happen is that the active one is
        // taking part in the conversation.
        Assert.False(VelkorNPCManager.Instance!.activeVelkorNPC?.IsInConversationWithAnotherNPC ?? false);

        var player = VelkorPlayerMovement.Instance!;
        player.Transform.Position = new Vector3(-3.8f, 0f, -3.8f);
        var group = NPC2NPCConversationManager.Instance!.npcGroups[0];
        // The line in progress still finishes after the player has left. Remembering the old
        // message lets the wait see that it was replaced, and turns are counted after that, so
        // this last line is not mistaken for a conversation that kept going.
        var parked = group.messageToRelay;
        _run.StepUntil(() => group.messageToRelay != parked && !group.IsAnyoneTalking(), Timeout, "the line that finishes after the player left");
        int turns = GroupTurns.Length;
        // 480 steps without a new request are taken as proof of the pause.
        _run.Step(8 * 60);
        Assert.Equal(turns, GroupTurns.Length);

        player.Transform.Position = DemoScene.PlayerStart;
        _run.StepUntil(() => GroupTurns.Length > turns, Timeout, "the conversation to resume");
        // The newest request has to be for the character whose turn it is, so the conversation
        // resumes in step with the group's own state.
        Assert.Equal(group.CurrentSpeaker!.CharacterID, GroupTurns[^1].MessagesOf<GetResponseRequest>()[0].GetResponseConfig.CharacterId);
    }

    [Fact]
    public void Holding_the_talk_key_on_one_of_them_ends_the_conversation_and_starts_a_voice_turn_with_it()
    {
        var keys = new ScriptedInputSource();
        InputSystem.Of(_run.World).Source = keys;
        // The signal holds 132,300 zero samples, three seconds at 44,100 Hz. That rate matters
        // beyond the sound: VoiceTurns recognises microphone turns by it.
        _run.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(new float[3 * 44100], 44100));
        _run.StepUntil(() => _lines.Count > 0, Timeout, "the conversation to start");

        var player = VelkorPlayerMovement.Instance!;
        var dara = _dara.Transform.Position;
        player.Transform.Position = dara + new Vector3(-0.6f, 0f, -1.0f);
        var toDara = dara - player.Transform.Position;
        // The height difference is dropped so that the player turns on the spot without tilting.
        player.Transform.Rotation = Rotations.LookRotation(new Vector3(toDara.X, 0f, toDara.Z));
        _run.Step(2);
        Assert.Same(_dara.VelkorNPC, VelkorNPCManager.Instance!.nearbyNPC);
        // Being looked at from close by does not end the conversation; the key press below does.
        Assert.True(_dara.IsInConversationWithAnotherNPC);

        keys.Press(Key.T);
        _run.Step(2);
        Assert.False(_dara.IsInConversationWithAnotherNPC || _emil.IsInConversationWithAnotherNPC);
        Assert.Same(_dara.VelkorNPC, VelkorNPCManager.Instance.activeVelkorNPC);
        _run.StepUntil(() => VoiceTurns().Any(), Timeout, "Dara's voice turn");
        _run.Step(30);
        keys.Release(Key.T);
        _run.Step(2);
        // Holding the key for many steps and then letting go must amount to one voice turn, not
        // one per step.
        Assert.Single(VoiceTurns());
    }

    private IEnumerable<RecordedRequest> VoiceTurns() => _run.Session.Connection.LocalServer!.Requests.To("/service.VelkorService/GetResponse")
        .Where(turn => turn.MessagesOf<GetResponseRequest>() is [{ } config, ..] &&
                       config.GetResponseConfig is { CharacterId: DemoConversation.FirstId, AudioConfig.SampleRateHertz: 44100 });
}
