using System.Diagnostics.CodeAnalysis;

namespace Velkor.Scripts.Utils;

/// <summary>
/// What receive loops hand to the main thread, in arrival order: any thread adds, the main thread takes, counts and
/// clears. One lock, held only for each of those, never while the taker works on what it took.
/// </summary>
internal sealed class MainThreadInbox<T>
{
    private readonly Queue<T> _items = new();

    public int Count
    {
        get
        {
            lock (_items)
            {
                return _items.Count;
            }
        }
    }

    public void Add(T item)
    {
        lock (_items)
        {
            _items.Enqueue(item);
        }
    }

    public bool TryTake([MaybeNullWhen(false)] out T item)
    {
        lock (_items)
        {
            return _items.TryDequeue(out item);
        }
    }

    public void Clear()
    {
        lock (_items)
        {
            _items.Clear();
        }
    }
}
