using Velkor.Engine;

namespace Velkor.Scripts.Features.Actions;

/// <summary>One parsed action waiting to run: the animation of its method, its target (or none) and its kind.</summary>
public sealed class VelkorAction(ActionChoice verb, SceneObject? target, string? animation)
{
    public string? Animation { get; } = animation;

    public SceneObject? Target { get; } = target;

    public ActionChoice Verb { get; } = verb;
}
