using Velkor.Engine;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

/// <summary>
/// Where a scene-wide component keeps its class-level <c>Instance</c>: one per world, read from the world the caller
/// runs in, so worlds side by side never see each other's. The component claims it in its creation step and releases
/// it when destroyed; a second live claimant in the same world is handed to the duplicate rule instead. Claims and
/// releases run on the world's main thread; reads are safe from any thread.
/// </summary>
internal sealed class SceneInstance<T> where T : Component
{
    private readonly PerWorld<T> _holders = new();
    private readonly Action<T, T>? _rejectDuplicate;

    /// <param name="rejectDuplicate">
    /// Called with the duplicate and the live holder when a second component claims; without one the newest claimant
    /// always takes over.
    /// </param>
    public SceneInstance(Action<T, T>? rejectDuplicate)
    {
        _rejectDuplicate = rejectDuplicate;
    }

    /// <summary>The holder in the caller's world (<see cref="World.Current"/>), or none.</summary>
    public T? Current => _holders.Current;

    public T? In(World world) => _holders.Get(world);

    public bool IsHeldBy(T component) => In(component.World) == component;

    /// <summary>Makes <paramref name="candidate"/> the holder of its world; false when it was rejected as a duplicate.</summary>
    public bool Claim(T candidate)
    {
        var holder = In(candidate.World);
        if (_rejectDuplicate is not null && holder.IsAlive() && holder != candidate)
        {
            _rejectDuplicate(candidate, holder);
            return false;
        }

        _holders.Set(candidate.World, candidate);
        return true;
    }

    /// <summary>Empties the slot when <paramref name="component"/> holds it; nothing otherwise.</summary>
    public void Release(T component)
    {
        if (IsHeldBy(component))
        {
            _holders.Set(component.World, null);
        }
    }
}

/// <summary>The duplicate rules that several scene-wide components share.</summary>
internal static class DuplicateRule
{
    /// <summary>Destroys the duplicate's object without a word.</summary>
    public static void DestroySilently(Component duplicate, Component existing) => duplicate.SceneObject.Destroy();

    /// <summary>Writes the duplicate line to the normal log and destroys the duplicate's object.</summary>
    public static void LogAndDestroy(Component duplicate, Component existing)
    {
        duplicate.World.Log.Write(LogSeverity.Normal,
            $"<color=red> There's More Than One {duplicate.GetType().Name} </color> {duplicate.Transform} - {existing}");
        duplicate.SceneObject.Destroy();
    }
}
