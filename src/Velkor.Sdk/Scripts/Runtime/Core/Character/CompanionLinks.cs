using System.Collections;
using Service;
using Velkor.Engine.Routines;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Scripts.Character;

/// <summary>
/// Links a character to the optional companions on its object: lip sync in the creation step, whose lip-syncing flag
/// then holds the audio manager's playback, and the actions handler one second later. A turn sent before a companion
/// is linked goes without it. Main thread.
/// </summary>
internal sealed class CompanionLinks(VelkorNPC npc)
{
    private const float ActionsLookupDelaySeconds = 1.0f;

    public bool IsLipSyncActive { get; private set; }

    public bool IsActionActive { get; private set; }

    /// <summary>The actions handler's own message, so that its later changes reach every turn; none until linked.</summary>
    public ActionConfig? ActionConfig { get; private set; }

    public void LinkLipSync()
    {
        npc.velkorLipSync = npc.GetComponent<VelkorLipSync>();
        if (npc.velkorLipSync is not null)
        {
            IsLipSyncActive = true;
            npc.velkorLipSync.OnCharacterLipSyncing += HoldPlaybackWhileLipSyncing;
        }
    }

    /// <summary>A routine of the character's: waits a second, then links the actions handler if the object has one.</summary>
    public IEnumerator LinkActionsHandler()
    {
        yield return new WaitSeconds(ActionsLookupDelaySeconds);
        npc.actionsHandler = npc.GetComponent<VelkorActionsHandler>();
        if (npc.actionsHandler is not null)
        {
            IsActionActive = true;
            ActionConfig = npc.actionsHandler.ActionConfig;
        }
    }

    /// <summary>The audio manager's listener at the end of each clip: the frames left over from it go.</summary>
    public void PurgeExcessLipSyncFrames() => npc.velkorLipSync?.PurgeExcessFrames();

    private void HoldPlaybackWhileLipSyncing(bool value) => npc.AudioManager.SetWaitForCharacterLipSync(value);
}
