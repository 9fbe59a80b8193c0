using Service;
using Velkor.Engine;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// A character's actions: the <see cref="ActionConfig"/> every turn carries and the action strings the service
/// chooses, appended by receive loops on worker threads and taken on the main thread.
/// </summary>
public sealed class VelkorActionsHandler : Behaviour
{
    /// <summary>Action strings not yet performed; guarded by itself.</summary>
    public readonly List<string> actionResponseList = [];

    public ActionConfig ActionConfig { get; } = new();

    /// <summary>Appends an action string from any thread.</summary>
    public void AddActionResponse(string action)
    {
        lock (actionResponseList)
        {
            actionResponseList.Add(action);
        }
    }
}
