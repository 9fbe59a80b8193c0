/*
 * Performs a character's actions: jumping, crouching, walking to a target, carrying and dropping
 * one, playing an animator state and opening a web page. Jump, Drop and OpenWebsite finish within
 * the call, while the others are iterators that advance only as their caller steps them, waiting
 * on frames, seconds or a nested TurnTo. The five that announce themselves pass through
 * BeginAction and EndRunningAction, which share the single slot _runningAction, so they must run
 * one at a time. Objects held across a wait may be gone or inactive afterwards, which is why
 * targets and animators are checked again after yields.
 */
using System.Collections;
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Navigation;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>The action routines; each raises its end event on every way out once it has raised its start event.</summary>
public sealed partial class VelkorActionsHandler
{
    public const string IdleState = "Idle";
    public const string DanceState = "Dance";
    public const string CrouchState = "Crouch";
    public const string WalkingState = "Walking";
    public const string PickingUpState = "Picking Up";

    /// <summary>
    /// With the centre at 0.6 and a height of 1.2, an upright capsule spans 0 to 1.2, so crouching
    /// lowers the top and keeps the bottom at the object's origin. Change both values together.
    /// </summary>
    public const float CrouchedCapsuleHeight = 1.2f;
    public static readonly Vector3 CrouchedCapsuleCenter = new(0f, 0.6f, 0f);
    public static readonly Vector3 JumpImpulse = new(0f, 5f, 0f);

    private const float StateFadeSeconds = 0.1f;
    // Just past the fade, so that the faded-to state is the current one.
    private const float StateSettleSeconds = 0.11f;
    /// <summary>
    /// Multiplied by the frame time to give the share of the remaining turn made in one frame: at
    /// 0.02 seconds per frame, 5 * 0.02 = 0.1, so a tenth of it.
    /// </summary>
    private const float MoveTurnRate = 5f;
    private const float FaceCameraSeconds = 2f;
    private const float FacePickUpSeconds = 0.5f;
    private const float PickUpHalfSeconds = 1f;
    private const float DefaultTargetDepth = 0.5f;
    /// <summary>
    /// Vectors no longer than this become Vector3.Zero instead of being normalised, since dividing
    /// by a length of zero would put NaN into the rotation.
    /// </summary>
    private const float MinimumDirectionLength = 1e-5f;

    /// <summary>
    /// Null while no announced action is open. It keeps the name and object from the start event so
    /// that the end event carries the same pair.
    /// </summary>
    private (string Name, SceneObject? Object)? _runningAction;

    /// <summary>
    /// Looked up anew on each read, so routines keep the result in a local to stay with one
    /// animator across their waits.
    /// </summary>
    private Animator? CharacterAnimator => _currentNPC.IsAlive() ? _currentNPC.GetComponent<Animator>() : null;

    /// <summary>Pushes the character up and plays "Dance"; nothing waits for the landing.</summary>
    public void Jump()
    {
        BeginAction("Jump", SceneObject);
        // The push and the animation are independent: a character without a rigid body still plays
        // the state, and one without an animator still gets the impulse.
        GetComponent<Rigidbody>()?.AddForce(JumpImpulse, ForceMode.Impulse);
        CharacterAnimator?.CrossFade(DanceState, 1f);
        EndRunningAction();
    }

    /// <summary>Crouches for the length of the "Crouch" clip, the capsules at their crouched size until it stands up.</summary>
    public IEnumerator Crouch()
    {
        BeginAction("Crouch", SceneObject);
        Logger.DebugLog("Crouching!", Logger.LogCategory.Actions);
        var animator = CharacterAnimator;
        animator?.CrossFadeInFixedTime(CrouchState, StateFadeSeconds);
        yield return new WaitSeconds(StateSettleSeconds);

        // A missing or destroyed animator yields an empty array, so the one length check below
        // covers it along with a state that has no clips, and the capsules are left untouched.
        var clips = animator.IsAlive() ? animator.GetCurrentClipInfo(0) : [];
        if (clips.Length == 0)
        {
            Logger.DebugLog("No animation clips found for crouch state!", Logger.LogCategory.Actions);
            EndRunningAction();
            yield break;
        }

        var capsules = GetComponents<CapsuleCollider>().Take(2).ToArray();
        // ToArray reads the sizes now. Left lazy, the query would run only after the loop below
        // and return the crouched sizes. The order matches capsules, so index i restores the
        // capsule it came from.
        var standing = capsules.Select(capsule => (capsule.Height, capsule.Center)).ToArray();
        foreach (var capsule in capsules)
        {
            capsule.Height = CrouchedCapsuleHeight;
            capsule.Center = CrouchedCapsuleCenter;
        }

        yield return new WaitSeconds(clips[0].Clip.Length);
        CrossFadeToIdle(animator);
        // Standing up again, the body takes back its standing size, so what collides and what is seen agree.
        for (int i = 0; i < capsules.Length; i++)
        {
            (capsules[i].Height, capsules[i].Center) = standing[i];
        }

        yield return null;
        EndRunningAction();
    }

    /// <summary>Walks in front of the target with the navigation agent, turning toward where it walks.</summary>
    public IEnumerator MoveTo(SceneObject? target)
    {
        BeginAction("MoveTo", target);
        if (!IsActive(target))
        {
            Logger.DebugLog("MoveTo target is null or inactive.", Logger.LogCategory.Actions);
            EndRunningAction();
            yield break;
        }

        var agent = GetComponent<NavMeshAgent>();
        if (agent is null)
        {
            Logger.Warn("{0} has no navigation agent, so it cannot walk to {1}.", Logger.LogCategory.Actions, Name, target.Name);
            EndRunningAction();
            yield break;
        }

        Logger.DebugLog("Moving to Target: {0}", Logger.LogCategory.Actions, target.Name);
        var animator = CharacterAnimator;
        if (animator is not null)
        {
            animator.CrossFade(WalkingState, 0.01f);
            animator.ApplyRootMotion = false;
        }

        agent.UpdateRotation = false;
        agent.SetDestination(target.Transform.Position + target.Transform.Forward * TargetDepth(target));
        // Gives the agent a frame with its new destination before the loop first reads
        // RemainingDistance.
        yield return null;

        while (agent.RemainingDistance > agent.StoppingDistance)
        {
            if (!IsActive(target))
            {
                Logger.DebugLog("Target deactivated during movement.", Logger.LogCategory.Actions);
                EndRunningAction();
                yield break;
            }

            if (agent.Velocity.LengthSquared() < float.Epsilon)
            {
                yield return null;
            }

            // Read after the possible wait above, so the heading follows the current frame's
            // velocity and not the one that was just tested.
            var velocity = agent.Velocity;

            var heading = velocity.Length() > MinimumDirectionLength ? Vector3.Normalize(velocity) : Vector3.Zero;
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(heading), MoveTurnRate * Time.DeltaTime);
            yield return null;
        }

        CrossFadeToIdle(animator, normalized: true);
        // Evaluated on arrival, not when the walk began, so the content of _actions at that moment
        // decides whether the character turns to the camera.
        if (_actions.Length == 1 && Camera.Main(World) is { } camera)
        {
            yield return TurnTo(camera.Transform.Position, FaceCameraSeconds);
        }

        if (animator.IsAlive())
        {
            animator.ApplyRootMotion = true;
        }

        EndRunningAction();
    }

    /// <summary>Turns to the target, bends down for two seconds, then carries the target hidden.</summary>
    public IEnumerator PickUp(SceneObject? target)
    {
        BeginAction("PickUp", target);
        if (!target.IsAlive())
        {
            Logger.DebugLog("Target is null! Exiting PickUp coroutine.", Logger.LogCategory.Actions);
            EndRunningAction();
            yield break;
        }

        if (!target.ActiveInHierarchy)
        {
            Logger.DebugLog("Target: {0} is inactive! Exiting PickUp coroutine.", Logger.LogCategory.Actions, target.Name);
            EndRunningAction();
            yield break;
        }

        yield return TurnTo(target.Transform.Position, FacePickUpSeconds);

        Logger.DebugLog("Picking up Target: {0}", Logger.LogCategory.Actions, target.Name);
        var animator = CharacterAnimator;
        animator?.CrossFade(PickingUpState, 0.1f);
        yield return new WaitSeconds(PickUpHalfSeconds);
        yield return new WaitSeconds(PickUpHalfSeconds);

        // The turn and the animation take about two and a half seconds, during which the scene can
        // hide or destroy the target, so the check made at the start no longer holds.
        if (!IsActive(target))
        {
            Logger.DebugLog("Target: {0} became inactive during the pick up animation! Exiting PickUp coroutine.",
                Logger.LogCategory.Actions, target.Name);
            EndRunningAction();
            yield break;
        }

        // Keeping the world pose leaves the target where it stood relative to the character, and
        // as a child it then moves along, which determines where Drop releases it.
        target.SetParent(SceneObject, keepWorldPose: true);
        target.SetActive(false);
        if (animator.IsAlive())
        {
            animator.CrossFade(IdleState, 0.4f);
        }

        EndRunningAction();
    }

    /// <summary>Puts a carried target back into the scene where it was carried to.</summary>
    public void Drop(SceneObject? target)
    {
        BeginAction("Drop", target);
        // Asks only whether the target is alive, not whether it is active, because PickUp
        // deactivates what it carries and an IsActive check would refuse exactly those targets.
        if (target.IsAlive())
        {
            Logger.DebugLog("Dropping Target: {0}", Logger.LogCategory.Actions, target.Name);
            target.SetParent(null, keepWorldPose: true);
            target.SetActive(true);
        }

        EndRunningAction();
    }

    /// <summary>Opens <see cref="webPageAddress"/> through the engine's browser service, which refuses all but http(s).</summary>
    public void OpenWebsite() => World.Services.UrlOpener.OpenUrl(webPageAddress);

    /// <summary>Plays an animator state once for the length of its first clip, then returns to "Idle".</summary>
    public IEnumerator AnimationActions(string stateName)
    {
        // Calls neither BeginAction nor EndRunningAction, so listeners hear nothing of these
        // animations.
        Logger.DebugLog("Doing animation: {0}", Logger.LogCategory.Actions, stateName);
        var animator = CharacterAnimator;
        if (animator is null || !animator.HasState(0, stateName))
        {
            Logger.DebugLog("Could not find an animator state named: {0}", Logger.LogCategory.Actions, stateName);
            yield break;
        }

        animator.CrossFadeInFixedTime(stateName, StateFadeSeconds);
        yield return new WaitSeconds(StateSettleSeconds);

        var clips = animator.IsAlive() ? animator.GetCurrentClipInfo(0) : [];
        if (clips.Length == 0)
        {
            Logger.DebugLog("Animator state named: {0} has no associated animation clips", Logger.LogCategory.Actions, stateName);
            yield break;
        }

        var clip = clips[0].Clip;
        Logger.DebugLog("Clip name: {0}", Logger.LogCategory.Actions, clip.Name);
        // Written as a negated comparison so that a NaN length is turned away together with zero
        // and negative ones.
        if (!(clip.Length > 0f))
        {
            Logger.DebugLog("Animator state named: {0} has no valid animation clips or they have a length of 0",
                Logger.LogCategory.Actions, stateName);
            yield break;
        }

        Logger.DebugLog("Playing the animation {0} from the Animator State {1} for {2} seconds", Logger.LogCategory.Actions,
            clip.Name, stateName, clip.Length);
        // The wait starts after the settle time, so a 2 second clip begins its return to idle
        // about 2.11 seconds after the fade to it started.
        yield return new WaitSeconds(clip.Length);
        CrossFadeToIdle(animator);
        yield return null;
    }

    /// <summary>
    /// The attribute tells the compiler that target is not null after a true result. A carried
    /// target counts as inactive, so MoveTo and PickUp end early on it.
    /// </summary>
    private static bool IsActive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? target) =>
        target.IsAlive() && target.ActiveInHierarchy;

    /// <summary>How far in front of the target to stand: its renderer's depth, or half a unit.</summary>
    private static float TargetDepth(SceneObject target) =>
        target.GetComponent<Renderer>() is { } renderer ? 2f * renderer.Bounds.Extents.Z : DefaultTargetDepth;

    /// <summary>
    /// Accepts a null or destroyed animator and does nothing then, so callers need no check after
    /// their waits. The flag selects CrossFade, whose duration is normalised, over the variant
    /// measured in seconds.
    /// </summary>
    private static void CrossFadeToIdle(Animator? animator, bool normalized = false)
    {
        if (!animator.IsAlive())
        {
            return;
        }

        if (normalized)
        {
            animator.CrossFade(IdleState, 0.1f);
        }
        else
        {
            animator.CrossFadeInFixedTime(IdleState, StateFadeSeconds);
        }
    }

    /// <summary>Eases the character's yaw toward a point over <paramref name="seconds"/>.</summary>
    private IEnumerator TurnTo(Vector3 point, float seconds)
    {
        // The point is a copied value, so a target that moves during the turn is not followed.
        var toPoint = point - Transform.Position;
        var direction = toPoint.Length() > MinimumDirectionLength ? Vector3.Normalize(toPoint) : Vector3.Zero;
        var goal = Rotations.LookRotation(new Vector3(direction.X, 0f, direction.Z));
        // Only the yaw is kept, as the quaternion's y and w; it is not renormalised.
        goal.X = 0f;
        goal.Z = 0f;
        for (float elapsed = 0f; elapsed < seconds; elapsed += Time.DeltaTime)
        {
            // The growing share applies to the rotation already reached, so the turn compounds.
            // Over 0.5 seconds with 0.125 second frames the shares are 0, 0.25, 0.5 and 0.75,
            // leaving 0.75 * 0.5 * 0.25, about 9% of the angle; the goal is approached, not set
            // exactly.
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, goal, elapsed / seconds);
            yield return null;
        }
    }

    private void BeginAction(string name, SceneObject? subject)
    {
        // Stored before the event is raised, so a listener that causes the action to end already
        // finds it here. A second call before the end would overwrite the slot and lose the first
        // action's end event.
        _runningAction = (name, subject);
        ActionStarted?.Invoke(name, subject);
    }

    /// <summary>Raises the end event of the action that began and has not ended yet, if any.</summary>
    private void EndRunningAction()
    {
        if (_runningAction is not { } running)
        {
            return;
        }

        // Cleared before the event is raised, so a listener that leads back into this method finds
        // nothing to end and the event is not raised twice.
        _runningAction = null;
        ActionEnded?.Invoke(running.Name, running.Object);
    }
}
