namespace Velkor.Scripts.Turns;

/// <summary>
/// Makes queueing a reply atomic with the end of its turn: a receive loop's worker thread queues under the gate only
/// while the turn token is live, and the main thread, having cancelled the token, waits at the gate for a reply being
/// queued right now. Nothing that takes another lock or waits for the main thread may run under it.
/// </summary>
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
