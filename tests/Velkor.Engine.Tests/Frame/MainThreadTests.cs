/*
 * Checks on which thread, and at which point of a frame, awaited and posted work goes on. The test
 * thread plays the main thread by stepping the scene; nothing advances engine time or runs posted
 * work unless it does. Components start their waits in their own steps, so they resume inside a
 * later frame, while a wait begun on a worker thread stays off the main one. Results come back
 * through properties on the components, the journal or the scene's errors.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velkor.Engine.Tests.Frame;

public class MainThreadTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Await_started_in_a_component_step_resumes_on_the_main_thread_in_the_continuation_phase()
    {
        var scene = new TestScene();
        var starter = scene.Add<AwaitsWorker>("starter");

        // Real time has to pass for the worker to finish, so frames are stepped until it has, with
        // Timeout as the limit.
        StepUntil(scene, () => starter.Work is { IsCompleted: true });

        Assert.True(starter.Work!.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, starter.ResumedOnThread);
        Assert.True(starter.ResumedOnMainThread);
        // Between the per-frame steps and the after-frame steps of one frame.
        int resumed = scene.Journal.IndexOf("starter.resumed");
        Assert.Equal("starter.Update", scene.Journal[resumed - 1]);
        Assert.Equal("starter.Late", scene.Journal[resumed + 1]);
    }

    [Fact]
    public async Task Continuation_of_an_await_on_a_worker_thread_stays_off_the_main_thread()
    {
        var scene = new TestScene();
        scene.Step();
        int? continuedOn = null;
        bool? onMain = null;
        var worker = Task.Run(async () =>
        {
            // Awaited from a pool thread, so the continuation is not brought back to the main
            // thread even though the delay itself runs on engine time.
            await scene.World.Delay(0.05f);
            continuedOn = Environment.CurrentManagedThreadId;
            onMain = scene.World.IsMainThread;
        });

        // The delay ends only through these steps; awaiting the worker first would wait for a
        // clock that nobody moves.
        StepUntil(scene, () => worker.IsCompleted);
        // The worker is complete by now, so this await does not suspend: it rethrows a failure and
        // leaves the test on the thread that stepped.
        await worker.WaitAsync(Timeout);

        Assert.NotEqual(Environment.CurrentManagedThreadId, continuedOn);
        Assert.False(onMain);
    }

    [Fact]
    public void Delay_completes_on_engine_time_and_a_cancelled_delay_never_resumes()
    {
        var scene = new TestScene();
        var waiter = scene.Add<AwaitsDelays>("waiter");
        scene.Step(1, 0f); // its start step begins the waits at time 0

        // Four steps reach 0.4, short of the 0.5 delay. The fifth completes it, in frame 6 because
        // the zero-length start step was frame 1.
        scene.Step(4, 0.1f);
        Assert.Null(waiter.CompletedAt);
        scene.Step(1, 0.1f);
        Assert.Equal(0.5f, waiter.CompletedAt!.Value, 4);
        Assert.Equal(6, waiter.CompletedInFrame);

        // Cancelling makes the await throw, which ends WaitForeverAsync as a cancelled task and
        // skips the line after the await.
        waiter.Cancellation.Cancel();
        scene.Step(20, 0.1f);
        Assert.True(waiter.Cancelled.IsCanceled);
        Assert.False(waiter.RanAfterCancelledDelay);
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = scene.World.Delay(-1f); });
    }

    [Fact]
    public async Task Work_posted_from_worker_threads_runs_in_order_on_the_main_thread_and_failures_are_logged()
    {
        var scene = new TestScene();
        var ran = new List<int>();
        var threads = new HashSet<int>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop shares one variable among its closures, so each work item needs its
                // own copy.
                int n = i;
                scene.World.Post(() =>
                {
                    ran.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                    // Item 50 throws after recording itself. The list can still hold all 100
                    // numbers in order only if the failure does not stop items 51 to 99.
                    if (n == 50)
                    {
                        throw new InvalidOperationException("posted work failed on purpose");
                    }
                });
            }
        }).WaitAsync(Timeout);

        Assert.Empty(ran);
        scene.Step();

        Assert.Equal(Enumerable.Range(0, 100), ran);
        // The test may have changed threads at the await above, so the expected id is that of the
        // thread which has just called Step.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Contains(scene.Errors, e => e.Contains("posted work failed on purpose"));
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        var scene = new TestScene();
        int runs = 0;
        void Again()
        {
            runs++;
            scene.World.Post(Again);
        }

        scene.World.Post(Again);
        // Each frame runs only what was queued before the queue started, so work that reposts
        // itself runs once a frame: three steps, three runs. Otherwise the first step would never
        // end.
        scene.Step(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public void Failure_after_an_await_in_an_async_void_step_is_logged_on_the_main_thread()
    {
        var scene = new TestScene();
        scene.Add<FailsAfterDelay>("async");

        // Ten steps make 0.5 of engine time, well past the 0.1 delay.
        scene.Step(10, 0.05f);

        Assert.Contains(scene.Errors, e => e.Contains("async start failed on purpose"));
    }

    private static void StepUntil(TestScene scene, Func<bool> done) => scene.World.StepUntil(done, Timeout);

    private sealed class AwaitsWorker : Recorder
    {
        public Task? Work { get; private set; }

        public int ResumedOnThread { get; private set; }

        public bool ResumedOnMainThread { get; private set; }

        protected internal override void OnUpdate()
        {
            base.OnUpdate();
            // OnUpdate runs every frame, but the work must start only once.
            Work ??= RunAsync();
        }

        private async Task RunAsync()
        {
            // The short sleep makes it likely that the task is still running at the await, so that
            // the method really suspends.
            await Task.Run(() => Thread.Sleep(5));
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedOnMainThread = World.IsMainThread;
            Note("resumed");
        }
    }

    private sealed class FailsAfterDelay : Behaviour
    {
        [SuppressMessage("Usage", "VSTHRD100:Avoid async void methods",
            Justification = "The test is about the failure of an async void step.")]
        protected internal override async void OnStart()
        {
            await World.Delay(0.1f);
            // An async void method has no task to hold its exception; it is raised on the
            // synchronization context the method started under, so no caller can catch it.
            throw new InvalidOperationException("async start failed on purpose");
        }
    }

    private sealed class AwaitsDelays : Behaviour
    {
        public float? CompletedAt { get; private set; }

        public long CompletedInFrame { get; private set; }

        public CancellationTokenSource Cancellation { get; } = new();

        /// <summary>
        /// Starts as a completed task, so reading it before OnStart needs no null check.
        /// </summary>
        public Task Cancelled { get; private set; } = Task.CompletedTask;

        public bool RanAfterCancelledDelay { get; private set; }

        protected internal override void OnStart()
        {
            // Neither wait is awaited, so both begin at the same engine time.
            _ = WaitHalfASecondAsync();
            Cancelled = WaitForeverAsync();
        }

        private async Task WaitHalfASecondAsync()
        {
            await World.Delay(0.5f);
            CompletedAt = Time.TimeSinceStart;
            CompletedInFrame = Time.FrameCount;
        }

        private async Task WaitForeverAsync()
        {
            await World.Delay(100f, Cancellation.Token);
            RanAfterCancelledDelay = true;
        }
    }
}
