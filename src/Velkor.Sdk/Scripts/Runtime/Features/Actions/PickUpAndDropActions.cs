using System.Collections;
using Velkor.Engine;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// Carrying a target: the pick-up turns to it, bends down and carries it hidden as a child of the character; the drop
/// puts it back into the scene where it was carried to. Main thread; the pick-up runs as a routine of the handler.
/// </summary>
internal sealed class PickUpAndDropActions(ActingCharacter character, RunningAction running)
{
    private const float FacePickUpSeconds = 0.5f;
    private const float PickUpHalfSeconds = 1f;

    public IEnumerator PickUp(SceneObject? target)
    {
        running.Begin("PickUp", target);
        if (!target.IsAlive())
        {
            Logger.DebugLog("Target is null! Exiting PickUp coroutine.", Logger.LogCategory.Actions);
            running.End();
            yield break;
        }

        if (!target.ActiveInHierarchy)
        {
            Logger.DebugLog("Target: {0} is inactive! Exiting PickUp coroutine.", Logger.LogCategory.Actions, target.Name);
            running.End();
            yield break;
        }

        yield return character.TurnTo(target.Transform.Position, FacePickUpSeconds);

        Logger.DebugLog("Picking up Target: {0}", Logger.LogCategory.Actions, target.Name);
        var animator = character.Animator;
        animator?.CrossFade(VelkorActionsHandler.PickingUpState, 0.1f);
        yield return new WaitSeconds(PickUpHalfSeconds);
        yield return new WaitSeconds(PickUpHalfSeconds);

        if (!ActingCharacter.IsActive(target))
        {
            Logger.DebugLog("Target: {0} became inactive during the pick up animation! Exiting PickUp coroutine.",
                Logger.LogCategory.Actions, target.Name);
            running.End();
            yield break;
        }

        target.SetParent(character.SceneObject, keepWorldPose: true);
        target.SetActive(false);
        if (animator.IsAlive())
        {
            animator.CrossFade(VelkorActionsHandler.IdleState, 0.4f);
        }

        running.End();
    }

    public void Drop(SceneObject? target)
    {
        running.Begin("Drop", target);
        if (target.IsAlive())
        {
            Logger.DebugLog("Dropping Target: {0}", Logger.LogCategory.Actions, target.Name);
            target.SetParent(null, keepWorldPose: true);
            target.SetActive(true);
        }

        running.End();
    }
}
