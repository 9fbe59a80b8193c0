using Service;
using Velkor.Engine;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Character;

/// <summary>
/// A character's turns, run on the scene's streaming session with the character's own client and what it has found
/// of its companions (actions, lip sync). Each is started on the main thread and awaited by nobody, so each ends its
/// own failure in the log.
/// </summary>
internal sealed class CharacterTurns(VelkorNPC npc, Func<VelkorGRPCAPI> session)
{
    /// <summary>A voice turn; without a microphone, the <see cref="NotificationType.NoMicrophoneDetected"/> notice instead.</summary>
    public async Task ListenAsync()
    {
        try
        {
            if (!MicrophoneManager.Instance.HasAnyMicrophoneDevices())
            {
                if (NotificationSystemHandler.Instance.IsAlive())
                {
                    NotificationSystemHandler.Instance.NotificationRequest(NotificationType.NoMicrophoneDetected);
                }

                return;
            }

            await session().StartRecordAudio(npc.GetClient()!, npc.IsActionActive, npc.IsLipSyncActive, VelkorNPC.RECORDING_FREQUENCY,
                VelkorNPC.RECORDING_LENGTH, npc.characterID, npc.ActionConfig, npc.FaceModel);
        }
        catch (Exception e) when (ServiceFailure.Matches(e))
        {
            ServiceFailure.Log(npc.characterName + " cannot listen", e);
        }
        catch (Exception e)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
    }

    public async Task SendTextAsync(string text)
    {
        try
        {
            await session().SendTextData(npc.GetClient()!, text, npc.characterID, npc.IsActionActive, npc.IsLipSyncActive,
                npc.ActionConfig, npc.FaceModel);
        }
        catch (Exception e)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
    }

    /// <summary>A narrative trigger turn, then <see cref="VelkorNPC.onTriggerSent"/> with the message first.</summary>
    public async Task TriggerAsync(string triggerName, string triggerMessage)
    {
        try
        {
            var triggerConfig = new TriggerConfig { TriggerName = triggerName, TriggerMessage = triggerMessage };
            await session().SendTriggerData(npc.GetClient()!, npc.characterID, triggerConfig);
            npc.onTriggerSent.Invoke(triggerMessage, triggerName);
        }
        catch (Exception e)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
    }
}
