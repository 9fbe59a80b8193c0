using Velkor.Engine;

namespace Velkor.Scripts.Utils;

/// <summary>
/// A queue of actions that any thread may post to and that the main thread runs once per frame, in posting order.
/// The queue is also its lock; the lock is re-entrant, so an action may post from inside the drain.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    private static readonly SceneInstance<MainThreadDispatcher> Newest = new(rejectDuplicate: null);

    private readonly Queue<Action?> _actions = new();

    /// <summary>
    /// The dispatcher of the caller's world made last by <see cref="CreateInstance"/>; none before the first call.
    /// A receive loop's worker thread sees the world that started it.
    /// </summary>
    public static MainThreadDispatcher? Instance => Newest.Current;

    /// <summary>
    /// Makes one more persistent dispatcher object in the current world's scene and makes it <see cref="Instance"/>.
    /// No check for an existing one: older dispatchers keep running what was posted to them.
    /// </summary>
    public static MainThreadDispatcher CreateInstance()
    {
        var sceneObject = VelkorRuntime.RequireWorld().CreateObject(ObjectName);
        var dispatcher = sceneObject.AddComponent<MainThreadDispatcher>();
        sceneObject.Persistent = true;
        Newest.Claim(dispatcher);
        return dispatcher;
    }

    /// <summary>Queues <paramref name="action"/> for the next drain; any thread; returns at once.</summary>
    public void RunOnMainThread(Action? action)
    {
        lock (_actions)
        {
            _actions.Enqueue(action);
        }
    }

    protected override void OnUpdate()
    {
        // A failing action leaves the lock and the frame reports it; what is still queued runs next frame.
        lock (_actions)
        {
            while (_actions.TryDequeue(out var action))
            {
                action?.Invoke();
            }
        }
    }
}
