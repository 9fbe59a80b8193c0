namespace Velkor.Engine.Tests.Routines;

public class RepeatingTimerTests
{
    [Theory]
    [InlineData(0f, 0.25f, 0.1f, 10, new[] { 0.1f, 0.3f, 0.5f, 0.8f, 1.0f })]
    [InlineData(0.5f, 0.25f, 0.1f, 10, new[] { 0.5f, 0.8f, 1.0f })]
    // A long frame passing several due times calls once, then the schedule restarts from that frame.
    [InlineData(0f, 0.1f, 0.35f, 3, new[] { 0.35f, 0.7f, 1.05f })]
    [InlineData(0f, 0.3f, 1.0f, 2, new[] { 1.0f, 2.0f })]
    public void Calls_follow_delay_then_period_on_engine_time(float delay, float period, float dt, int frames, float[] expected)
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        var calls = new List<float>();
        host.StartRepeating(() => calls.Add(host.Time.TimeSinceStart), delay, period);

        scene.Step(frames, dt);

        Assert.Equal(expected.Length, calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], calls[i], 4);
        }
    }

    [Fact]
    public void Cancelled_or_disabled_timers_stop_and_a_failing_callback_keeps_its_timer()
    {
        var scene = new TestScene();
        var host = scene.Add<RoutineTests.Host>("host");
        int cancelled = 0, ownerDisabled = 0, failing = 0;
        var timer = host.StartRepeating(() => cancelled++, 0f, 0.01f);
        var other = scene.Add<RoutineTests.Host>("other");
        other.StartRepeating(() => ownerDisabled++, 0f, 0.01f);
        host.StartRepeating(() =>
        {
            failing++;
            throw new InvalidOperationException("timer failed on purpose");
        }, 0f, 0.01f);

        scene.Step(2);
        timer.Cancel();
        other.Enabled = false;
        scene.Step(3);
        other.Enabled = true;
        scene.Step(1);

        Assert.Equal(2, cancelled);
        Assert.Equal(2, ownerDisabled);
        Assert.Equal(6, failing);
        Assert.False(timer.IsActive);
        Assert.Equal(6, scene.Errors.Count(e => e.Contains("timer failed on purpose")));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, float.NaN)]
    public void Bad_delay_or_period_is_refused(float delay, float period)
    {
        var host = new TestScene().Add<RoutineTests.Host>("host");
        Assert.Throws<ArgumentOutOfRangeException>(() => host.StartRepeating(() => { }, delay, period));
    }
}
