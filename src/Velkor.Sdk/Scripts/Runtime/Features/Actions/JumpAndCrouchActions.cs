using System.Collections;
using Velkor.Engine.Physics;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The actions on the spot that announce themselves: the jump and the crouch, each raising its events with the
/// character's own object. Main thread; the crouch runs as a routine of the handler.
/// </summary>
internal sealed class JumpAndCrouchActions(ActingCharacter character, RunningAction running)
{
    public void Jump()
    {
        running.Begin("Jump", character.SceneObject);
        character.GetComponent<Rigidbody>()?.AddForce(VelkorActionsHandler.JumpImpulse, ForceMode.Impulse);
        character.Animator?.CrossFade(VelkorActionsHandler.DanceState, 1f);
        running.End();
    }

    public IEnumerator Crouch()
    {
        running.Begin("Crouch", character.SceneObject);
        Logger.DebugLog("Crouching!", Logger.LogCategory.Actions);
        var animator = character.Animator;
        animator?.CrossFadeInFixedTime(VelkorActionsHandler.CrouchState, ActingCharacter.StateFadeSeconds);
        yield return new WaitSeconds(ActingCharacter.StateSettleSeconds);

        var clips = ActingCharacter.CurrentClips(animator);
        if (clips.Length == 0)
        {
            Logger.DebugLog("No animation clips found for crouch state!", Logger.LogCategory.Actions);
            running.End();
            yield break;
        }

        var capsules = character.GetComponents<CapsuleCollider>().Take(2).ToArray();
        var standing = capsules.Select(capsule => (capsule.Height, capsule.Center)).ToArray();
        foreach (var capsule in capsules)
        {
            capsule.Height = VelkorActionsHandler.CrouchedCapsuleHeight;
            capsule.Center = VelkorActionsHandler.CrouchedCapsuleCenter;
        }

        yield return new WaitSeconds(clips[0].Clip.Length);
        ActingCharacter.CrossFadeToIdle(animator);
        // Standing up again, the body takes back its standing size, so what collides and what is seen agree.
        for (int i = 0; i < capsules.Length; i++)
        {
            (capsules[i].Height, capsules[i].Center) = standing[i];
        }

        yield return null;
        running.End();
    }
}
