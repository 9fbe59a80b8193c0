/*
 * Checks UI layout in numbers: vertical groups, scrolling, masks, text backdrops and the scaling
 * to the window. Each test places boxes in the shared UiScene, triggers the layout with
 * RebuildLayout, Fit or SetWindowSize, and then compares sizes and screen rectangles. Y grows
 * upward, so rows that follow each other downward have falling Y values. Expected values are
 * mostly written as sums, so that each term can be matched to a padding, a row or a spacing.
 */
using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiScene _scene = new();

    // A widget that throws inside the event system only logs; no test may pass on that.
    public void Dispose() => Assert.Empty(_scene.Log.Messages(Velkor.Engine.Logging.LogSeverity.Error));

    /// <summary>
    /// The box size of 10 by 10 is a placeholder that the layout group overwrites. The font size
    /// matters: the expected numbers rest on it.
    /// </summary>
    private Label Row(SceneObject panel, string text)
    {
        var row = _scene.Box("row", 0, 0, 10, 10, panel).AddComponent<Label>();
        row.FontSize = 10f;
        row.Text = text;
        return row;
    }

    [Fact]
    public void Vertical_layout_sizes_rows_to_their_wrapped_text_and_fits_its_height()
    {
        var panel = _scene.Box("panel", 100, 100, 110, 0);
        var rect = panel.GetComponent<RectTransform>()!;
        // With the pivot at the top left, the panel's top edge stays at y = 100 while its height
        // is fitted, so the rows can be counted down from 100.
        rect.Pivot = new Vector2(0, 1);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(5, 5, 4, 6);
        group.Spacing = 2f;
        group.FitHeightToContent = true;

        var one = Row(panel, "short");
        var two = Row(panel, "this text needs two lines");
        // An inactive row must take neither height nor spacing, so it has no term in the sum
        // below.
        Row(panel, "hidden").SceneObject.SetActive(false);
        // An empty but active row has no height, yet it still costs one spacing of 2.
        var three = Row(panel, "");

        _scene.UI.RebuildLayout();

        // Inner width 100 px = 20 characters; rows of 1, 2 and 0 lines of 12 px.
        Assert.Equal(4 + 12 + 2 + 24 + 2 + 0 + 6, rect.Size.Y);
        Assert.Equal(new UIRect(105, 100 - 4 - 12, 100, 12), one.ScreenRect);
        // The 18 is the top padding of 4, the first row's 12 and one spacing of 2; the row's own
        // 24 then leads to its bottom edge.
        Assert.Equal(new UIRect(105, 100 - 18 - 24, 100, 24), two.ScreenRect);
        Assert.Equal(0f, three.ScreenRect.Height);
    }

    [Fact]
    public void Nested_groups_measure_their_rows()
    {
        var outer = _scene.Box("outer", 0, 0, 100, 500);
        outer.AddComponent<VerticalLayoutGroup>();
        var inner = _scene.Box("inner", 0, 0, 10, 10, outer);
        inner.AddComponent<VerticalLayoutGroup>().Spacing = 1f;
        Row(inner, "a");
        var last = Row(inner, "b");
        var after = Row(outer, "c");

        _scene.UI.RebuildLayout();

        // Two rows of 12 and one spacing of 1 make 25. The inner group does not fit its own
        // height, so this size comes from the outer group measuring it.
        Assert.Equal(25f, inner.GetComponent<RectTransform>()!.Size.Y);
        Assert.Equal(500 - 25 - 12, after.ScreenRect.Y);
        Assert.Equal(500 - 25, last.ScreenRect.Y);
    }

    [Fact]
    public void Scroll_view_shows_the_bottom_at_zero_stays_there_as_rows_arrive_and_scrolls_with_the_wheel()
    {
        var view = _scene.Box("view", 0, 0, 100, 50);
        var scroll = view.AddComponent<ScrollRect>();
        view.AddComponent<RectMask>();
        var content = _scene.World.CreateObject("content", view).AddComponent<RectTransform>();
        // The anchors stretch the content along the view's top edge, and the top pivot makes it
        // grow downward as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.FitHeightToContent = true;
        scroll.Content = content;
        for (int i = 0; i < 10; i++)
        {
            Row(content.SceneObject, "row " + i);
        }

        _scene.UI.RebuildLayout();
        scroll.VerticalNormalizedPosition = 0f;
        // Ten rows of 12 px are 120 px high, 70 more than the view's 50.
        Assert.Equal(70f, scroll.Overflow);
        Assert.Equal(0f, content.ScreenRect.Y);

        // The eleventh row raises the overflow to 82. A position of 0 has to remain the bottom, so
        // the new row appears there without another scroll call.
        var newest = Row(content.SceneObject, "row 10");
        _scene.UI.RebuildLayout();
        Assert.Equal(new UIRect(0, 0, 100, 12), newest.ScreenRect);

        // A wheel notch over the view moves 30 px of the 82 px overflow toward the top.
        _scene.Devices.PointerPosition = new Vector2(50, 25);
        _scene.Devices.Scroll(1f);
        _scene.Step();
        Assert.Equal(30f / 82f, scroll.VerticalNormalizedPosition, 4);

        // Rows scrolled out of the viewport are clipped away from ray casts.
        var hits = _scene.UI.RayCast(new Vector2(50, 5));
        // Scrolling moved the newest row down by 30, to y = -30, so the point at y = 5 is inside
        // the view but no longer on that row.
        Assert.DoesNotContain(newest, hits);
        Assert.Equal(new UIRect(0, 0, 100, 50), newest.ClipRect);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_mask_cuts_a_row_across_its_edge_or_with_hides_cut_graphics_leaves_it_out(bool hidesCut, bool cutRowShows)
    {
        var viewport = _scene.Box("viewport", 0, 0, 100, 50);
        viewport.AddComponent<RectMask>().HidesCutGraphics = hidesCut;
        var whole = _scene.Box("whole", 0, 10, 100, 20, viewport).AddComponent<Image>();
        // This image spans y = 40 to 60 and crosses the mask's top edge at 50, while the other,
        // from 10 to 30, lies wholly inside.
        var cut = _scene.Box("cut", 0, 40, 100, 20, viewport).AddComponent<Image>();

        _scene.UI.RebuildLayout();

        Assert.Equal(new UIRect(0, 0, 100, 50), whole.ClipRect);
        // The pattern is also false for a null ClipRect, so a missing and an empty rectangle both
        // count as not shown.
        Assert.Equal(cutRowShows, cut.ClipRect is { Width: > 0f, Height: > 0f });
        // The point at y = 45 lies in the part of the image inside the mask, so a miss means that
        // the whole graphic was left out.
        Assert.Equal(cutRowShows, _scene.UI.RayCast(new Vector2(50, 45)).Contains(cut));
    }

    [Fact]
    public void A_text_backdrop_fits_around_its_label_up_to_its_width_and_hides_while_empty()
    {
        var backdrop = _scene.Box("backdrop", 0, 0, 10, 10);
        var image = backdrop.AddComponent<Image>();
        var label = _scene.Box("text", 0, 0, 10, 10, backdrop).AddComponent<Label>();
        label.FontSize = 10f;
        var fit = backdrop.AddComponent<TextBackdrop>();
        fit.Label = label;
        fit.Padding = new Padding(4, 6, 2, 3);
        // The limit includes the side paddings of 4 and 6, which leaves 100 px for the text.
        fit.MaxWidth = 110f;

        // 5 px a character and 12 px a line: "short" is 25 px wide; the long line wraps at 100 px into two lines.
        label.Text = "short";
        fit.Fit();
        Assert.Equal(new Vector2(25 + 10, 12 + 5), backdrop.GetComponent<RectTransform>()!.Size);
        // The label starts at the left padding of 4 and the bottom padding of 3.
        Assert.Equal(new UIRect(4, 3, 25, 12), label.ScreenRect);
        Assert.True(image.Enabled);

        label.Text = "this text needs two lines";
        fit.Fit();
        Assert.Equal(new Vector2(110, 24 + 5), backdrop.GetComponent<RectTransform>()!.Size);

        label.Text = "";
        fit.Fit();
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData(960f, 540f, 0.75f, 1280f, 720f)]
    [InlineData(1280f, 800f, 1f, 1280f, 800f)]
    [InlineData(1920f, 1080f, 1.5f, 1280f, 720f)]
    public void A_reference_size_scales_the_ui_to_fit_the_window(float windowWidth, float windowHeight, float scale,
        float uiWidth, float uiHeight)
    {
        // The scale is the smaller of the two window-to-reference ratios. At 1280 by 800 these are
        // 1 and about 1.11, so it stays 1 and the UI gains height.
        _scene.UI.ReferenceSize = new Vector2(1280f, 720f);
        var button = _scene.Widget<Button>("button", 100, 100, 50, 20);

        _scene.UI.SetWindowSize(new Vector2(windowWidth, windowHeight));

        Assert.Equal(scale, _scene.UI.Scale);
        Assert.Equal(new Vector2(uiWidth, uiHeight), _scene.UI.ScreenSize);
        // Pointer positions come in window pixels.
        var graphic = button.GetComponent<Image>()!;
        // The button covers x from 100 to 150 in UI pixels, so 110 hits and 160 misses. At scale
        // 0.75 the hit is at 82.5 window pixels.
        Assert.Contains(graphic, _scene.UI.RayCast(new Vector2(110, 110) * scale));
        Assert.DoesNotContain(graphic, _scene.UI.RayCast(new Vector2(160, 110) * scale));
    }

    [Fact]
    public void Without_a_reference_size_a_ui_pixel_is_a_window_pixel()
    {
        _scene.UI.SetWindowSize(new Vector2(960f, 540f));

        Assert.Equal(1f, _scene.UI.Scale);
        Assert.Equal(new Vector2(960f, 540f), _scene.UI.ScreenSize);
    }
}
