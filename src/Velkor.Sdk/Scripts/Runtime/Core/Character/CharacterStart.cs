using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Character;

/// <summary>
/// A character's starting step: it takes the scene's session, begins the playback routine and the reply poll for the
/// character's whole life, asks for the record-audio permission, opens the character's connection and asks the
/// service for a first session id. The character takes turns while that request runs. Main thread, its await
/// included; nobody awaits the step, so it ends its own failure in the log.
/// </summary>
internal sealed class CharacterStart(VelkorNPC npc, SceneLinks scene, CharacterConnection connection, ReplyPoll replyPoll)
{
    public async Task RunAsync()
    {
        try
        {
            scene.TakeSessionInstance();
            npc.StartRoutine(npc.AudioManager.PlayAudioInOrder());
            npc.StartRepeating(replyPoll.ProcessResponse, 0f, ReplyPoll.PeriodSeconds);
            MicrophonePermission.RequestIfMissing(npc.World.Services.RecordAudioPermission);
            if (VelkorNPC.GetEndPointURL.Length == 0)
            {
                // Said at every log setting: without a host this character cannot take a single turn.
                npc.World.Log.Error($"{npc.characterName} cannot reach the service: no streaming host is configured. Set " +
                    $"{VelkorServiceSettings.StreamingHostVariable} or pass {VelkorServiceSettings.StreamingHostOption} host[:port].");
            }
            else
            {
                var client = connection.Open();
                if (npc.initializeSessionID)
                {
                    var newSessionID = await VelkorGRPCAPI.InitializeSessionIDAsync(npc.characterName, client, npc.characterID, npc.sessionID);
                    if (!string.IsNullOrEmpty(newSessionID))
                    {
                        // A turn sent meanwhile may already have been given a session; its history lives there.
                        npc.TrySetFirstSessionID(newSessionID);
                    }
                }
            }

            scene.TakeChatViewInstance();
        }
        catch (Exception e) when (ServiceFailure.Matches(e))
        {
            ServiceFailure.Log(npc.characterName + " has no conversation session yet", e);
        }
        catch (Exception e)
        {
            Logger.Exception(e, Logger.LogCategory.Character);
        }
    }
}
