/*
 * Checks what World.RunUnawaited logs for work that no caller awaits. Each row names one way for
 * the work to end, and the switch turns that name into a direct throw, a finished task or a task
 * completed later by the test. Failures must give one error line, while cancellations and success
 * give none.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Frame;

public class UnawaitedWorkTests
{
    [Theory]
    [InlineData("throws at once", 1)]
    [InlineData("throws before its first await", 1)]
    [InlineData("fails after a wait", 1)]
    [InlineData("throws a cancellation at once", 0)]
    [InlineData("is cancelled", 0)]
    [InlineData("is cancelled before its first await", 0)]
    [InlineData("is cancelled after a wait", 0)]
    [InlineData("succeeds", 0)]
    public void Work_nobody_waits_for_logs_its_failure_once_and_nothing_else(string how, int errorLines)
    {
        var log = new CapturingLogSink();
        var world = new World(log);
        var later = new TaskCompletionSource();

        world.RunUnawaited(() => how switch
        {
            "throws at once" => throw new InvalidOperationException("broken at once"),
            "throws before its first await" => FailsBeforeItsFirstAwaitAsync(new InvalidOperationException("broken before a wait")),
            "fails after a wait" or "is cancelled after a wait" => later.Task,
            "throws a cancellation at once" => throw new OperationCanceledException(),
            "is cancelled" => Task.FromCanceled(new CancellationToken(canceled: true)),
            "is cancelled before its first await" => FailsBeforeItsFirstAwaitAsync(new OperationCanceledException()),
            _ => Task.CompletedTask,
        }, "The test work");
        if (how == "is cancelled after a wait")
        {
            later.TrySetCanceled();
        }

        // The log is read right after this call, so a late failure must be logged by the time it
        // returns. In the row already cancelled above, the Try form returns false instead of
        // throwing.
        later.TrySetException(new InvalidOperationException("broken later"));

        var errors = log.Messages(LogSeverity.Error);
        Assert.Equal(errorLines, errors.Count);
        // All three failure messages begin with "broken", so one prefix fits them; with no error
        // lines this check passes trivially.
        Assert.All(errors, line => Assert.StartsWith("The test work failed\nSystem.InvalidOperationException: broken", line));
    }

    /// <summary>An async method that fails before it ever waits: its task is already complete when returned.</summary>
    private static async Task FailsBeforeItsFirstAwaitAsync(Exception? failure)
    {
        // The async method stores this exception in its task, so the caller gets a faulted or
        // cancelled task rather than a throw.
        if (failure is not null)
        {
            throw failure;
        }

        await Task.Yield();
    }
}
