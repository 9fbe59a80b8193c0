namespace Velkor.Scripts.Turns;

/// <summary>
/// Makes queueing a reply atomic with the end of its turn: a receive loop's worker thread queues under the gate only
/// while the turn token is live, and the main thread, having cancelled the token, waits at the gate for a reply being
/// queued right now.
/// </summary>
/// <remarks>
/// Under the gate run only hand-offs that take leaf locks, each held just around its own queue and taking nothing
/// further: a face applier's chunk lock, the character's reply inbox, the actions handler's <c>actionResponseList</c>,
/// the lock of the audio clip being built and, when a line is logged, the logger's settings lookup and the log sinks.
/// That is safe because the gate is always taken before them, never under one; no holder of them waits for the gate
/// or the main thread; and the main thread waits at the gate holding none of them. It may hold the dispatcher's lock
/// there (a listener run from a posted action can end the turn), so nothing under the gate posts to the dispatcher or
/// waits for the main thread.
/// </remarks>
internal sealed class TurnGate
{
    private readonly Lock _lock = new();

    /// <summary>Runs <paramref name="queue"/> under the gate unless <paramref name="turnToken"/> is cancelled; worker thread.</summary>
    public void QueueUnlessEnded<TState>(TState state, Action<TState> queue, CancellationToken turnToken)
    {
        lock (_lock)
        {
            if (!turnToken.IsCancellationRequested)
            {
                queue(state);
            }
        }
    }

    /// <summary>Returns once no reply is being queued; main thread, after the turn token was cancelled.</summary>
    public void WaitForQueuedReply()
    {
        _lock.Enter();
        _lock.Exit();
    }
}
