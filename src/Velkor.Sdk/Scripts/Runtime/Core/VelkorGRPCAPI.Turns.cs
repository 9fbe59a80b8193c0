using Service;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Turns;
using static Service.VelkorService;

namespace Velkor.Scripts.Utils;

public sealed partial class VelkorGRPCAPI
{
    /// <summary>
    /// A voice turn: takes the turn token, opens the call, writes the configuration, records the selected microphone
    /// and sends what was recorded every 200 ms as 16-bit PCM until the recording stops, then completes the request
    /// stream. An interruption ends the capture at its next poll. The replies are read by a receive loop on a worker
    /// thread, which this task does not wait for. Start on the main thread.
    /// </summary>
    public async Task StartRecordAudio(VelkorServiceClient client, bool isActionActive, bool isLipSyncActive,
        int recordingFrequency, int recordingLength, string characterID, ActionConfig? actionConfig, FaceModel faceModel)
    {
        var token = CurrentTurnToken();
        var turn = TurnCall.Open(client,
            () => CreateGetResponseRequest(isActionActive, isLipSyncActive, recordingFrequency, characterID, actionConfig, faceModel));
        AudioClip? clip;
        try
        {
            Logger.DebugLog(turn.Config, Logger.LogCategory.Character);
            var configWritten = turn.WriteConfigAsync();

            // Recording starts while the configuration is on its way: the user speaks from the moment the key goes down.
            var microphone = RequireMicrophone();
            clip = microphone.Start(MicrophoneManager.Instance.SelectedMicrophoneName, false, recordingLength, recordingFrequency);
            await configWritten;
            if (MicrophoneTestController.Instance is not { } levelCheck)
            {
                throw new InvalidOperationException(
                    "The scene has no MicrophoneTestController to check the recording; the microphone keeps recording until the talk key is released.");
            }

            levelCheck.CheckMicrophoneDeviceWorkingStatus(clip);
            Logger.Info(ActiveNPC?.characterName + " is now listening", Logger.LogCategory.Character);
            OnPlayerSpeakingChanged?.Invoke(true);
        }
        catch
        {
            // No receive loop owns the call yet.
            turn.Dispose();
            throw;
        }

        await ProcessAudioContinuously(turn, recordingFrequency, recordingLength, clip, token);
    }

    /// <summary>Ends the recording of the running voice turn; the capture sends its closing chunk at its next poll.</summary>
    public void StopRecordAudio()
    {
        RequireMicrophone().End(MicrophoneManager.Instance.SelectedMicrophoneName);
        var npc = ActiveNPC;
        if (!npc.IsAlive())
        {
            Logger.Error("No active NPC found", Logger.LogCategory.Character);
            return;
        }

        try
        {
            Logger.Info(npc.characterName + " has stopped listening", Logger.LogCategory.Character);
            OnPlayerSpeakingChanged?.Invoke(false);
        }
        catch (Exception e)
        {
            // A failing listener must not keep the talk key's release from finishing; the capture still closes.
            Logger.Error("No active NPC found", Logger.LogCategory.Character);
            Logger.DebugLog(e, Logger.LogCategory.Character);
        }
    }

    /// <summary>A text turn; ends when the reply stream has ended. Failures after the configuration is built are logged.</summary>
    public Task SendTextData(VelkorServiceClient client, string userText, string characterID, bool isActionActive,
        bool isLipSyncActive, ActionConfig? actionConfig, FaceModel faceModel) =>
        RunSingleInputTurn(client,
            () => CreateGetResponseRequest(isActionActive, isLipSyncActive, 0, characterID, actionConfig, faceModel),
            TurnMessages.Text(userText));

    /// <summary>
    /// A narrative trigger turn: always asks for facial data with the OVR face model and carries no action
    /// configuration; ends when the reply stream has ended.
    /// </summary>
    public Task SendTriggerData(VelkorServiceClient client, string characterID, TriggerConfig triggerConfig) =>
        RunSingleInputTurn(client,
            () => CreateGetResponseRequest(true, true, 0, characterID, null, FaceModel.OvrModelName),
            TurnMessages.Trigger(triggerConfig));

    /// <summary>The first message of a player turn; it carries the session id of the character active now.</summary>
    /// <exception cref="InvalidOperationException">No character is active.</exception>
    private GetResponseRequest CreateGetResponseRequest(bool isActionActive, bool isLipSyncActive, int recordingFrequency,
        string characterID, ActionConfig? actionConfig, FaceModel faceModel)
    {
        var active = ActiveNPC;
        var sessionID = active.IsAlive() ? active.sessionID : null;
        if (sessionID is null)
        {
            throw new InvalidOperationException("No character is active: a turn needs an active character for its session id.");
        }

        var includedActions = isActionActive || active.IsAlive() ? actionConfig : null;
        return TurnMessages.Config(characterID, _apiKey, sessionID, recordingFrequency, isLipSyncActive, faceModel, includedActions);
    }

    /// <summary>
    /// A turn of one input message. It takes the turn token at once, so that an interruption while it is still being
    /// sent ends it; its writes then go on on any thread. Opening the call or building the configuration fails the
    /// task; every later failure, a failed receive loop included, is logged and the task ends normally (an interrupted
    /// turn's only at debug level).
    /// </summary>
    private async Task RunSingleInputTurn(VelkorServiceClient client, Func<GetResponseRequest> buildConfig, GetResponseRequest input)
    {
        var token = CurrentTurnToken();
        using var turn = TurnCall.Open(client, buildConfig);
        try
        {
            await turn.RunOneInputAsync(input, ReceiveResultFromServer, token).ConfigureAwait(false);
        }
        catch (Exception e) when (token.IsCancellationRequested)
        {
            // An interruption or a change of the active character ended the turn on purpose.
            Logger.DebugLog(e, Logger.LogCategory.Character);
        }
        catch (Exception e) when (ServiceFailure.Matches(e))
        {
            ServiceFailure.Log("The turn failed", e);
        }
        catch (Exception e)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
    }

    /// <summary>
    /// The capture loop of a voice turn, on the main thread, beside the turn's receive loop on a worker thread. The call
    /// is released once both have ended.
    /// </summary>
    private async Task ProcessAudioContinuously(TurnCall turn, int recordingFrequency, int recordingLength,
        AudioClip? audioClip, CancellationToken token)
    {
        // Nothing waits for a voice turn's replies: the loop ends silently.
        var receiveLoop = turn.StartReceivingAsync(ReceiveResultFromServer, token).ContinueWith(loop => _ = loop.Exception, TaskScheduler.Default);
        try
        {
            var capture = new VoiceCapture(World, RequireMicrophone(), turn.Call.RequestStream, token);
            await capture.RunAsync(audioClip, recordingFrequency, recordingLength, clipMissing: () => RenewTurnToken(
                "Exception when Audio Clip is null: ",
                () => Logger.Info("The Cancellation Token Source was Disposed because the Audio Clip was empty.", Logger.LogCategory.Character)));
        }
        finally
        {
            _ = receiveLoop.ContinueWith(_ => turn.Dispose(), TaskScheduler.Default);
        }
    }

    private Microphone RequireMicrophone() =>
        World.GetSystem<AudioSystem>()?.Microphone ?? throw new InvalidOperationException(
            "The engine has no audio system, so there is no microphone to record a voice turn from.");
}
