using System.Collections;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The routine that performs the queued actions strictly one at a time for the handler's lifetime; the running one
/// stays first in the queue. It runs as a routine of the handler, on the main thread.
/// </summary>
internal sealed class ActionRunner(List<VelkorAction> queue, Func<VelkorAction, IEnumerator> perform, RunningAction running)
{
    public IEnumerator RunActions()
    {
        while (true)
        {
            if (queue.Count == 0)
            {
                yield return null;
                continue;
            }

            yield return perform(queue[0]);
            // A routine that failed half-way still ends its action, so listeners are not left paused.
            running.End();
            queue.RemoveAt(0);
        }
    }
}
