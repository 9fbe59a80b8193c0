/*
 * Checks what destroying objects and components means at once and what waits until the end of the
 * frame. Right after Destroy the target no longer counts as alive and lookups miss it, while its
 * disable and destroy steps run when the frame ends. The tests therefore check lookups before the
 * next step and the journal after it. Loading a scene is covered too, since it destroys what is
 * not marked persistent.
 */
namespace Velkor.Engine.Tests.Scene;

public class DestructionTests
{
    [Fact]
    public void Destroyed_object_is_absent_at_once_and_its_steps_run_at_the_end_of_the_frame_children_first()
    {
        var scene = new TestScene();
        var destroyer = scene.Add<DestroyOnUpdate>("destroyer");
        var parent = scene.Add<DefaultRecorder>("parent");
        var child = scene.Add<DefaultRecorder>("child", parent.SceneObject);
        // The target is set but not armed, so the next step is an ordinary frame in which
        // everything starts. Clearing the journal then leaves only the entries of the destroying
        // frame.
        destroyer.Target = parent.SceneObject;
        scene.Step();
        scene.Journal.Clear();

        destroyer.Armed = true;
        scene.Step();

        Assert.False(destroyer.TargetAliveRightAfterDestroy);
        // Each component is disabled and then destroyed before its parent's turn comes. Filtering
        // by line ending ignores steps made earlier in the frame.
        Assert.Equal(["child.Disable", "child.Destroy", "parent.Disable", "parent.Destroy"],
            scene.Journal.Where(line => line.EndsWith("Disable") || line.EndsWith("Destroy")));
        // Once destroyed, the object takes no further steps in that frame.
        Assert.DoesNotContain("parent.Update", scene.Journal);
        // The late step comes after the updates, so a child destroyed during an update must miss
        // it.
        Assert.DoesNotContain("child.Late", scene.Journal);
        Assert.False(parent.IsAlive());
        Assert.False(child.SceneObject.IsAlive());
        Assert.DoesNotContain(parent.SceneObject, scene.World.Objects);
        Assert.Equal(0, destroyer.SceneObject.ChildCount);
    }

    [Fact]
    public void Destroyed_things_are_missing_from_every_lookup_before_the_frame_ends()
    {
        var scene = new TestScene();
        var parent = scene.World.CreateObject("parent");
        var doomed = scene.Add<DefaultRecorder>("doomed", parent);
        var doomedComponent = parent.AddComponent<Marker>();
        scene.Step();

        doomed.SceneObject.Destroy();
        doomedComponent.Destroy();

        // No frame has been stepped since the two Destroy calls, so these results come from the
        // alive state and not from a finished clean-up.
        Assert.Null(parent.FindChild("doomed"));
        Assert.Null(parent.GetComponentInChildren<DefaultRecorder>());
        Assert.Null(parent.GetComponent<Marker>());
        Assert.Null(scene.World.FindFirst<DefaultRecorder>());
        // Asking for inactive components must not bring back destroyed ones.
        Assert.Empty(scene.World.FindAll<Marker>(includeInactive: true));
        Assert.False(doomedComponent.IsAlive());
        Assert.True(parent.IsAlive());

        scene.Step();
        // The component list is checked only after a frame, once the destruction has been carried
        // out.
        Assert.DoesNotContain(doomedComponent, parent.Components);
    }

    [Fact]
    public void Alive_test_treats_none_and_destroyed_alike()
    {
        var world = new TestScene().World;
        SceneObject? none = null;
        Component? noComponent = null;
        var kept = world.CreateObject("kept");

        // Calling this on null works because IsAlive is an extension method. An instance method
        // would throw here.
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.True(kept.Transform.IsAlive());
        kept.Destroy();
        // The transform dies with its object, without a frame in between.
        Assert.False(kept.Transform.IsAlive());
    }

    [Fact]
    public void Destroying_only_a_component_runs_its_disable_and_destruction_steps_and_leaves_the_object()
    {
        var scene = new TestScene();
        var recorder = scene.Add<DefaultRecorder>("holder");
        scene.Step();
        scene.Journal.Clear();

        recorder.Destroy();
        scene.Step();

        Assert.Equal(["holder.Disable", "holder.Destroy"], scene.Journal);
        Assert.True(recorder.SceneObject.IsAlive());
        // A transform cannot be destroyed on its own, because the object needs it for as long as
        // it lives.
        Assert.Throws<InvalidOperationException>(() => recorder.Transform.Destroy());
    }

    [Fact]
    public void Loading_a_scene_destroys_everything_except_persistent_roots_and_their_children()
    {
        var scene = new TestScene();
        var keeper = scene.World.CreateObject("keeper");
        keeper.Persistent = true;
        var keptChild = scene.World.CreateObject("keptChild", keeper);
        var dropped = scene.World.CreateObject("dropped");
        SceneObject? built = null;

        // The callback runs before LoadScene returns, so built is set by the assertions below. No
        // step is needed for the old objects to be gone.
        scene.World.LoadScene(world => built = world.CreateObject("new"));

        Assert.True(keeper.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.NotNull(built);
        // Kept objects stay ahead of the new one in the world's list.
        Assert.Equal([keeper, keptChild, built], scene.World.Objects);
        // The flag can be set on a root only. A child is kept through its root, as keptChild is
        // here.
        Assert.Throws<InvalidOperationException>(() => keptChild.Persistent = true);
    }

    private sealed class Marker : Component;

    private sealed class DestroyOnUpdate : Behaviour
    {
        public SceneObject? Target { get; set; }

        public bool Armed { get; set; }

        /// <summary>
        /// Null until the destroying update has run. Assert.False also fails on null, so a test in
        /// which that update never happened cannot pass.
        /// </summary>
        public bool? TargetAliveRightAfterDestroy { get; private set; }

        protected internal override void OnUpdate()
        {
            if (Armed && Target is not null)
            {
                Target.Destroy();
                TargetAliveRightAfterDestroy = Target.IsAlive();
                // Disarms itself, so a later frame does not destroy the target again.
                Armed = false;
            }
        }
    }
}
