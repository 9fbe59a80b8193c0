using Velkor.Engine;

namespace Velkor.TestSupport;

/// <summary>Stepping a world until something happens, for tests whose outcome arrives from other threads.</summary>
public static class WorldStepping
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds, sleeping
    /// <paramref name="pause"/> between frames so that worker threads and the network get their turn.
    /// </summary>
    /// <exception cref="TimeoutException"><paramref name="timeout"/> of real time passed first; the message names <paramref name="what"/>.</exception>
    public static void StepUntil(this World world, Func<bool> condition, TimeSpan timeout, float dt = Frame,
        string what = "the condition", TimeSpan? pause = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        var sleep = pause ?? TimeSpan.FromMilliseconds(1);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Timed out after {timeout.TotalSeconds:0.#} s waiting for {what}.");
            }

            world.Step(dt);
            Thread.Sleep(sleep);
        }
    }
}

/// <summary>Waiting without a world.</summary>
public static class Eventually
{
    /// <summary>Completes once <paramref name="condition"/> holds, checking every 10 ms.</summary>
    /// <exception cref="TimeoutException"><paramref name="timeout"/> passed first.</exception>
    public static async Task UntilAsync(Func<bool> condition, TimeSpan timeout, string what = "the condition")
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Timed out after {timeout.TotalSeconds:0.#} s waiting for {what}.");
            }

            await Task.Delay(10);
        }
    }
}
