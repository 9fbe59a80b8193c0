using System.Collections;
using Velkor.Engine;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Navigation;
using Velkor.Engine.Rendering;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The walk to a target: in front of it with the navigation agent, turning toward where it walks, and, when it was the
/// only action of the latest string, turning to the camera at the end. A routine of the handler, on the main thread.
/// </summary>
internal sealed class MoveToAction(ActingCharacter character, RunningAction running, ActionStringParser parser)
{
    private const float MoveTurnRate = 5f;
    private const float FaceCameraSeconds = 2f;
    private const float DefaultTargetDepth = 0.5f;

    public IEnumerator MoveTo(SceneObject? target)
    {
        running.Begin("MoveTo", target);
        if (!ActingCharacter.IsActive(target))
        {
            Logger.DebugLog("MoveTo target is null or inactive.", Logger.LogCategory.Actions);
            running.End();
            yield break;
        }

        var agent = character.GetComponent<NavMeshAgent>();
        if (agent is null)
        {
            Logger.Warn("{0} has no navigation agent, so it cannot walk to {1}.", Logger.LogCategory.Actions, character.Name, target.Name);
            running.End();
            yield break;
        }

        Logger.DebugLog("Moving to Target: {0}", Logger.LogCategory.Actions, target.Name);
        var animator = character.Animator;
        if (animator is not null)
        {
            animator.CrossFade(VelkorActionsHandler.WalkingState, 0.01f);
            animator.ApplyRootMotion = false;
        }

        agent.UpdateRotation = false;
        agent.SetDestination(target.Transform.Position + target.Transform.Forward * TargetDepth(target));
        yield return null;

        while (agent.RemainingDistance > agent.StoppingDistance)
        {
            if (!ActingCharacter.IsActive(target))
            {
                Logger.DebugLog("Target deactivated during movement.", Logger.LogCategory.Actions);
                running.End();
                yield break;
            }

            if (agent.Velocity.LengthSquared() < float.Epsilon)
            {
                yield return null;
            }

            var heading = ActingCharacter.DirectionOf(agent.Velocity);
            var transform = character.Transform;
            transform.Rotation = Rotations.Slerp(transform.Rotation, Rotations.LookRotation(heading), MoveTurnRate * character.DeltaTime);
            yield return null;
        }

        ActingCharacter.CrossFadeToIdle(animator, normalized: true);
        // Only the latest string counts: one parsed while walking decides whether this walk ends facing the camera.
        if (parser.LastPhraseCount == 1 && Camera.Main(character.World) is { } camera)
        {
            yield return character.TurnTo(camera.Transform.Position, FaceCameraSeconds);
        }

        if (animator.IsAlive())
        {
            animator.ApplyRootMotion = true;
        }

        running.End();
    }

    /// <summary>How far in front of the target to stand: its renderer's depth, or half a unit.</summary>
    private static float TargetDepth(SceneObject target) =>
        target.GetComponent<Renderer>() is { } renderer ? 2f * renderer.Bounds.Extents.Z : DefaultTargetDepth;
}
