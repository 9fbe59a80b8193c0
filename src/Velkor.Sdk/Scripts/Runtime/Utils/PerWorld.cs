using System.Runtime.CompilerServices;
using Velkor.Engine;

namespace Velkor.Scripts.Utils;

/// <summary>
/// One value per world, for the SDK's class-level state: every world has its own, and a world's values go when the
/// world does. Reads and writes are whole-reference and safe from any thread.
/// </summary>
internal sealed class PerWorld<T> where T : class
{
    private readonly ConditionalWeakTable<World, Box> _boxes = new();

    /// <summary>The value of the world the caller runs in (<see cref="World.Current"/>), or none.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public T? Current => Get(World.Current);

    public T? Get(World world) => _boxes.TryGetValue(world, out var box) ? Volatile.Read(ref box.Value) : null;

    public void Set(World world, T? value) => Volatile.Write(ref BoxOf(world).Value, value);

    /// <summary>The world's value, made by <paramref name="create"/> on the first call.</summary>
    public T GetOrAdd(World world, Func<World, T> create)
    {
        var box = BoxOf(world);
        lock (box)
        {
            return box.Value ??= create(world);
        }
    }

    private Box BoxOf(World world) => _boxes.GetValue(world, static _ => new Box());

    private sealed class Box
    {
        public T? Value;
    }
}
