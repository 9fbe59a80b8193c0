/*
 * Checks repeating callbacks that run on engine time: when they fall due, how a long frame catches
 * up, and what ends or pauses them. Each test starts a timer on a host behaviour, steps the test
 * scene by a chosen frame length and then looks at the calls made. Calls happen inside a step, at
 * the time that frame reached, while due times stay on the grid of delay plus whole periods.
 * Expected values therefore follow from comparing that grid with the frame times.
 */
using Velkor.Engine.Routines;

namespace Velkor.Engine.Tests.Routines;

public class RepeatingTimerTests
{
    /// <summary>
    /// In the first case calls are due at 0, 0.25, 0.5, 0.75 and 1.0, and frames end at multiples
    /// of 0.1. Each call lands in the first frame at or after its due time, so 0.25 is made at 0.3
    /// and 0.75 at 0.8. Lateness is not added to the next due time.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0.1f, 10, new[] { 0.1f, 0.3f, 0.5f, 0.8f, 1.0f })]
    [InlineData(0.5f, 0.25f, 0.1f, 10, new[] { 0.5f, 0.8f, 1.0f })]
    // A frame passing several due times makes one call for each, in that frame.
    [InlineData(0f, 0.1f, 0.35f, 3, new[] { 0.35f, 0.35f, 0.35f, 0.35f, 0.7f, 0.7f, 0.7f, 0.7f, 1.05f, 1.05f, 1.05f })]
    [InlineData(0f, 0.1f, 0.45f, 2, new[] { 0.45f, 0.45f, 0.45f, 0.45f, 0.45f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f })]
    public void Calls_follow_delay_then_period_on_engine_time(float delay, float period, float dt, int frames, float[] expected)
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        var calls = new List<float>();
        host.StartRepeating(() => calls.Add(host.Time.TimeSinceStart), delay, period);

        scene.Step(frames, dt);

        // The count is compared first, so a surplus call fails here and a missing one does not end
        // in an index error below.
        Assert.Equal(expected.Length, calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            // Compares to four decimals, because frame times are summed in floats.
            Assert.Equal(expected[i], calls[i], 4);
        }
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 7f)]
    public void A_timer_keeps_its_period_whatever_the_frame_rate(float dt)
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        int calls = 0;
        host.StartRepeating(() => calls++, 0f, 0.01f);

        // The frame length is both shorter and longer than the period: at 1/144 s many frames make
        // no call, at 1/7 s a frame makes about 14. Due times 0 to 10 inclusive give 1001 calls,
        // and rounding at the very end may cost the last one.
        scene.Step((int)MathF.Round(10f / dt), dt);

        // Ten seconds at 0.01 s: the first call at once, then one per period.
        Assert.InRange(calls, 1000, 1001);
    }

    [Fact]
    public void After_a_very_long_frame_only_the_last_half_second_of_calls_is_made()
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        var calls = new List<float>();
        host.StartRepeating(() => calls.Add(host.Time.TimeSinceStart), 0f, 0.1f);
        scene.Step(1, 0f);
        // Leaves only the calls of the next two frames to be counted.
        calls.Clear();

        scene.Step(1, 3f);
        scene.Step(1, 0.1f);

        // Due times 0.1 .. 3.0 passed; those of 2.5 .. 3.0 are made, then the schedule goes on in phase.
        Assert.Equal(6, calls.Count(t => Math.Abs(t - 3f) < 1e-4));
        Assert.Equal(1, calls.Count(t => Math.Abs(t - 3.1f) < 1e-4));
    }

    [Fact]
    public void A_callback_that_cancels_or_destroys_its_owner_ends_the_catch_up_at_once()
    {
        var scene = new TestScene();
        var cancelling = scene.Add<RoutineTests.Host>("cancelling");
        var destroying = scene.Add<RoutineTests.Host>("destroying");
        int cancelledCalls = 0, destroyedCalls = 0;
        // Declared before the callback that captures it, since the timer only exists once
        // StartRepeating returns. The callback first runs in a step, when the variable is already
        // set.
        RepeatingTimer? timer = null;
        timer = cancelling.StartRepeating(() =>
        {
            if (++cancelledCalls == 2)
            {
                timer!.Cancel();
            }
        }, 0f, 0.01f);
        destroying.StartRepeating(() =>
        {
            if (++destroyedCalls == 3)
            {
                destroying.SceneObject.Destroy();
            }
        }, 0f, 0.01f);

        // At a period of 0.01 this frame owes about 20 calls to each timer. Stopping at 2 and 3
        // shows that the catch-up loop looks at the timer after each call, not once per frame.
        scene.Step(1, 0.2f);
        // A second frame shows that nothing is picked up again later.
        scene.Step(1, 0.2f);

        Assert.Equal(2, cancelledCalls);
        Assert.Equal(3, destroyedCalls);
    }

    [Fact]
    public void Cancelled_timers_stop_and_a_failing_callback_keeps_its_timer()
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        int cancelled = 0, failing = 0;
        var timer = host.StartRepeating(() => cancelled++, 0f, 0.01f);
        host.StartRepeating(() =>
        {
            failing++;
            throw new InvalidOperationException("timer failed on purpose");
        }, 0f, 0.01f);

        scene.Step(2, 0.01f);
        timer.Cancel();
        scene.Step(4, 0.01f);

        // Started at time 0, so the first frame (at 0.01) makes the calls due at 0 and 0.01.
        Assert.Equal(3, cancelled);
        // Three calls in the first two frames plus one in each of the four after them. The
        // exception is logged on each call and neither ends this timer nor disturbs the other one.
        Assert.Equal(7, failing);
        Assert.False(timer.IsActive);
        Assert.Equal(7, scene.Errors.Count(e => e.Contains("timer failed on purpose")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timer_makes_no_calls_while_its_owner_is_switched_off_and_goes_on_in_its_phase_after(bool deactivateObject)
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        var calls = new List<float>();
        host.StartRepeating(() => calls.Add(host.Time.TimeSinceStart), 0.05f, 0.1f);

        scene.Step(2, 0.1f);
        // Two calls are made by now, at 0.1 and 0.2. The ten frames spent switched off take the
        // time to 1.2.
        Switch(false);
        scene.Step(10, 0.1f);
        Switch(true);
        scene.Step(2, 0.15f);

        // Due at 0.05 and 0.15 before; nothing owed for 0.25 .. 1.15; back on, the calls due at 1.25 and 1.35 (in the
        // frame at 1.35), then 1.45.
        Assert.Equal([0.1f, 0.2f, 1.35f, 1.35f, 1.5f], calls.Select(t => MathF.Round(t, 2)));

        // Covers both ways to switch a behaviour off: through its object, or through its own flag.
        void Switch(bool on)
        {
            if (deactivateObject)
            {
                host.SceneObject.SetActive(on);
            }
            else
            {
                host.Enabled = on;
            }
        }
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, float.NaN)]
    public void Bad_delay_or_period_is_refused(float delay, float period)
    {
        var host = new TestScene().Add<RoutineTests.Host>("host");
        // The delay may be zero but not negative, and the period must be above zero. NaN needs its
        // own case because comparisons such as NaN <= 0 are false, so a plain range test would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.StartRepeating(() => { }, delay, period));
    }
}
