using System.Collections;
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The character the actions are performed on: the handler's object, the animator of the character on it, and what
/// several actions do with them (the fade back to "Idle", the eased turn toward a point). Main thread.
/// </summary>
internal sealed class ActingCharacter(Behaviour handler)
{
    public const float StateFadeSeconds = 0.1f;
    // Just past the fade, so that the faded-to state is the current one.
    public const float StateSettleSeconds = 0.11f;

    private const float MinimumDirectionLength = 1e-5f;

    private VelkorNPC? _currentNPC;

    /// <summary>Whether the character is there to perform actions on.</summary>
    public bool IsPresent => _currentNPC.IsAlive();

    public SceneObject SceneObject => handler.SceneObject;

    public Transform Transform => handler.Transform;

    public World World => handler.World;

    public string Name => handler.Name;

    public float DeltaTime => handler.Time.DeltaTime;

    public Animator? Animator => _currentNPC.IsAlive() ? _currentNPC.GetComponent<Animator>() : null;

    /// <summary>Takes the character on the handler's object, when there is one; once, when the handler is created.</summary>
    public void FindCharacter() => _currentNPC = handler.GetComponent<VelkorNPC>();

    public T? GetComponent<T>() where T : class => handler.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => handler.GetComponents<T>();

    /// <summary>A target that can be acted on: alive and active in the hierarchy.</summary>
    public static bool IsActive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? target) =>
        target.IsAlive() && target.ActiveInHierarchy;

    /// <summary>The unit vector along <paramref name="value"/>, or zero for a vector too short to have a direction.</summary>
    public static Vector3 DirectionOf(Vector3 value) =>
        value.Length() > MinimumDirectionLength ? Vector3.Normalize(value) : Vector3.Zero;

    /// <summary>The clips of the animator's current state on layer 0; none once the animator is gone.</summary>
    public static AnimatorClipInfo[] CurrentClips(Animator? animator) => animator.IsAlive() ? animator.GetCurrentClipInfo(0) : [];

    public static void CrossFadeToIdle(Animator? animator, bool normalized = false)
    {
        if (!animator.IsAlive())
        {
            return;
        }

        if (normalized)
        {
            animator.CrossFade(VelkorActionsHandler.IdleState, 0.1f);
        }
        else
        {
            animator.CrossFadeInFixedTime(VelkorActionsHandler.IdleState, StateFadeSeconds);
        }
    }

    /// <summary>Eases the character's yaw toward a point over <paramref name="seconds"/>.</summary>
    public IEnumerator TurnTo(Vector3 point, float seconds)
    {
        var direction = DirectionOf(point - Transform.Position);
        var goal = Rotations.LookRotation(new Vector3(direction.X, 0f, direction.Z));
        // Only the yaw is kept, as the quaternion's y and w; it is not renormalised.
        goal.X = 0f;
        goal.Z = 0f;
        for (float elapsed = 0f; elapsed < seconds; elapsed += DeltaTime)
        {
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, goal, elapsed / seconds);
            yield return null;
        }
    }
}
