/*
 * Checks routines written as iterators that a behaviour runs step by step on engine time. A
 * routine runs up to its first yield inside StartRoutine, and what it yields (null, a wait, a
 * condition, another routine or a nested iterator) decides in which later frame it goes on. The
 * scripts write entries to their host's log, many of them stamped with the frame number, so an
 * expected list gives both order and timing. The host declared at the end is also used by the
 * repeating timer tests.
 */
using System.Collections;
using Velkor.Engine.Routines;

namespace Velkor.Engine.Tests.Routines;

public class RoutineTests
{
    [Fact]
    public void First_step_runs_at_once_and_waits_resume_on_engine_time()
    {
        var (scene, host) = Setup();
        // No frame has been stepped, yet the first entry is already there, stamped 0.
        var routine = host.StartRoutine(Script(host));

        Assert.Equal(["start@0"], host.Log);
        scene.Step(1, 0.1f);
        Assert.Equal(["start@0", "frame@1"], host.Log);
        scene.Step(1, 0.1f);
        Assert.Equal(["start@0", "frame@1", "frame@2"], host.Log);
        scene.Step(3, 0.1f); // 0.5 s reached in frame 5
        Assert.Equal("seconds@5", host.Log[^1]);
        // Set between frames, so the condition is first seen as true in frame 6.
        host.Flag = true;
        scene.Step(1, 0.1f);
        Assert.Equal("until@6", host.Log[^1]);
        Assert.False(routine.IsRunning);
        // A routine that runs to its end is not running but does not count as stopped. WasStopped
        // tells the two endings apart.
        Assert.False(routine.WasStopped);

        static IEnumerator Script(Host host)
        {
            host.Note("start");
            yield return null;
            host.Note("frame");
            yield return Wait.NextFrame;
            host.Note("frame");
            yield return new WaitSeconds(0.3f);
            host.Note("seconds");
            yield return new WaitUntil(() => host.Flag);
            host.Note("until");
        }
    }

    [Fact]
    public void A_wait_yielded_again_with_a_new_length_waits_that_length_and_takes_nothing_from_the_last_yield()
    {
        var (scene, host) = Setup();
        // One wait object serves both yields, so anything it kept from the first yield would show
        // up in the second.
        var wait = new WaitSeconds(0.2f);
        host.StartRoutine(Script(host, wait));

        scene.Step(2, 0.1f);
        Assert.Equal("first@2", host.Log[^1]);
        wait.Seconds = 10f; // changed while nothing waits on it: the next yield sets its own length
        // The script already yielded the wait again in frame 2, with 0.5 s. That yield fixed the
        // end at 0.2 + 0.5 = 0.7 s, which is frame 7, and the 10 s written afterwards do not move
        // it.
        scene.Step(5, 0.1f);
        Assert.Equal(["first@2", "second@7"], host.Log);

        static IEnumerator Script(Host host, WaitSeconds wait)
        {
            yield return wait;
            host.Note("first");
            wait.Seconds = 0.5f;
            yield return wait;
            host.Note("second");
        }
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_wait_refuses_a_length_that_is_negative_or_not_finite(float seconds)
    {
        // The expected parameter name comes from this test's own parameter, so the two must keep
        // the same name. The setter reports "value" instead.
        Assert.Throws<ArgumentOutOfRangeException>(nameof(seconds), () => new WaitSeconds(seconds));
        var wait = new WaitSeconds(1f);
        Assert.Throws<ArgumentOutOfRangeException>("value", () => wait.Seconds = seconds);
        // A refused value leaves the old length in place.
        Assert.Equal(1f, wait.Seconds);
    }

    [Fact]
    public void Nested_routine_starts_at_once_and_its_parent_resumes_in_the_same_phase_it_ends()
    {
        var (scene, host) = Setup();
        host.StartRoutine(Parent(host));

        // The nested iterator runs to its own first yield within the same StartRoutine call.
        Assert.Equal(["parent", "child"], host.Log);
        scene.Step();
        // A single frame carries the end of the child, the parent's next step, a child that ends
        // without waiting and the parent's last step. Nesting costs no extra frame.
        Assert.Equal(["parent", "child", "child again@1", "parent resumed@1", "instant child@1", "parent done@1"], host.Log);

        static IEnumerator Parent(Host host)
        {
            host.Log.Add("parent");
            yield return Child(host);
            host.Note("parent resumed");
            yield return Instant(host);
            host.Note("parent done");
        }

        static IEnumerator Child(Host host)
        {
            host.Log.Add("child");
            yield return null;
            host.Note("child again");
        }

        static IEnumerator Instant(Host host)
        {
            // Ends on its first step. The yield break is what makes this method an iterator
            // although it never waits.
            host.Note("instant child");
            yield break;
        }
    }

    public static TheoryData<string> WaysToStop => ["StopAllRoutines", "StopRoutine", "Destroy"];

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void Stopped_routines_never_run_their_remaining_steps(string how)
    {
        var (scene, host) = Setup();
        // The outer routine waits for an inner one that never ends, so before the stop it is the
        // inner one that writes. An empty log afterwards shows that stopping the outer routine
        // stops the nested one as well.
        var outer = host.StartRoutine(Forever(host, "outer", Forever(host, "inner", null)));
        scene.Step();
        host.Log.Clear();

        switch (how)
        {
            case "StopAllRoutines": host.StopAllRoutines(); break;
            case "StopRoutine": host.StopRoutine(outer); break;
            case "Destroy": host.Destroy(); break;
        }

        scene.Step(5);
        Assert.Empty(host.Log);
        // Destroying the behaviour counts as stopping, just like the two explicit calls.
        Assert.True(outer.WasStopped);

        static IEnumerator Forever(Host host, string name, IEnumerator? nested)
        {
            if (nested is not null)
            {
                yield return nested;
            }

            while (true)
            {
                host.Log.Add(name);
                yield return null;
            }
        }
    }

    public static TheoryData<string> WaysToSwitchOff => ["Disable", "Deactivate", "DeactivateParent"];

    [Theory]
    [MemberData(nameof(WaysToSwitchOff))]
    public void Routines_of_a_switched_off_behaviour_wait_and_go_on_where_they_were_once_it_runs_again(string how)
    {
        var scene = new TestScene();
        var parent = scene.World.CreateObject("parent");
        var host = scene.Add<Host>("host");
        // Puts the host under the parent so that deactivating the parent reaches it. The other
        // host stays outside and keeps running.
        host.SceneObject.SetParent(parent, keepWorldPose: false);
        host.StartRoutine(Script(host));
        var waiting = host.StartRoutine(WaitingForOther(host, scene.Add<Host>("other")));
        // Reaches 0.1 s: the script logs its first frame and starts a wait that ends at 0.4 s,
        // while the other host's routine ends at 0.5 s. Both moments fall within the ten
        // switched-off frames, 2 to 11.
        scene.Step(1, 0.1f);

        Switch(false);
        scene.Step(10, 0.1f);
        Assert.Equal(["frame@1"], host.Log);

        Switch(true);
        scene.Step(3, 0.1f);
        // The 0.3 s wait ended while it was off: it goes on in the first frame back; the condition waits for the flag.
        Assert.Equal(["frame@1", "seconds@12", "other ended@12"], host.Log);
        Assert.Equal(0, host.ConditionTests);
        // Frames 12 to 14 have passed with the flag unset, so frame 15 is the first that can end
        // the condition.
        host.Flag = true;
        scene.Step(1, 0.1f);
        Assert.Equal("until@15", host.Log[^1]);
        Assert.False(waiting.IsRunning);

        void Switch(bool on)
        {
            // The three ways are the behaviour's own flag, its object and an object above it.
            switch (how)
            {
                case "Disable": host.Enabled = on; break;
                case "Deactivate": host.SceneObject.SetActive(on); break;
                case "DeactivateParent": parent.SetActive(on); break;
            }
        }

        static IEnumerator Script(Host host)
        {
            yield return null;
            host.Note("frame");
            yield return new WaitSeconds(0.3f);
            host.Note("seconds");
            yield return new WaitUntil(() => host.Flag);
            host.Note("until");
        }

        // The routine it waits for belongs to a behaviour that stays on and ends while this one is off.
        static IEnumerator WaitingForOther(Host host, Host other)
        {
            yield return other.StartRoutine(Short());
            host.Note("other ended");
        }

        static IEnumerator Short()
        {
            yield return new WaitSeconds(0.5f);
        }
    }

    [Fact]
    public void Failing_routine_is_logged_and_others_keep_running()
    {
        var (scene, host) = Setup();
        host.StartRoutine(Failing());
        host.StartRoutine(Counting(host));
        // The first routine throws in frame 1. The tick in that same frame shows that the
        // exception does not cut short the step of the other routines.
        scene.Step(3);

        Assert.Contains(scene.Errors, e => e.Contains("routine failed on purpose"));
        Assert.Equal(["tick@1", "tick@2", "tick@3"], host.Log);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed on purpose");
        }

        static IEnumerator Counting(Host host)
        {
            while (true)
            {
                yield return null;
                host.Note("tick");
            }
        }
    }

    [Fact]
    public void Routines_cannot_start_on_a_disabled_behaviour()
    {
        var (_, host) = Setup();
        host.Enabled = false;
        // The refusal comes from StartRoutine itself. Calling Empty() only creates the iterator
        // and runs none of its body.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Empty()));

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    private static (TestScene Scene, Host Host) Setup()
    {
        var scene = new TestScene();
        return (scene, scene.Add<Host>("host"));
    }

    internal sealed class Host : Behaviour
    {
        public List<string> Log { get; } = [];

        private bool _flag;

        /// <summary>How often a routine's condition read <see cref="Flag"/> while the host was switched off.</summary>
        public int ConditionTests { get; private set; }

        public bool Flag
        {
            get
            {
                // Counts a read only while the host is off. A getter with this side effect lets a
                // test notice a condition that is tested during the pause.
                ConditionTests += IsActiveAndEnabled ? 0 : 1;
                return _flag;
            }
            set => _flag = value;
        }

        /// <summary>
        /// Appends the frame number, such as "tick@2". Before the first step the number is 0.
        /// </summary>
        public void Note(string what) => Log.Add($"{what}@{Time.FrameCount}");
    }
}
