/*
 * Keeps pending delays in a list and completes them when CompleteDue, called once per frame by
 * World.Step, finds their due time reached. The lock guards the list and the sequence counter,
 * since Delay and cancellation may come from other threads. The due list is used outside the lock,
 * so calls of CompleteDue must not overlap.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velkor.Engine;

/// <summary>Tasks that complete when engine time reaches their due time; usable from any thread.</summary>
internal sealed class DelayScheduler(EngineTime time)
{
    private readonly Lock _gate = new();
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private long _sequence;

    [SuppressMessage("Style", "VSTHRD200:Use \"Async\" suffix for async methods",
        Justification = "Named after Task.Delay, its counterpart in engine time.")]
    [SuppressMessage("Usage", "VSTHRD003:Avoid awaiting foreign Tasks",
        Justification = "The task is the scheduler's own completion source.")]
    public Task Delay(float seconds, CancellationToken cancellationToken)
    {
        // The negated comparison also rejects NaN.
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more seconds.");
        }

        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        Entry entry;
        lock (_gate)
        {
            entry = new Entry(time.Now + seconds, ++_sequence);
            _entries.Add(entry);
        }

        // Registered after the entry is listed, because a token cancelled meanwhile runs the
        // callback at once, and it must find the entry to remove.
        if (cancellationToken.CanBeCanceled)
        {
            entry.Registration = cancellationToken.Register(static state =>
            {
                var (scheduler, cancelled, token) = ((DelayScheduler, Entry, CancellationToken))state!;
                scheduler.Remove(cancelled);
                cancelled.Completion.TrySetCanceled(token);
            }, (this, entry, cancellationToken));
        }

        return entry.Completion.Task;
    }

    /// <summary>Completes every delay that is due; their continuations run wherever they were captured.</summary>
    public void CompleteDue()
    {
        lock (_gate)
        {
            if (_entries.Count == 0)
            {
                return;
            }

            // The tolerance absorbs rounding: a delay due at 0.3 completes when frame times add up
            // to 0.2999999.
            double now = time.Now + EngineTime.Tolerance;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Due <= now)
                {
                    _due.Add(_entries[i]);
                    _entries.RemoveAt(i);
                }
            }
        }

        // Complete in due order, outside the lock, so continuations may start new delays.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var entry in _due)
        {
            // Dispose can wait for a cancellation callback running on another thread. That
            // callback takes the lock in Remove, so disposing under the lock could deadlock.
            entry.Registration.Dispose();
            // Does nothing if cancellation settled the task first.
            entry.Completion.TrySetResult();
        }

        _due.Clear();
    }

    private void Remove(Entry entry)
    {
        lock (_gate)
        {
            _entries.Remove(entry);
        }
    }

    private sealed class Entry(double due, long sequence)
    {
        public double Due { get; } = due;

        public long Sequence { get; } = sequence;

        /// <summary>
        /// Keeps continuations from running inside TrySetResult, in the middle of the completion
        /// loop.
        /// </summary>
        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Stays at its default, whose Dispose does nothing, when the token cannot be cancelled.
        /// </summary>
        public CancellationTokenRegistration Registration { get; set; }
    }
}
