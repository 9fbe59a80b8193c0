/*
 * Checks RunUnawaited, which starts work whose task nobody awaits: a failure, immediate or late,
 * gives one error line, while cancellation and success give none.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Frame;

public class UnawaitedWorkTests
{
    [Theory]
    [InlineData("throws at once", 1)]
    [InlineData("fails after a wait", 1)]
    [InlineData("is cancelled", 0)]
    [InlineData("succeeds", 0)]
    public void Work_nobody_waits_for_logs_its_failure_once_and_nothing_else(string how, int errorLines)
    {
        var log = new CapturingLogSink();
        var world = new World(log);
        // Default options let continuations run inside TrySetException, so a late failure can
        // already be in the log when it is read on the next line.
        var later = new TaskCompletionSource();

        world.RunUnawaited(() => how switch
        {
            "throws at once" => throw new InvalidOperationException("broken at once"),
            "fails after a wait" => later.Task,
            "is cancelled" => Task.FromCanceled(new CancellationToken(canceled: true)),
            _ => Task.CompletedTask,
        }, "The test work");
        // Matters only to the case that returned this task; the others finished before.
        later.TrySetException(new InvalidOperationException("broken later"));

        var errors = log.Messages(LogSeverity.Error);
        Assert.Equal(errorLines, errors.Count);
        Assert.All(errors, line => Assert.StartsWith("The test work failed\nSystem.InvalidOperationException: broken", line));
    }
}
