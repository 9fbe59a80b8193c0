/*
 * Drives the registered animators through two passes: Animate writes the clip pose to the bones,
 * then LookAtPass turns bones on top of that pose. Animators add themselves when enabled and
 * remove themselves when disabled. Within a frame Animate must come first, because it undoes the
 * previous look-at and rewrites the pose.
 */
namespace Velkor.Engine.Animation;

/// <summary>Runs the enabled animators in the frame's animation and look-at phases. Made on first use.</summary>
internal sealed class AnimationSystem(World world) : IEngineSystem
{
    private readonly List<Animator> _animators = [];
    /// <summary>
    /// Refilled by each Snapshot call and shared by both passes, so a returned list holds good only
    /// until the next call.
    /// </summary>
    private readonly List<Animator> _running = [];

    public static AnimationSystem Of(World world) =>
        world.GetSystem<AnimationSystem>() ?? world.AddSystem(new AnimationSystem(world));

    public void Add(Animator animator) => _animators.Add(animator);

    public void Remove(Animator animator) => _animators.Remove(animator);

    public void Animate()
    {
        float deltaSeconds = world.Time.DeltaTime;
        foreach (var animator in Snapshot())
        {
            // Caught per animator, so one that throws is logged and the rest still run.
            try
            {
                animator.Animate(deltaSeconds);
            }
            catch (Exception exception)
            {
                world.Log.Exception(exception, $"Animator.Animate failed on \"{animator.Name}\"");
            }
        }
    }

    public void LookAtPass()
    {
        foreach (var animator in Snapshot())
        {
            try
            {
                animator.RunLookAtPass();
            }
            catch (Exception exception)
            {
                world.Log.Exception(exception, $"Animator look-at pass failed on \"{animator.Name}\"");
            }
        }
    }

    /// <summary>The animators that run now; a step may enable or disable others without disturbing the walk.</summary>
    private List<Animator> Snapshot()
    {
        _running.Clear();
        foreach (var animator in _animators)
        {
            // Checked once per pass: an animator disabled mid-pass still gets its turn, and one
            // enabled mid-pass waits for the next.
            if (!animator.IsDestroyed && animator.IsActiveAndEnabled)
            {
                _running.Add(animator);
            }
        }

        return _running;
    }
}
