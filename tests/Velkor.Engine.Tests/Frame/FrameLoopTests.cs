/*
 * Drives a world by hand with chosen frame times and checks the order of its phases, its clocks
 * and fixed steps, its handling of failures and its allocations. Most order checks read one shared
 * journal, the scene's list of strings, to which both JournalSystem and the Recorder-based probe
 * append. Failures inside a frame are read back from the scene's errors, since the step itself
 * does not throw them.
 */
using System.Collections;
using Velkor.Engine.Routines;

namespace Velkor.Engine.Tests.Frame;

public class FrameLoopTests
{
    [Fact]
    public void One_step_runs_every_phase_once_in_frame_order()
    {
        var scene = new TestScene();
        scene.World.AddSystem(new JournalSystem(scene.Journal));
        var phases = scene.Add<PhaseProbe>("probe");
        // With no time passed no fixed step or timer is due, and the unarmed probe keeps its
        // update steps silent. This frame therefore shows only the start step, and uses it up
        // before the full frame below.
        scene.Step(dt: 0f);
        Assert.Equal(["system.PollInput", "probe.Start", "system.Animate", "system.LookAtPass", "system.Draw"], scene.Journal);
        scene.World.Post(() => scene.Journal.Add("posted"));
        phases.Armed = true;
        scene.Journal.Clear();

        scene.Step(dt: 0.02f);

        // Disable and Destroy come after Draw although the probe asks for its destruction in
        // OnLateUpdate: the object lives until the frame ends.
        Assert.Equal(
            ["system.PollInput", "probe.Fixed", "system.AfterFixedStep", "probe.Update", "posted",
             "probe.Routine", "probe.Timer", "probe.Late", "system.Animate", "system.LookAtPass", "system.Draw",
             "probe.Disable", "probe.Destroy"],
            scene.Journal);
        Assert.False(phases.IsAlive());
    }

    /// <summary>
    /// Expected counts are total time over the 0.02 step. Four frames of 0.01 make 0.04 and so 2
    /// steps, which shows that the remainder is carried between frames; one frame of 0.3 runs all
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.1f, 1, 5)]
    [InlineData(0.01f, 4, 2)]
    [InlineData(0.016f, 10, 8)]
    [InlineData(0.3f, 1, 15)]
    [InlineData(0f, 3, 0)]
    public void Fixed_steps_follow_accumulated_frame_time(float dt, int frames, int expectedFixedSteps)
    {
        var scene = new TestScene();
        var counter = scene.Add<FixedCounter>("counter");
        scene.Step(dt: 0f); // its start step; fixed steps begin with the next frame
        scene.Step(frames, dt);
        Assert.Equal(expectedFixedSteps, counter.Count);
        Assert.All(counter.DeltasSeen, delta => Assert.Equal(0.02f, delta));
    }

    [Fact]
    public void Time_is_scaled_for_game_time_and_not_for_unscaled_time()
    {
        var scene = new TestScene();
        var time = scene.World.Time;
        scene.Step(2, 0.1f);
        time.TimeScale = 0.5f;
        scene.Step(2, 0.1f);

        Assert.Equal(4, time.FrameCount);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        // Two frames at full scale and two at half: 0.1 + 0.1 + 0.05 + 0.05 = 0.3, against 0.4
        // unscaled. A new scale leaves time already counted alone.
        Assert.Equal(0.3f, time.TimeSinceStart, 5);
        Assert.Equal(0.4f, time.UnscaledTimeSinceStart, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = 0f);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Step_refuses_impossible_frame_times(float dt)
    {
        var world = new TestScene().World;
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(dt));
        // The argument is checked before the frame is counted, so a refused step leaves the clock
        // untouched.
        Assert.Equal(0, world.Time.FrameCount);
    }

    [Fact]
    public void Step_from_inside_a_frame_is_refused_and_the_frame_goes_on()
    {
        var scene = new TestScene();
        scene.Add<NestedStepper>("nested");
        scene.Step();
        Assert.Contains(scene.Errors, e => e.Contains("InvalidOperationException") && e.Contains("inside a frame"));
        scene.Step();
        // The nested call fails in both frames, yet only the two outer steps count.
        Assert.Equal(2, scene.World.Time.FrameCount);
    }

    [Fact]
    public void A_failing_system_hook_is_logged_and_later_systems_still_run()
    {
        var scene = new TestScene();
        // Added ahead of the journal system, so the system.Draw entry proves that the loop went on
        // past the exception.
        scene.World.AddSystem(new FailingDrawSystem());
        var journal = scene.World.AddSystem(new JournalSystem(scene.Journal));
        scene.Step();

        Assert.Contains("system.Draw", scene.Journal);
        Assert.Contains(scene.Errors, e => e.Contains("FailingDrawSystem.Draw"));
        Assert.Same(journal, scene.World.GetSystem<JournalSystem>());
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var scene = new TestScene();
        for (int i = 0; i < 1000; i++)
        {
            scene.Add<EmptySteps>("b" + i);
        }

        // Warm-up: the start steps and any first-use allocations happen here, outside the measured
        // hundred frames.
        scene.Step(10);
        Assert.Equal(0, Allocations.OnThisThread(() => scene.Step(100)));
    }

    private sealed class JournalSystem(List<string> journal) : IEngineSystem
    {
        public void PollInput() => journal.Add("system.PollInput");

        public void AfterFixedStep() => journal.Add("system.AfterFixedStep");

        public void Animate() => journal.Add("system.Animate");

        public void LookAtPass() => journal.Add("system.LookAtPass");

        public void Draw() => journal.Add("system.Draw");
    }

    /// <summary>
    /// Implements Draw alone; the other phases fall back to the interface's default bodies.
    /// </summary>
    private sealed class FailingDrawSystem : IEngineSystem
    {
        public void Draw() => throw new InvalidOperationException("no window");
    }

    /// <summary>Once armed, records one frame of phases and destroys itself in it.</summary>
    private sealed class PhaseProbe : Recorder
    {
        public bool Armed { get; set; }

        /// <summary>
        /// Empty, like OnEnable, so that setting up the probe adds nothing to the journal before
        /// probe.Start.
        /// </summary>
        protected internal override void OnCreate()
        {
        }

        protected internal override void OnEnable()
        {
        }

        protected internal override void OnStart()
        {
            base.OnStart();
            StartRoutine(RoutineSteps());
            // Due first at 0.01, which the zero-length start frame misses and the 0.02 frame
            // reaches. The interval of 10 keeps it from firing twice.
            StartRepeating(() => Note("Timer"), 0.01f, 10f);
        }

        protected internal override void OnFixedUpdate()
        {
            if (Armed)
            {
                base.OnFixedUpdate();
            }
        }

        protected internal override void OnUpdate()
        {
            if (!Armed)
            {
                return;
            }

            base.OnUpdate();
        }

        protected internal override void OnLateUpdate()
        {
            if (Armed)
            {
                base.OnLateUpdate();
                SceneObject.Destroy();
            }
        }

        private IEnumerator RoutineSteps()
        {
            // The routine runs up to this yield when it is started and notes itself only one frame
            // later, in the armed frame.
            yield return null;
            Note("Routine");
        }
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count { get; private set; }

        public List<float> DeltasSeen { get; } = [];

        protected internal override void OnFixedUpdate()
        {
            Count++;
            // Read inside a fixed step, where DeltaTime is the fixed step length and not the
            // frame's.
            DeltasSeen.Add(Time.DeltaTime);
        }
    }

    private sealed class NestedStepper : Behaviour
    {
        protected internal override void OnUpdate() => World.Step(0.1f);
    }

    /// <summary>
    /// The overrides do nothing themselves, so any allocation measured comes from the engine
    /// calling them.
    /// </summary>
    private sealed class EmptySteps : Behaviour
    {
        protected internal override void OnUpdate()
        {
        }

        protected internal override void OnLateUpdate()
        {
        }
    }
}
