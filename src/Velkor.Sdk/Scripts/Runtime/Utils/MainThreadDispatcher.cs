using Velkor.Engine;

namespace Velkor.Scripts.Utils;

/// <summary>
/// A queue of actions that any thread may post to and that the main thread runs once per frame, in posting order.
/// The queue is also its lock; the lock is re-entrant, so an action may post from inside the drain.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    private static MainThreadDispatcher? _instance;

    private readonly Queue<Action?> _actions = new();

    /// <summary>The dispatcher made last by <see cref="CreateInstance"/>; none before the first call.</summary>
    public static MainThreadDispatcher? Instance => Volatile.Read(ref _instance);

    /// <summary>
    /// Makes one more persistent dispatcher object in the bound engine's scene and makes it <see cref="Instance"/>.
    /// No check for an existing one: older dispatchers keep running what was posted to them.
    /// </summary>
    public static MainThreadDispatcher CreateInstance()
    {
        var sceneObject = VelkorRuntime.RequireEngine().CreateObject(ObjectName);
        var dispatcher = sceneObject.AddComponent<MainThreadDispatcher>();
        sceneObject.Persistent = true;
        Volatile.Write(ref _instance, dispatcher);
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

    /// <summary>Forgets the instance (tests that build a fresh scene).</summary>
    internal static void ResetInstance() => Volatile.Write(ref _instance, null);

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
