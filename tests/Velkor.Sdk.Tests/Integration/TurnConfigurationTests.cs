/*
 * Checks what a turn sends to the service when it opens: character id, session, audio settings,
 * face model and actions. The tests start a turn on the main thread, step until the service has
 * recorded the call, and read its first message through ConfigOfCall. Three further tests cover
 * voice turns that cannot run normally, with no microphone, no active character or a broken
 * device. Those look at the notices, the log and the number of calls instead.
 */
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.LipSync;
using static Service.GetResponseRequest.Types;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>What the first message of each kind of turn carries, as the service receives it.</summary>
[Collection(SdkCollection.Name)]
public sealed class TurnConfigurationTests : LocalServiceRoad
{
    /// <summary>
    /// The index counts the calls in the order they were recorded, and message 0 of a call holds
    /// its configuration. An index with no call behind it throws, so a test waits for the call
    /// first.
    /// </summary>
    private GetResponseConfig ConfigOfCall(int index) =>
        Server.Requests.To(GetResponsePath)[index].MessagesOf<GetResponseRequest>()[0].GetResponseConfig;

    [Fact]
    public void A_turn_of_another_character_carries_its_own_id_with_the_active_characters_session()
    {
        var ava = ActiveCharacter();
        ava.sessionID = "ava-session";
        var ben = Road.AddCharacter("Ben", "ben");
        // Ava stays active while Ben sends, so the two values come from different characters: the
        // id from the one who speaks, "ben", and the session from the active one.
        Road.Selector.SetActiveVelkorNPC(ava);

        Road.OnMainThread(() => ben.SendTextDataAsync("Hi Ben"));
        StepUntil(() => Server.Requests.To(GetResponsePath).Count == 1 && LinesOf("Player").Count > 0);

        Assert.Equal(("ben", "ava-session"), (ConfigOfCall(0).CharacterId, ConfigOfCall(0).SessionId));
    }

    [Fact]
    public void A_trigger_turn_always_asks_for_ovr_face_frames_and_carries_no_action_configuration()
    {
        var ava = ActiveCharacter();
        var sent = new List<(string, string)>();
        ava.onTriggerSent.AddListener((message, name) => sent.Add((message, name)));

        Road.OnMainThread(() => ava.TriggerEvent("reach_harbour"));
        StepUntil(() => sent.Count == 1);

        var config = ConfigOfCall(0);
        // The character has no lip sync component here, yet a trigger turn asks for facial data. A
        // plain text turn by such a character does not.
        Assert.Equal((0, true, FaceModel.OvrModelName), (config.AudioConfig.SampleRateHertz, config.AudioConfig.EnableFacialData, config.AudioConfig.FaceModel));
        Assert.Null(config.ActionConfig);
        var trigger = Server.Requests.To(GetResponsePath)[0].MessagesOf<GetResponseRequest>()[1].GetResponseData.TriggerData;
        Assert.Equal(("reach_harbour", ""), (trigger.TriggerName, trigger.TriggerMessage));
        // The listener receives the message first and the trigger's name second.
        Assert.Equal([("", "reach_harbour")], sent);
    }

    [Fact]
    public void A_voice_turn_of_a_character_with_lip_sync_and_actions_asks_for_its_face_model_and_sends_its_actions()
    {
        // One second of silence, 44100 samples at 44100 Hz, is enough because the test looks at
        // the configuration and not at the sound.
        Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(new float[44100], 44100));
        var ava = Road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            // This model differs from the one sent for characters without lip sync, so finding it
            // in the request shows that it came from the component.
            sceneObject.AddComponent<VelkorLipSync>().faceModel = FaceModel.A2FModelName;
            sceneObject.AddComponent<VelkorActionsHandler>().actionMethods = [new ActionMethod("jump", null, ActionChoice.Jump)];
        });
        Road.Selector.SetActiveVelkorNPC(ava);
        StepFor(1.1f); // the character looks its actions handler up one second after creation

        Road.OnMainThread(ava.StartListening);
        StepFor(0.5f);
        Road.OnMainThread(ava.StopListening);
        // More than two messages means the configuration plus at least two that follow it, so the
        // voice turn is known to have sent data before it is judged.
        StepUntil(() => Server.Requests.To(GetResponsePath).Count == 1 && Server.Requests.To(GetResponsePath)[0].Messages.Count > 2);

        var config = ConfigOfCall(0);
        Assert.Equal((44100, true, FaceModel.A2FModelName), (config.AudioConfig.SampleRateHertz, config.AudioConfig.EnableFacialData, config.AudioConfig.FaceModel));
        Assert.Equal(["jump"], config.ActionConfig.Actions);
    }

    [Fact]
    public void Without_a_microphone_a_voice_turn_raises_the_notice_instead()
    {
        // No device was added to the scene, which is what makes the voice turn give up before it
        // calls the service.
        var ava = ActiveCharacter();

        Road.OnMainThread(ava.StartListening);
        StepFor(0.5f);

        Assert.Single(Road.Shown, Velkor.Scripts.Addons.NotificationSystem.NotificationType.NoMicrophoneDetected);
        Assert.Empty(Server.Requests.To(GetResponsePath));
    }

    [Fact]
    public void Stopping_with_no_active_character_ends_the_microphone_and_raises_nothing()
    {
        Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(new float[44100], 44100));
        var speaking = new List<bool>();
        Road.Session.OnPlayerSpeakingChanged += speaking.Add;
        // The recording is started on the microphone itself, past any character. The session has
        // then seen no start of speech, and stopping must not report an end of one.
        Road.Scene.Audio.Microphone.Start("Virtual Mic", false, 30, 44100);

        Road.OnMainThread(Road.Session.StopRecordAudio);

        Assert.False(Road.Scene.Audio.Microphone.IsRecording("Virtual Mic"));
        Assert.Empty(speaking);
        Assert.Contains(Road.Scene.Lines(LogSeverity.Error), line => line.Contains("]: No active NPC found</color>"));
    }

    [Fact]
    public void After_a_voice_turn_whose_recording_failed_the_next_text_turn_still_runs()
    {
        Road.Scene.Capture.AddFailingDevice("Broken Mic");
        var ava = ActiveCharacter();

        Road.OnMainThread(ava.StartListening);
        StepFor(0.5f);
        Road.OnMainThread(() => ava.SendTextDataAsync("Still there?"));
        // Both lines belong to the text turn, as its reply has two sentences. The voice turn adds
        // no line for Ava.
        StepUntil(() => LinesOf("Ava").Count == 2);

        // The failed voice turn had already opened its call, so it counts along with the text
        // turn.
        Assert.Equal(2, Server.Requests.To(GetResponsePath).Count);
    }
}
