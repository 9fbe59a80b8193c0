/*
 * Checks when components receive their steps and in what order: creation, enable, start, update,
 * late and quit. Recorder components write lines such as "zero.Create" to the scene's journal, and
 * tests compare it after building, stepping or switching things off. Creation and enable come at
 * once for an active object, or after the build when a scene is loaded, while start waits for the
 * next frame. The other tests cover required companions, refused additions and exceptions thrown
 * by a step.
 */
namespace Velkor.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Scene_built_in_code_gets_creation_and_enable_at_once_then_starts_and_steps_in_priority_order()
    {
        var scene = new TestScene();
        scene.Add<DefaultRecorder>("zero");
        // Object names state the priority that the expected order below follows. A LateRecorder
        // still goes ahead of the default one, because -100 comes before 0.
        scene.Add<LateRecorder>("minus100");
        scene.Add<EarliestRecorder>("minus110");
        scene.Add<EarlyRecorder>("minus101");

        Assert.Equal(
            ["zero.Create", "zero.Enable", "minus100.Create", "minus100.Enable", "minus110.Create", "minus110.Enable",
             "minus101.Create", "minus101.Enable"],
            scene.Journal);

        scene.Journal.Clear();
        scene.World.Time.FixedDeltaTime = 1f; // keep fixed steps out of this frame
        scene.Step();

        // A phase finishes for all four components before the next begins, so each start comes
        // before any update. Priority orders the components within a phase.
        Assert.Equal(
            ["minus110.Start", "minus101.Start", "minus100.Start", "zero.Start",
             "minus110.Update", "minus101.Update", "minus100.Update", "zero.Update",
             "minus110.Late", "minus101.Late", "minus100.Late", "zero.Late"],
            scene.Journal);
    }

    [Fact]
    public void Loaded_scene_runs_creation_and_enable_in_priority_order_after_the_build()
    {
        var scene = new TestScene();
        scene.World.LoadScene(world =>
        {
            TestScene.Add<DefaultRecorder>(world.CreateObject("zero"));
            TestScene.Add<EarliestRecorder>(world.CreateObject("minus110"));
            // Nothing may run while the scene is being built, so a component can rely on the whole
            // scene when its creation step comes.
            Assert.Empty(scene.Journal);
        });

        // Enable follows creation directly for each component, not after all creations. The order
        // is by priority, although zero was built first.
        Assert.Equal(["minus110.Create", "minus110.Enable", "zero.Create", "zero.Enable"], scene.Journal);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_in_the_next_frame_before_its_first_update()
    {
        var scene = new TestScene();
        var spawner = scene.Add<SpawnOnUpdate>("spawner");
        scene.Step();
        // Creation and enable happen inside the spawner's update. Start, update and late are
        // missing because the new component does not join the frame in progress.
        Assert.Equal(["child.Create", "child.Enable"], scene.Journal);

        scene.Journal.Clear();
        scene.Step();
        // Fixed steps are left out, since how many fall into a frame depends on the frame length.
        Assert.Equal(["child.Start", "child.Update", "child.Late"], scene.Journal.Where(l => !l.EndsWith("Fixed")));
        Assert.NotNull(spawner.Spawned);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_it_first_becomes_active()
    {
        var scene = new TestScene();
        var holder = scene.World.CreateObject("holder");
        holder.SetActive(false);
        TestScene.Add<DefaultRecorder>(holder);
        scene.Step();
        // Even a whole frame leaves the component uncreated while its object is inactive.
        Assert.Empty(scene.Journal);

        holder.SetActive(true);
        // Activation makes up for both steps at once, without waiting for a frame.
        Assert.Equal(["holder.Create", "holder.Enable"], scene.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_a_disabled_behaviour_gets_no_steps()
    {
        var scene = new TestScene();
        var parent = scene.World.CreateObject("parent");
        var child = scene.Add<DefaultRecorder>("child", parent);
        scene.Step();
        scene.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child's own switch is untouched by the parent, which is why it comes back when the
        // parent does.
        Assert.True(child.SceneObject.ActiveSelf);
        scene.Step();
        parent.SetActive(true);
        child.Enabled = false;
        scene.Step();
        child.Enabled = true;

        // The first pair comes from the parent, the second from the child's own flag. The two
        // frames stepped in between add no line, since the child is off during both.
        Assert.Equal(["child.Disable", "child.Enable", "child.Disable", "child.Enable"], scene.Journal);
    }

    [Fact]
    public void Behaviour_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        var scene = new TestScene();
        var recorder = scene.Add<DefaultRecorder>("late");
        recorder.Enabled = false;
        scene.Step(3);
        Assert.DoesNotContain("late.Start", scene.Journal);

        recorder.Enabled = true;
        scene.Step(2);
        // Two frames passed after enabling, so a single entry shows that start is not repeated.
        Assert.Single(scene.Journal, "late.Start");
    }

    [Fact]
    public void Required_companions_are_added_first_and_existing_ones_are_kept()
    {
        var world = new TestScene().World;
        var withNothing = world.CreateObject("a");
        var character = withNothing.AddComponent<NeedsCompanions>();
        // Companions take the order in which the attribute lists them, after the transform that
        // the object already has and before the component that needs them.
        Assert.Collection(withNothing.Components,
            c => Assert.IsType<Transform>(c),
            c => Assert.IsType<CompanionA>(c),
            c => Assert.IsType<CompanionB>(c),
            c => Assert.Same(character, c));
        Assert.True(character.CompanionSeenAtCreation);

        var withOne = world.CreateObject("b");
        var existing = withOne.AddComponent<CompanionB>();
        withOne.AddComponent<NeedsCompanions>();
        Assert.Same(existing, withOne.GetComponent<CompanionB>());
        // Only the missing CompanionA is added. A second CompanionB would make it unclear which
        // one a lookup returns.
        Assert.Single(withOne.GetComponents<CompanionB>());
    }

    [Fact]
    public void Exception_in_a_step_is_logged_with_type_message_and_stack_and_the_frame_goes_on()
    {
        var scene = new TestScene();
        scene.Add<ThrowsOnUpdate>("broken");
        scene.Add<DefaultRecorder>("after");
        scene.Step();

        var error = Assert.Single(scene.Errors);
        Assert.Contains("System.InvalidOperationException: update failed on purpose", error);
        // The method name is not part of the exception's message, so it can only come from the
        // logged stack.
        Assert.Contains(nameof(ThrowsOnUpdate.OnUpdate), error);
        Assert.Contains("\"broken\"", error);
        // The second component still gets its update in the very frame in which the first one
        // threw.
        Assert.Contains("after.Update", scene.Journal);
    }

    [Fact]
    public void Quit_runs_the_quit_step_of_every_live_component_once()
    {
        var scene = new TestScene();
        scene.Add<DefaultRecorder>("zero");
        scene.Add<EarliestRecorder>("first");
        var gone = scene.Add<DefaultRecorder>("gone");
        var disabled = scene.Add<DefaultRecorder>("disabled");
        disabled.Enabled = false;
        gone.SceneObject.Destroy();
        // Lets the destruction finish and clears its entries away, so the journal below holds quit
        // steps only.
        scene.Step();
        scene.Journal.Clear();

        scene.World.Quit();
        scene.World.Quit();

        // A disabled component still gets its quit step, the destroyed one does not, and the
        // second Quit call adds nothing.
        Assert.Equal(["first.Quit", "zero.Quit", "disabled.Quit"], scene.Journal);
    }

    /// <summary>
    /// The cases are the transform, the base type of behaviours, a type that is no component at
    /// all, and a component that requires itself and so could never be completed.
    /// </summary>
    public static TheoryData<Type> TypesThatCannotBeAdded =>
        [typeof(Transform), typeof(Behaviour), typeof(string), typeof(RequiresItself)];

    [Theory]
    [MemberData(nameof(TypesThatCannotBeAdded))]
    public void Adding_something_that_is_no_addable_component_fails_clearly(Type type)
    {
        var holder = new TestScene().World.CreateObject("holder");
        var error = Record.Exception(() => holder.AddComponent(type));
        // Either exception type will do. Passing its text makes a different exception visible in
        // the test output.
        Assert.True(error is ArgumentException or InvalidOperationException, error?.ToString());
        Assert.Contains(type.Name, error!.Message);
        // Only the transform is left, so a failed addition leaves no half-added component behind.
        Assert.Single(holder.Components);
    }

    [Fact]
    public void Destroyed_object_takes_no_new_components_or_parents()
    {
        var world = new TestScene().World;
        var gone = world.CreateObject("gone");
        gone.Destroy();

        // No frame has passed since Destroy. A call on the destroyed object itself is an invalid
        // operation, while passing it to the world makes it a bad argument.
        Assert.Throws<InvalidOperationException>(() => gone.AddComponent<CompanionA>());
        Assert.Throws<InvalidOperationException>(() => gone.SetParent(null));
        Assert.Throws<ArgumentException>(() => world.CreateObject("child", gone));
        Assert.Throws<ArgumentException>(() => world.Instantiate(gone));
    }

    [Fact]
    public void A_component_made_with_new_goes_on_with_its_companions_and_its_own_enabled_flag()
    {
        var scene = new TestScene();
        var needs = new NeedsCompanions();
        // Switched off before it belongs to an object, and that setting must survive being added.
        var switchedOff = new DefaultRecorder { Enabled = false };
        var holder = scene.World.CreateObject("holder");

        Assert.Same(needs, holder.AddComponent(needs));
        holder.AddComponent(switchedOff);

        Assert.True(needs.CompanionSeenAtCreation);
        // Creation runs even for a disabled component. The enable line is missing because the flag
        // was already false.
        Assert.Equal(["holder.Create"], scene.Journal);
        Assert.False(switchedOff.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_made_with_new_sits_on_one_object_only()
    {
        var world = new TestScene().World;
        var companion = world.CreateObject("first").AddComponent<CompanionA>();

        var error = Assert.Throws<InvalidOperationException>(() => world.CreateObject("second").AddComponent(companion));
        // The message names the object that already holds the component, which helps to find the
        // double use.
        Assert.Contains("\"first\"", error.Message);
        // An object comes with its own transform, so a second one is refused even though it is new
        // and unattached.
        Assert.Throws<ArgumentException>(() => world.CreateObject("third").AddComponent(new Transform()));
    }

    [RequiresComponent(typeof(RequiresItself))]
    private sealed class RequiresItself : Component;

    private sealed class SpawnOnUpdate : Behaviour
    {
        public DefaultRecorder? Spawned { get; private set; }

        /// <summary>
        /// The ??= creates the child in the first update only. Without it each frame would add
        /// another one.
        /// </summary>
        protected internal override void OnUpdate() =>
            Spawned ??= World.CreateObject("child").AddComponent<DefaultRecorder>();
    }

    private sealed class ThrowsOnUpdate : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("update failed on purpose");
    }

    private sealed class CompanionA : Component;

    private sealed class CompanionB : Component;

    [RequiresComponent(typeof(CompanionA), typeof(CompanionB))]
    private sealed class NeedsCompanions : Behaviour
    {
        public bool CompanionSeenAtCreation { get; private set; }

        /// <summary>
        /// The result is recorded inside the creation step. A check made after AddComponent would
        /// also pass if the companions were added too late.
        /// </summary>
        protected internal override void OnCreate() =>
            CompanionSeenAtCreation = GetComponent<CompanionA>() is not null && GetComponent<CompanionB>() is not null;
    }
}
