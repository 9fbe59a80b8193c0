namespace Velkor.Engine;

/// <summary>
/// Starts work that nobody waits for (a button's asynchronous handler, a fetch begun in a component step) so that its
/// failure is not lost: it is written to the world's error log, the engine's log of unhandled failures. A cancellation
/// is no failure and writes nothing.
/// </summary>
public static class UnawaitedWork
{
    /// <summary>
    /// Calls <paramref name="start"/> at once and logs its failure, thrown at once or later, as "<paramref name="what"/>
    /// failed". Any thread; the log line is written on the thread the failure happens on.
    /// </summary>
    public static void RunUnawaited(this World world, Func<Task> start, string what)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(start);
        Task task;
        try
        {
            task = start();
        }
        catch (Exception exception)
        {
            Log(world, exception, what);
            return;
        }

        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        _ = task.ContinueWith(static (done, state) =>
        {
            var (world, what) = ((World, string))state!;
            Log(world, done.Exception!.GetBaseException(), what);
        }, (world, what), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
        TaskScheduler.Default);
    }

    private static void Log(World world, Exception exception, string what)
    {
        if (exception is not OperationCanceledException)
        {
            world.Log.Exception(exception, $"{what} failed");
        }
    }
}
