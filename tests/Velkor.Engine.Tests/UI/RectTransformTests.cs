/*
 * Checks how anchors, pivot, position, size and scale turn into a screen rectangle, with results
 * worked out by hand for an 800 x 600 screen. Each test builds its own UiScene, sets the transform
 * and reads ScreenRect straight away, with no world step in between. Rectangles are given as left,
 * bottom, width and height, with y growing upwards.
 */
using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public class RectTransformTests
{
    public sealed record Layout(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size,
        float Scale, UIRect Expected)
    {
        /// <summary>
        /// Gives each case a short name in the test results in place of the record's full list of
        /// values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Size is the anchor span plus SizeDelta: stretched gives 800 - 20 = 780 by 600 - 20 = 580.
    /// For the centre anchor the pivot lands at (400 + 10, 300 - 5) = (410, 295); as the top-left
    /// corner it puts the bottom at 295 - 50 = 245, or 295 - 100 = 195 at scale 2. The row is 800 -
    /// 100 = 700 wide, its top is 600 - 30 = 570 and its bottom 530.
    /// </summary>
    public static TheoryData<Layout> Cases => new()
    {
        new("stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), 1f,
            new UIRect(10, 10, 780, 580)),
        new("centre anchor, top-left pivot, offset", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(10, -5), new(100, 50), 1f,
            new UIRect(410, 245, 100, 50)),
        new("scaled about its pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(10, -5), new(100, 50), 2f,
            new UIRect(410, 195, 200, 100)),
        new("top-stretched row", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-100, 40), 1f,
            new UIRect(50, 530, 700, 40)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_on_the_screen_follows_anchors_pivot_position_size_and_scale(Layout c)
    {
        var scene = new UiScene();
        var rect = scene.World.CreateObject("box", scene.Canvas).AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (c.AnchorMin, c.AnchorMax, c.Pivot, c.Position, c.Size);
        rect.LocalScale = new Vector2(c.Scale);

        Assert.Equal(c.Expected, rect.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parents_scaled_rectangle_and_a_root_canvas_fills_the_screen()
    {
        var scene = new UiScene();
        // Anchors and pivot stay at their defaults, which centre the box: 200 x 100 at half scale
        // is 100 x 50 around (400, 300).
        var parent = scene.World.CreateObject("parent", scene.Canvas).AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        parent.LocalScale = new Vector2(0.5f);
        var child = scene.World.CreateObject("child", parent.SceneObject).AddComponent<RectTransform>();
        // The child's top-right corner is pinned to the parent's, at (450, 325). It inherits the
        // half scale, so 20 px become 10 and its corner is (440, 315).
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(20, 20);

        Assert.Equal(new UIRect(0, 0, 800, 600), scene.Canvas.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new UIRect(350, 275, 100, 50), parent.ScreenRect);
        Assert.Equal(new UIRect(440, 315, 10, 10), child.ScreenRect);

        // A new screen size must show in the next read: the centre moves to (200, 150) and the
        // parent keeps its size.
        scene.UI.ScreenSize = new Vector2(400, 300);
        Assert.Equal(new UIRect(150, 125, 100, 50), parent.ScreenRect);
    }

    [Fact]
    public void Top_left_origin_flips_y_for_drawers()
    {
        // The new y is the distance from the screen's top to the rectangle's top: 600 - 60 - 40 =
        // 500.
        Assert.Equal(new UIRect(10, 500, 30, 40), new UIRect(10, 60, 30, 40).ToTopLeftOrigin(600));
    }
}
