/*
 * Checks what a trigger volume tells the handlers on its object when colliders come and go. Volume
 * builds a 3-unit trigger box at the origin together with a TriggerLog, which turns each call into
 * a line of text. The tests then move, destroy or disable things, step the scene and compare the
 * lines, so both the order and the number of reports matter.
 */
using System.Numerics;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Trigger_reports_entry_and_exit_of_a_tagged_controller_once_each()
    {
        var scene = new TestScene();
        var (_, log) = Volume(scene);
        var player = scene.World.CreateObject("player");
        player.Tag = "Player";
        var controller = player.AddComponent<CharacterController>();
        // The volume reaches from -1.5 to 1.5, so the player starts outside, is at its centre
        // after the first move and beyond it after the second.
        player.Transform.Position = new Vector3(-5f, 0f, 0f);

        // Several steps run at each stop, so a report repeated on every step would show up as
        // extra lines.
        scene.Step(3);
        controller.Move(new Vector3(5f, 0f, 0f));
        scene.Step(3);
        controller.Move(new Vector3(5f, 0f, 0f));
        scene.Step(3);

        Assert.Equal(["enter player Player", "exit player Player"], log.Lines);
    }

    [Fact]
    public void Only_colliders_of_bodies_and_controllers_count_and_disabled_handlers_hear_nothing()
    {
        var scene = new TestScene();
        var (_, log) = Volume(scene);
        // This wall overlaps the volume from the start but has neither a body nor a controller, so
        // it must leave no line.
        scene.World.CreateObject("static wall").AddComponent<BoxCollider>();
        var falling = scene.World.CreateObject("falling");
        falling.AddComponent<SphereCollider>();
        // With gravity off the object stays where the test puts it, despite its name.
        falling.AddComponent<Rigidbody>().UseGravity = false;

        scene.Step(dt: 0.02f);
        // The line ends in a blank because this object was given no tag.
        Assert.Equal(["enter falling "], log.Lines);

        log.Enabled = false;
        // The object leaves while the log is disabled. That exit is not delivered later, but the
        // volume still notes it, and so the return counts as a new entry.
        falling.Transform.Position = new Vector3(0f, 10f, 0f);
        scene.Step(dt: 0.02f);
        log.Enabled = true;
        falling.Transform.Position = Vector3.Zero;
        scene.Step(dt: 0.02f);
        Assert.Equal(["enter falling ", "enter falling "], log.Lines);
    }

    [Fact]
    public void Collider_destroyed_inside_the_volume_is_reported_as_leaving()
    {
        var scene = new TestScene();
        var (_, log) = Volume(scene);
        var body = scene.World.CreateObject("body");
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>().UseGravity = false;
        scene.Step(dt: 0.02f);

        // The exit handler still reads the name and tag of the destroyed collider, so both have to
        // remain readable at that point.
        body.Destroy();
        scene.Step(2, dt: 0.02f);

        Assert.Equal(["enter body ", "exit body "], log.Lines);
    }

    [Fact]
    public void Handler_failure_is_logged_and_other_handlers_still_hear_the_entry()
    {
        var scene = new TestScene();
        var (volume, log) = Volume(scene);
        // Added between the two logs, so whichever way the handlers are called, one log comes
        // after the exception.
        volume.SceneObject.AddComponent<ThrowingHandler>();
        var second = volume.SceneObject.AddComponent<TriggerLog>();
        var body = scene.World.CreateObject("body");
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>().UseGravity = false;

        scene.Step(dt: 0.02f);

        Assert.Single(log.Lines);
        Assert.Single(second.Lines);
        // The exception must not escape from Step; it ends up in the scene's errors with the name
        // of the callback.
        Assert.Contains(scene.Errors, e => e.Contains("OnTriggerEnter"));
    }

    private static (BoxCollider Volume, TriggerLog Log) Volume(TestScene scene)
    {
        var volume = scene.World.CreateObject("volume");
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 3f);
        box.IsTrigger = true;
        return (box, volume.AddComponent<TriggerLog>());
    }

    private sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        public List<string> Lines { get; } = [];

        public void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.Name} {other.SceneObject.Tag}");

        public void OnTriggerExit(Collider other) => Lines.Add($"exit {other.Name} {other.SceneObject.Tag}");
    }

    /// <summary>
    /// Handles entry only, which compiles because ITriggerHandler supplies a body for
    /// OnTriggerExit. It derives from Component directly, so a handler need not be a Behaviour.
    /// </summary>
    private sealed class ThrowingHandler : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler broke");
    }
}
