/*
 * Checks how objects find children, parents and components, and what changing a parent does. Small
 * trees are built directly in a test world and queried without stepping a frame, so the results
 * reflect the tree as it stands after each call. Inactive objects matter throughout: a lookup
 * skips them unless it is told to include them.
 */
namespace Velkor.Engine.Tests.Scene;

public class HierarchyTests
{
    [Fact]
    public void Children_are_found_by_index_name_and_path()
    {
        var world = new TestScene().World;
        var panel = world.CreateObject("Panel");
        var title = world.CreateObject("Title", panel);
        var body = world.CreateObject("Body", panel);
        var label = world.CreateObject("Label", body);

        Assert.Same(title, panel.GetChild(0));
        Assert.Same(body, panel.GetChild(1));
        Assert.Same(body, panel.FindChild("Body"));
        Assert.Same(label, panel.FindChild("Body/Label"));
        Assert.Same(label.Transform, panel.Transform.Find("Body/Label"));
        // A plain name matches direct children only. Label sits under Body, so it needs the path
        // "Body/Label".
        Assert.Null(panel.FindChild("Label"));
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.GetChild(2));
    }

    [Fact]
    public void Component_lookups_in_children_and_parents_respect_inactive_objects()
    {
        var world = new TestScene().World;
        var root = world.CreateObject("root");
        var hidden = world.CreateObject("hidden", root);
        var deep = world.CreateObject("deep", hidden);
        var found = deep.AddComponent<Marker>();
        // Deep itself is still switched on. It is skipped below because an object above it is off.
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(found, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Null(world.FindFirst<Marker>());
        Assert.Same(found, world.FindFirst<Marker>(includeInactive: true));

        var top = root.AddComponent<Marker>();
        // The search begins at the object itself, so deep's own marker is found first. Without
        // inactive ones, it passes over deep and climbs to the marker on root.
        Assert.Same(found, deep.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(top, deep.GetComponentInParent<Marker>());
        // The marker on root comes first although it was added later, so the order does not follow
        // the order of adding.
        Assert.Equal([top, found], world.FindAll<Marker>(includeInactive: true));
    }

    [Fact]
    public void Lookups_accept_interfaces()
    {
        var world = new TestScene().World;
        var holder = world.CreateObject("holder");
        var marker = holder.AddComponent<Marker>();

        Assert.Same(marker, holder.GetComponent<IMarked>());
        Assert.Same(marker, world.FindFirst<IMarked>());
    }

    [Fact]
    public void Reparenting_refuses_loops_and_updates_active_in_hierarchy()
    {
        var world = new TestScene().World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a);
        var c = world.CreateObject("c");
        c.SetActive(false);

        // Object a is already the parent of b, so this would close a loop. An object as its own
        // parent is the shortest such loop.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));

        b.SetParent(c);
        // b is still switched on itself but takes on the inactive state of c. Moving it to the top
        // level with null makes it active again.
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(0, a.ChildCount);
        b.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
        // The new parent belongs to a different world, and a tree may not span two worlds.
        Assert.Throws<ArgumentException>(() => b.SetParent(new World(new Velkor.Engine.Logging.CapturingLogSink()).CreateObject("other")));
    }

    private interface IMarked;

    private sealed class Marker : Component, IMarked;
}
