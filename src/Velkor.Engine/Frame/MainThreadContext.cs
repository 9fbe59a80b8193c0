using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Velkor.Engine;

/// <summary>
/// The synchronization context of an engine's main thread: work posted to it, from any thread, runs in the
/// continuation phase of the next frame, in posting order. The engine installs it while it runs engine code, so an
/// await inside a component step resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly World _world;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContext(World world)
    {
        _world = world;
    }

    /// <summary>Work waiting for the next continuation phase.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = ExceptionDispatchInfo.Capture(exception);
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted while it runs waits for the next frame.</summary>
    internal void RunPending()
    {
        for (int remaining = _queue.Count; remaining > 0 && _queue.TryDequeue(out var work); remaining--)
        {
            try
            {
                work.Callback(work.State);
            }
            catch (Exception exception)
            {
                _world.Log.Exception(exception, "Work posted to the main thread failed");
            }
        }
    }

    /// <summary>Makes this the current context until disposed, unless it already is.</summary>
    internal Scope Enter() => new(this);

    internal readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly bool _changed;

        public Scope(MainThreadContext context)
        {
            _previous = Current;
            _changed = _previous != context;
            if (_changed)
            {
                SetSynchronizationContext(context);
            }
        }

        public void Dispose()
        {
            if (_changed)
            {
                SetSynchronizationContext(_previous);
            }
        }
    }
}
