/*
 * Checks that a UiNode description turns into a tree of scene objects. The first test builds a
 * small tree with a root, two children and one grandchild, then inspects names, components, active
 * state and placement; the second builds one node twice. They need only a plain World.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Sdk.Tests.UI;

public class UiNodeTests
{
    [Fact]
    public void A_tree_is_made_parent_first_in_the_order_written_with_each_component_on_its_node()
    {
        var world = new World();
        var caption = new Label();
        var madeChildrenFirst = false;
        var root = new UiNode("Root")
        {
            Rect = Place.Fill(),
            Components = [new Canvas()],
            Children =
            [
                new UiNode("A") { Rect = Place.FromTopLeft(1f, 2f, 3f, 4f), Components = [caption] },
                new UiNode("B") { Active = false, Children = [new UiNode("B1")] },
            ],
            WhenBuilt = made => madeChildrenFirst = made.ChildCount == 2 && caption.SceneObject.Parent == made,
        }.Build(world);

        Assert.Equal(["A", "B"], root.Children.Select(child => child.Name));
        Assert.Equal("B1", root.GetChild(1).GetChild(0).Name);
        Assert.True(madeChildrenFirst);
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.Same(caption, root.GetChild(0).GetComponent<Label>());
        Assert.False(root.GetChild(1).ActiveSelf);
        // A node without a Rect gets no RectTransform, and an inactive node still has its children
        // built.
        Assert.Null(root.GetChild(1).GetComponent<RectTransform>());
        var placed = root.GetChild(0).GetComponent<RectTransform>()!;
        // Distances from the top left are given downwards, so a top of 2 becomes y = -2 with the
        // pivot in the upper left corner.
        Assert.Equal((new Vector2(0f, 1f), new Vector2(1f, -2f), new Vector2(3f, 4f)), (placed.Pivot, placed.AnchoredPosition, placed.SizeDelta));
    }

    [Fact]
    public void A_node_is_built_once()
    {
        var world = new World();
        var node = new UiNode("Once") { Components = [new Label()] };
        node.Build(world);

        // The node holds ready-made component instances and attaches those same objects, so a
        // second build would have no fresh ones to use.
        Assert.Throws<InvalidOperationException>(() => node.Build(world));
    }
}
