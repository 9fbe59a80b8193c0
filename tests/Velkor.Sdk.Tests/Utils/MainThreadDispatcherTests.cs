/*
 * Checks when, in what order and on which thread a MainThreadDispatcher runs queued actions. Each
 * queue test creates a dispatcher, posts actions that append to a local list, then steps the
 * shared scene and compares the list. Nothing runs at posting time, so what the list holds after a
 * step shows what that one drain did.
 */
using Velkor.Engine.Logging;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Utils;

[Collection(SdkCollection.Name)]
public sealed class MainThreadDispatcherTests
{
    private readonly SdkScene _scene = new();

    [Fact]
    public async Task Actions_posted_from_a_worker_run_in_the_next_drain_in_posting_order()
    {
        var dispatcher = MainThreadDispatcher.CreateInstance();
        _scene.Step();
        var ran = new List<(int, bool)>();

        await Task.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The lambda runs only after the loop has ended, when i is 3. Without this copy
                // each entry would record 3 instead of 0, 1 and 2.
                int n = i;
                dispatcher.RunOnMainThread(() => ran.Add((n, _scene.World.IsMainThread)));
            }
        }).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(ran);

        _scene.Step();

        Assert.Equal([(0, true), (1, true), (2, true)], ran);
    }

    [Fact]
    public void An_action_posted_by_an_action_runs_in_the_same_drain_after_those_already_queued()
    {
        var dispatcher = MainThreadDispatcher.CreateInstance();
        var ran = new List<string>();
        dispatcher.RunOnMainThread(() =>
        {
            ran.Add("first");
            dispatcher.RunOnMainThread(() => ran.Add("posted by first"));
        });
        // The null sits between two real actions, so the expected list also proves that it neither
        // throws nor ends the drain.
        dispatcher.RunOnMainThread(null);
        dispatcher.RunOnMainThread(() => ran.Add("second"));

        _scene.Step();

        Assert.Equal(["first", "second", "posted by first"], ran);
    }

    [Fact]
    public void A_failing_action_ends_the_drain_and_the_rest_run_one_frame_later()
    {
        var dispatcher = MainThreadDispatcher.CreateInstance();
        var ran = new List<int>();
        dispatcher.RunOnMainThread(() => ran.Add(1));
        dispatcher.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        dispatcher.RunOnMainThread(() => ran.Add(3));

        _scene.Step();
        Assert.Equal([1], ran);
        Assert.Contains(_scene.Lines(LogSeverity.Error), line => line.Contains("boom"));

        // The throwing action has left the queue by now. Were it tried again, it would end this
        // drain too and 3 would still be missing.
        _scene.Step();
        Assert.Equal([1, 3], ran);
    }

    [Fact]
    public void Every_creation_adds_a_persistent_dispatcher_and_the_newest_is_the_instance()
    {
        var first = MainThreadDispatcher.CreateInstance();
        var second = MainThreadDispatcher.CreateInstance();

        Assert.Same(second, MainThreadDispatcher.Instance);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(2, _scene.World.Objects.Count(o => o.Name == "MainThreadDispatcher" && o.Persistent));
    }
}
