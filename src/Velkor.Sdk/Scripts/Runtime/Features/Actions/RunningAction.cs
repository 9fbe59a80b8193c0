using Velkor.Engine;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The action whose routine has raised its start event and not yet its end event, so that every way out of a routine,
/// and the handler's destruction, ends it exactly once. Main thread.
/// </summary>
internal sealed class RunningAction(Action<string, SceneObject?> raiseStarted, Action<string, SceneObject?> raiseEnded)
{
    private (string Name, SceneObject? Object)? _running;

    public void Begin(string name, SceneObject? subject)
    {
        _running = (name, subject);
        raiseStarted(name, subject);
    }

    /// <summary>Raises the end event of the action that began and has not ended yet, if any.</summary>
    public void End()
    {
        if (_running is not { } running)
        {
            return;
        }

        _running = null;
        raiseEnded(running.Name, running.Object);
    }
}
