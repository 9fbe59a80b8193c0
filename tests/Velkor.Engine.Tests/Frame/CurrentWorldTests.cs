/*
 * Pins down that World.Current belongs to the flow of execution rather than to the process.
 * Stepping a world or calling MakeCurrent enters it, and tasks started from that flow inherit it.
 * A world entered in a separate flow does not leak back, and a flow that entered none gets an
 * exception. The assertions compare by reference, so two worlds are told apart by identity.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Frame;

public class CurrentWorldTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Code_of_a_world_and_the_tasks_it_starts_see_that_world_while_another_runs_beside_it()
    {
        var first = new World(new CapturingLogSink());
        var second = new World(new CapturingLogSink());
        World? seenInFrame = null;
        Task<World>? seenByWorker = null;
        first.Post(() =>
        {
            seenInFrame = World.Current;
            seenByWorker = Task.Run(async () =>
            {
                // The yield moves the read into a continuation, so the world has to survive a
                // resumption too.
                await Task.Yield();
                return World.Current;
            });
        });

        first.Step(0.02f);
        second.Step(0.02f);

        Assert.Same(first, seenInFrame);
        Assert.Same(first, await seenByWorker!.WaitAsync(Timeout));
        // Step leaves its world current after it returns, so the last one stepped wins here.
        Assert.Same(second, World.Current);
    }

    [Fact]
    public async Task A_flow_keeps_its_world_while_another_flow_enters_a_different_one()
    {
        var mine = new World(new CapturingLogSink());
        var theirs = new World(new CapturingLogSink());
        mine.MakeCurrent();

        await Task.Run(() => theirs.Step(0.02f)).WaitAsync(Timeout);

        Assert.Same(mine, World.Current);
    }

    [Fact]
    public async Task A_flow_that_no_world_entered_gets_a_clear_failure_rather_than_a_world_entered_elsewhere()
    {
        var elsewhere = new World(new CapturingLogSink());
        elsewhere.Step(0.02f);
        Task<Exception> asked;
        // Task.Run would otherwise carry this flow's execution context, and with it the elsewhere
        // world, into the task.
        using (ExecutionContext.SuppressFlow())
        {
            asked = Task.Run(() => Record.Exception(() => World.Current));
        }

        var failure = await asked.WaitAsync(Timeout);

        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("No world is current", failure.Message);
    }
}
