using System.Collections;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The actions that only play an animator state, such as "Dance": once, for the length of its first clip, then back
/// to "Idle". They raise no events. A routine of the handler, on the main thread.
/// </summary>
internal sealed class AnimatorStateAction(ActingCharacter character)
{
    public IEnumerator AnimationActions(string stateName)
    {
        Logger.DebugLog("Doing animation: {0}", Logger.LogCategory.Actions, stateName);
        var animator = character.Animator;
        if (animator is null || !animator.HasState(0, stateName))
        {
            Logger.DebugLog("Could not find an animator state named: {0}", Logger.LogCategory.Actions, stateName);
            yield break;
        }

        animator.CrossFadeInFixedTime(stateName, ActingCharacter.StateFadeSeconds);
        yield return new WaitSeconds(ActingCharacter.StateSettleSeconds);

        var clips = ActingCharacter.CurrentClips(animator);
        if (clips.Length == 0)
        {
            Logger.DebugLog("Animator state named: {0} has no associated animation clips", Logger.LogCategory.Actions, stateName);
            yield break;
        }

        var clip = clips[0].Clip;
        Logger.DebugLog("Clip name: {0}", Logger.LogCategory.Actions, clip.Name);
        if (!(clip.Length > 0f))
        {
            Logger.DebugLog("Animator state named: {0} has no valid animation clips or they have a length of 0",
                Logger.LogCategory.Actions, stateName);
            yield break;
        }

        Logger.DebugLog("Playing the animation {0} from the Animator State {1} for {2} seconds", Logger.LogCategory.Actions,
            clip.Name, stateName, clip.Length);
        yield return new WaitSeconds(clip.Length);
        ActingCharacter.CrossFadeToIdle(animator);
        yield return null;
    }
}
