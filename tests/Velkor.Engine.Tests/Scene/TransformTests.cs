/*
 * Checks how a Transform combines local values with its parent chain, and how the world-space
 * setters, reparenting and LookAt work back to local values. Each test builds a small hierarchy in
 * a fresh world and compares through the Numerics helpers, because the results are rounded floats.
 * Where a test reads a world value before changing something, that read matters: it gives a kept
 * matrix the chance to go stale.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void Child_world_pose_composes_the_parent_chain()
    {
        var world = new TestScene().World;
        var parent = world.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0) and moved by the parent to (12, 0, 0).
        Numerics.Near(new Vector3(12, 0, 0), child.Position);
        Numerics.Near(Vector3.UnitX, child.Forward);
        Numerics.Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(10, 4, 0);
        // Relative to the parent the target is (0, 4, 0). The yaw leaves Y alone and the scale of
        // 2 halves it, giving (0, 2, 0).
        Numerics.Near(new Vector3(0, 2, 0), child.LocalPosition);
        Numerics.Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // In parent space the point is (0, 0, 1), and taking away the child's local position (0,
        // 2, 0) leaves (0, -2, 1).
        Numerics.Near(new Vector3(0, -2, 1), child.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Fact]
    public void A_kept_world_matrix_follows_every_change_along_the_chain()
    {
        var world = new TestScene().World;
        var root = world.CreateObject("root").Transform;
        var middle = world.CreateObject("middle", root.SceneObject).Transform;
        var leaf = world.CreateObject("leaf", middle.SceneObject).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        var other = world.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0, 5, 0);
        // This read comes before the changes so that the leaf has a world matrix which each later
        // step must invalidate.
        Numerics.Near(new Vector3(0, 0, 1), leaf.Position);

        root.LocalPosition = new Vector3(3, 0, 0);
        Numerics.Near(new Vector3(3, 0, 1), leaf.Position);

        middle.LocalRotation = Rotations.FromEuler(0, 90, 0);
        // The turned middle sends the leaf's local Z offset along X, so x is 3 from the root plus
        // 1.
        Numerics.Near(new Vector3(4, 0, 0), leaf.Position);

        leaf.SetParent(other, keepWorldPose: false);
        Numerics.Near(new Vector3(0, 5, 1), leaf.Position);

        // The leaf now hangs under another parent, so moving its former root must no longer reach
        // it.
        root.LocalPosition = Vector3.Zero;
        Numerics.Near(new Vector3(0, 5, 1), leaf.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var world = new TestScene().World;
        var a = world.CreateObject("a").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = Rotations.FromEuler(10, 20, 30);
        // The scales are uniform on purpose of exactness: with uneven scales under rotation, a
        // position, rotation and scale could not always reproduce the old world pose.
        a.LocalScale = new Vector3(2, 2, 2);
        var b = world.CreateObject("b").Transform;
        b.LocalPosition = new Vector3(-5, 0, 4);
        b.LocalRotation = Rotations.FromEuler(0, -70, 15);
        b.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var moving = world.CreateObject("moving", a.SceneObject).Transform;
        moving.LocalPosition = new Vector3(0, 1, 2);
        moving.LocalRotation = Rotations.FromEuler(0, 45, 0);
        var (position, rotation, scale) = (moving.Position, moving.Rotation, moving.LossyScale);

        moving.SetParent(b);
        Numerics.Near(position, moving.Position);
        Numerics.SameRotation(rotation, moving.Rotation);
        Numerics.Near(scale, moving.LossyScale);

        moving.SetParent(null);
        Numerics.Near(position, moving.Position);
        // Without a parent, local space is world space, so both positions must agree.
        Numerics.Near(position, moving.LocalPosition);

        var local = moving.LocalPosition;
        moving.SetParent(a, keepWorldPose: false);
        Numerics.Near(local, moving.LocalPosition);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target()
    {
        var world = new TestScene().World;
        var viewer = world.CreateObject("viewer").Transform;
        viewer.Position = new Vector3(1, 1, 1);

        viewer.LookAt(new Vector3(1, 1, -9));

        Numerics.Near(-Vector3.UnitZ, viewer.Forward);
        Numerics.Near(Vector3.UnitY, viewer.Up);
        // Facing down -Z with Y still up is a half turn about Y, which takes Right from +X to -X.
        Numerics.Near(-Vector3.UnitX, viewer.Right);
    }

    [Fact]
    public void Euler_properties_round_trip_in_world_and_local_space()
    {
        var world = new TestScene().World;
        var parent = world.CreateObject("parent").Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("child", parent.SceneObject).Transform;

        child.EulerAngles = new Vector3(20, 180, 0);

        Numerics.Near(new Vector3(20, 180, 0), child.EulerAngles, 0.01f);
        // The parent supplies 90 of the 180 degrees of yaw, so 90 remain in local space, while the
        // pitch of 20 is unaffected.
        Numerics.Near(new Vector3(20, 90, 0), child.LocalEulerAngles, 0.01f);
    }
}
